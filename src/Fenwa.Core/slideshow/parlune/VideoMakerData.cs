using System.Globalization;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;

namespace Parlune;

/// <summary>
/// The Parlune slideshow's record in the editor scene: its photos, the movie details (the texts,
/// kept in a static so they outlast the scene), the month names, and the text exchange with the
/// host: <see cref="ParluneThemeDataEdit"/> reads the texts back from the theme and sends them
/// (<c>SetTextData</c>, or <c>NoEditableTextPanel</c> when it has none); <see cref="EditText"/>
/// takes the edited record and rebuilds the theme with it.
/// </summary>
public class VideoMakerData : Component
{
    /// <summary>The first live record; never cleared.</summary>
    public static VideoMakerData? instance;

    /// <summary>The current movie details; replaced, never merged.</summary>
    public static moviedetails? moviedata;

    /// <summary>Today, as the device's local date (tests set it).</summary>
    public static Func<DateTime> Today = () => DateTime.Now;

    public static readonly string[] DefaultMonths =
    {
        "January", "February", "March", "April", "May", "June",
        "July", "August", "September", "October", "November", "December",
    };

    public List<Sprite> Card_GetImages = new();
    public string[] MovieSplitPath = Array.Empty<string>();
    public string[] FullMonth = (string[])DefaultMonths.Clone();
    public Toggle? blackWhiteToggleButton;
    public SceneObject? ResetSound;
    public SceneObject? GridResetSoundBtn;

    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    static MusicSelectFromSDCard? Music => Exists(MusicSelectFromSDCard.instance) ? MusicSelectFromSDCard.instance : null;

    /// <summary>The photos of the slideshow; the editor's list is still read in the export scene, after its scene has gone.</summary>
    public static IReadOnlyList<Sprite> Photos => instance?.Card_GetImages ?? (IReadOnlyList<Sprite>)Array.Empty<Sprite>();

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
        // a return from a recording keeps the texts the user had
        if (Preferences.GetInt("BackFromRecording") == 0) InitilizeMovieData();
    }

    protected override void OnFirstFrame()
    {
        SetActive(ResetSound, false);
        SetActive(GridResetSoundBtn, false);
    }

    /// <summary>A new record of today's day and month, with no other texts.</summary>
    public void InitilizeMovieData()
    {
        var today = Today();
        var months = FullMonth.Length == 12 ? FullMonth : DefaultMonths;
        moviedata = new moviedetails
        {
            Bdate = today.Day.ToString(CultureInfo.InvariantCulture),
            Bmonth = months[today.Month - 1],
        };
    }

    // ---- the text exchange --------------------------------------------------------------------

    /// <summary>The host asks for the theme's texts (the argument is ignored).</summary>
    [HostMessage]
    public void ParluneThemeDataEdit(string temp) => StartRoutine(MovieTextEditor());

    IEnumerator<Wait?> MovieTextEditor()
    {
        yield return Wait.NextFrame;
        var record = ReadBack(out int count);
        moviedata = record;
        string json;
        try { json = JsonRecords.ToJson(record); }
        catch (Exception ex)
        {
            Log.Error("MovieTextEditor: the texts could not be written: " + ex.Message);
            json = "";
        }
        if (count > 0) ShowToast.CallHost("SetTextData", json);
        else ShowToast.CallHost("NoEditableTextPanel", "");
    }

    /// <summary>The texts as the theme shows them; <paramref name="count"/> is how many the host may edit.</summary>
    public static moviedetails ReadBack(out int count)
    {
        var record = new moviedetails { Bdate = "0", Bmonth = "0" };
        count = 0;
        if (LoadSlideshow.HasColourVariants)
        {
            var script = BWThemeImageLoop.instance!;
            if (script.ThemeText.Length == 0) return record;
            var read = new List<string>();
            try
            {
                int v = Session?.videoSizeNumber ?? 0;
                foreach (var t in script.ThemeText[v]._Text) read.Add(t.Content);
            }
            catch (Exception ex) { Log.Error("MovieTextEditor: reading the theme's texts stopped: " + ex.Message); }
            record.data = read.ToArray();
            count = read.Count;
            return record;
        }
        if (Exists(VideoImageLoop.instance))
        {
            var script = VideoImageLoop.instance!;
            try
            {
                if (script.Date_Bday_video.Length > 0) record.Bdate = script.Date_Bday_video[^1].Content;
                if (script.Month_Bday_video.Length > 0) record.Bmonth = script.Month_Bday_video[^1].Content;
                record.data = script.YourName_BDay_video.Select(t => t.Content).ToArray();
                count = record.data.Length;
            }
            catch (Exception ex) { Log.Error("MovieTextEditor: reading the birthday texts failed: " + ex.Message); }
        }
        return record;
    }

    /// <summary>The host's edited record as JSON: the theme is rebuilt showing it. A text that is not such a record changes nothing.</summary>
    [HostMessage]
    public void EditText(string json)
    {
        moviedetails edited;
        try { edited = JsonRecords.FromJson<moviedetails>(json); }
        catch (Exception ex)
        {
            TemplateLoader.Report($"EditText: the texts sent are not a movie details record ({ex.Message}); the theme keeps its texts");
            return;
        }
        var loader = Exists(LoadSlideshow.instance) ? LoadSlideshow.instance : null;
        loader?.loaderEnable();
        var song = Music?.MovieMusicSource;
        if (Exists(song)) song!.Stop();
        if (!Exists(Session?.showPreview)) Log.Error("EditText: there is no theme on screen; it is created anew");
        LoadSlideshow.RebuildTheme();
        try { song!.Play(); }
        catch (Exception ex) { Log.Error("EditText: the song did not play: " + ex.Message); }
        if (LoadSlideshow.HasColourVariants)
        {
            moviedata = edited;
            var texts = BWThemeImageLoop.instance!.ThemeText;
            int v = Session?.videoSizeNumber ?? 0;
            if (v < texts.Length) Fill(texts[v]._Text, edited.data);
        }
        else if (Exists(VideoImageLoop.instance))
        {
            moviedata = edited;
            var script = VideoImageLoop.instance!;
            Fill(script.YourName_BDay_video, edited.data);
            foreach (var t in script.Date_Bday_video) t.Content = edited.Bdate;
            foreach (var t in script.Month_Bday_video) t.Content = edited.Bmonth;
        }
        loader?.LoaderDisable();
    }

    /// <summary>Element i takes entry i; elements past the entries keep their text.</summary>
    static void Fill(Text[] texts, string[]? data)
    {
        if (data is null) return;
        for (int i = 0; i < texts.Length && i < data.Length; i++) texts[i].Content = data[i];
    }

    // ---- sound --------------------------------------------------------------------------------

    /// <summary>Leaves the slideshow: its buttons hidden, its song stopped for good, its theme gone.</summary>
    public void ResetSoundAndTheme()
    {
        SetActive(ResetSound, false);
        SetActive(GridResetSoundBtn, false);
        if (blackWhiteToggleButton is { } toggle && Exists(toggle)) toggle.SceneObject.SetActive(false);
        if (Music is { } music)
        {
            // the cut loop would start the stopped song again at the next cut end
            music.isSoundPlaying = false;
            try
            {
                music.MovieMusicSource!.Stop();
                music.MovieMusicSource.Enabled = false;
            }
            catch (Exception ex) { Log.Error("ResetSoundAndTheme: the song did not stop: " + ex.Message); }
        }
        if (Session is { } session)
        {
            session.isStoryTheme = false;
            try { if (Exists(session.showPreview)) Destroy(session.showPreview); }
            catch (Exception ex) { Log.Error("ResetSoundAndTheme: the theme could not be destroyed: " + ex.Message); }
        }
    }

    /// <summary>Stops the song; the cut loop starts it again at the next cut end.</summary>
    public void pauseSound()
    {
        try { Music!.MovieMusicSource!.Stop(); }
        catch (Exception ex) { Log.Error("pauseSound: " + ex.Message); }
    }

    [HostMessage]
    public void pauseSound(string temp) => pauseSound();

    public void resumeSound()
    {
        Log.Info("resumeSound");
        Log.Info("resumeSound: the song runs on from the cut loop");
    }

    [HostMessage]
    public void resumeSound(string temp) => resumeSound();

    static void SetActive(SceneObject? o, bool active)
    {
        if (Exists(o)) o!.SetActive(active);
    }
}
