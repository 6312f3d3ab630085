using System.Globalization;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace Parlune;

/// <summary>
/// The script of a birthday theme: photo slots, a fade image, name, day and month texts and a
/// display length per photo. When the theme instance starts it lays the photos into the slots,
/// works out the length from the clips and the photos shown, and writes the movie details.
/// </summary>
public class VideoImageLoop : Component
{
    /// <summary>The script of the last theme created; never cleared.</summary>
    public static VideoImageLoop? instance;

    /// <summary>The scene in which a birthday theme starts the seek bar itself.</summary>
    public const string PreviewScreenScene = "_PreviewScreen";

    public Image[] VideoImg = Array.Empty<Image>();
    public Animator? MainpreviewAnim;
    public AnimationClip[] anim = Array.Empty<AnimationClip>();
    public float[] imgLength = Array.Empty<float>();
    public bool isSpecialTheme;
    public Image? fadeImg;
    public Text[] YourName_BDay_video = Array.Empty<Text>();
    public Text[] Date_Bday_video = Array.Empty<Text>();
    public Text[] Month_Bday_video = Array.Empty<Text>();
    public float TotalTime;
    public int remImage;
    public int initilizeIndex;
    public string[] FullMonth = (string[])VideoMakerData.DefaultMonths.Clone();
    public Image? bgImage;

    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        ThemeLength.ClearSession();
        loadImage1();
        try
        {
            UpdateAnimClipTimes();
        }
        catch (Exception ex)
        {
            // a theme without its clips, animator or photo lengths stops here
            Log.Error("VideoImageLoop length: " + ex.Message);
            return;
        }
        Time.TimeScale = 1;
        WriteTexts();
    }

    int L => VideoImg.Length;

    /// <summary>Lays the photos into the slots; a special theme repeats them until every slot has one.</summary>
    public void loadImage1()
    {
        var photos = VideoMakerData.instance?.Card_GetImages;
        if (photos is null || photos.Count == 0) return;
        try
        {
            int n = photos.Count;
            if (isSpecialTheme && n < L)
                for (int k = n; k < L; k++) photos.Add(photos[k % n]);
            int m = photos.Count;
            remImage = m;
            if (m < L)
            {
                for (int j = 0; j < m; j++) Show(VideoImg[j], photos[j]);
                if (fadeImg is not null) Show(fadeImg, VideoImg[m - 1].Sprite);
                remImage = 0;
            }
            else
            {
                for (int j = 0; j < L; j++) Show(VideoImg[j], photos[j]);
                remImage = m - L;
            }
        }
        catch (Exception ex)
        {
            Log.Error("VIdeoLoop : " + ex.Message);
            Session?.ToAndroidClipBoard("VIdeoLoop : " + ex.Message);
        }
    }

    /// <summary>The image and each of its direct children show <paramref name="sprite"/>.</summary>
    static void Show(Image image, Sprite? sprite)
    {
        image.Sprite = sprite;
        foreach (var child in image.SceneObject.Children)
            if (child.GetComponent<Image>() is { } i) i.Sprite = sprite;
    }

    /// <summary>The theme's length from its clips and the photos shown; throws when the template lacks what it needs.</summary>
    public void UpdateAnimClipTimes()
    {
        if (!Exists(MainpreviewAnim)) throw new InvalidOperationException("the theme has no animator");
        if (anim.Length < 3) throw new InvalidOperationException($"the theme has {anim.Length} clips; it needs at least 3");
        int m = PhotoCount;
        float a = anim[0].Duration, b = anim[1].Duration, c = anim[2].Duration;
        float C = 0;
        foreach (var clip in anim) C += clip.Duration;
        bool selected = Session?.isImageSelect ?? false;
        var (N, X) = !selected ? (L, c)
            : isSpecialTheme ? (m > L ? (m, b) : (m, c))
            : m == L ? (m, c) : (m, b);
        TotalTime = ((C + TotalTime) - a + PhotoLengths(N)) - X;
        ThemeLength.Publish(TotalTime);
        if (World.Current.Scenes.ActiveSceneName == PreviewScreenScene && Exists(spawnManager.instance))
            spawnManager.instance!.StartSeekBaars(ShowToast.totalThemeTime);
    }

    /// <summary>As <see cref="UpdateAnimClipTimes"/> from a length of 0, by the photos alone, starting the seek bar in any scene.</summary>
    [ClipEvent]
    public void UpdateAnimClipTimes1()
    {
        try
        {
            int m = PhotoCount;
            float C = 0;
            for (int i = 0; i < anim.Length; i++)
            {
                if (anim[i] is { } clip) C += clip.Duration;
                else Session?.ToAndroidClipBoard("Anim  : " + anim.Length.ToString(CultureInfo.InvariantCulture));
            }
            float a = anim[0].Duration, b = anim[1].Duration, c = anim[2].Duration;
            int N = m > 0 ? m : L;
            float X = m > 0 && m != L ? b : c;
            float P = 0;
            int E = imgLength.Length;
            int position = 0;
            initilizeIndex = 0;
            for (int k = 0; k < N; k++)
            {
                P += imgLength[position];
                position++;
                if (m > 0 && m != L) initilizeIndex = position;
                if (position >= E) { position = 0; initilizeIndex = 0; }
            }
            TotalTime = (C - a + P) - X;
            ThemeLength.Publish(TotalTime);
            if (Exists(spawnManager.instance)) spawnManager.instance!.StartSeekBaars(ShowToast.totalThemeTime);
        }
        catch (Exception ex)
        {
            Log.Error("UpdateAnimClipTimes1: " + ex.Message);
        }
    }

    static int PhotoCount => VideoMakerData.instance?.Card_GetImages.Count ?? 0;

    /// <summary>The display lengths of N photos, the lengths taken in turn.</summary>
    float PhotoLengths(int N)
    {
        float P = 0;
        for (int k = 0; k < N; k++) P += imgLength[k % imgLength.Length];
        return P;
    }

    /// <summary>Names, day and month from the movie details, each on its own.</summary>
    void WriteTexts()
    {
        var record = VideoMakerData.moviedata;
        try
        {
            if (record?.data is { Length: > 0 } data)
                for (int i = 0; i < Math.Min(data.Length, YourName_BDay_video.Length); i++) YourName_BDay_video[i].Content = data[i];
        }
        catch (Exception ex) { Log.Error("VideoImageLoop names: " + ex.Message); }
        try
        {
            var today = VideoMakerData.Today();
            string day = record?.Bdate ?? today.Day.ToString(CultureInfo.InvariantCulture);
            foreach (var t in Date_Bday_video) t.Content = day;
        }
        catch (Exception ex) { Log.Error("VideoImageLoop day: " + ex.Message); }
        try
        {
            string month = record?.Bmonth ?? FullMonth[VideoMakerData.Today().Month - 1];
            foreach (var t in Month_Bday_video) t.Content = month;
        }
        catch (Exception ex) { Log.Error("VideoImageLoop month: " + ex.Message); }
    }

    [ClipEvent]
    public void MovieAnimPause()
    {
        try { MainpreviewAnim!.Enabled = false; }
        catch (Exception ex) { Log.Error("MovieAnimPause: " + ex.Message); }
    }

    [ClipEvent]
    public void ResumeMovieAnim()
    {
        if (Exists(MainpreviewAnim)) MainpreviewAnim!.Enabled = true;
    }
}
