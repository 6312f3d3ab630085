using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace Parlune;

/// <summary>
/// The script of a colour-variant theme: six variant roots (square, portrait, landscape on white,
/// then on black), each with its own photo slots, texts and clips. When the theme instance starts
/// it works out its length from the shown variant's clips, writes the movie details' texts,
/// repeats the photos over the slots and starts the seek bar. The last one created is published.
/// </summary>
public class BWThemeImageLoop : Component
{
    /// <summary>The script of the last theme created; never cleared.</summary>
    public static BWThemeImageLoop? instance;

    public bool isBlackTheme;
    public SceneObject[] AllTheme = Array.Empty<SceneObject>();
    public ImageManager[] ImageList = Array.Empty<ImageManager>();
    public ThemeTextList[] ThemeText = Array.Empty<ThemeTextList>();
    public ThemeAnim[] storyAnim = Array.Empty<ThemeAnim>();

    static int Variant => Exists(ShowToast.instance) ? ShowToast.instance!.videoSizeNumber : 0;

    protected override void OnCreated()
    {
        instance = this;
        Time.TimeScale = 1;
    }

    protected override void OnFirstFrame()
    {
        int v = Variant;
        try { ThemeLength.Publish(Length(v)); }
        catch (Exception ex) { Log.Error("BWThemeImageLoop length: " + ex.Message); }
        try { WriteTexts(v); }
        catch (Exception ex) { Log.Error("BWThemeImageLoop texts: " + ex.Message); }
        try { StartStoryTheme(v); }
        catch (Exception ex) { Log.Error("BWThemeImageLoop photos: " + ex.Message); }
        if (Exists(spawnManager.instance)) spawnManager.instance!.StartSeekBaars(ShowToast.totalThemeTime);
    }

    /// <summary>The sum of the variant's clip lengths; a clip that cannot be read is skipped.</summary>
    float Length(int v)
    {
        float sum = 0;
        var clips = storyAnim[v].AnimClip;
        for (int i = 0; i < clips.Length; i++)
        {
            if (clips[i] is { } clip) sum += clip.Duration;
            else Log.Error($"BWThemeImageLoop: clip {i} of variant {v} cannot be read; skipped");
        }
        return sum;
    }

    void WriteTexts(int v)
    {
        var record = VideoMakerData.moviedata;
        if (record?.data is not { Length: > 0 } data) return;
        var texts = ThemeText[v]._Text;
        for (int i = 0; i < Math.Min(data.Length, texts.Length); i++) texts[i].Content = data[i];
    }

    /// <summary>Slot i shows photo i mod n.</summary>
    void StartStoryTheme(int v)
    {
        var photos = VideoMakerData.Photos;
        if (photos.Count == 0) return;
        var slots = ImageList[v].Images;
        for (int i = 0; i < slots.Length; i++) slots[i].Sprite = photos[i % photos.Count];
    }

    /// <summary>Stops the shown variant's animator (for the template's own controls).</summary>
    [ClipEvent]
    public void GridCardAnimPause()
    {
        try { storyAnim[Variant].Anim!.Enabled = false; }
        catch (Exception ex) { Log.Error("GridCardAnimPause: " + ex.Message); }
    }

    /// <summary>Shows variant <paramref name="v"/> alone; false when this theme has no such root.</summary>
    public bool ShowVariant(int v)
    {
        foreach (var root in AllTheme) if (Exists(root)) root.SetActive(false);
        if (v < 0 || v >= AllTheme.Length || !Exists(AllTheme[v])) return false;
        AllTheme[v].SetActive(true);
        return true;
    }
}
