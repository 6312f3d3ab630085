using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using tessaly;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace Parlune;

/// <summary>
/// The Parlune slideshow loader of the editor scene: receives the host's photos, themes,
/// variants and reset-sound messages, decodes the photos into the slideshow's list, takes the
/// theme template out of its bundle and keeps it, and shows one instance of it under
/// "ParluneTheme". An instance is never edited: every change destroys it and creates a new one
/// from the kept template, whose scripts read the photos, the variant and the texts again.
/// Loading state: from <see cref="loaderEnable"/> (footer off, panel up, song paused) to
/// <see cref="LoaderDisable"/>, which every theme load reaches, failures included.
/// </summary>
public class LoadSlideshow : Component
{
    /// <summary>Set when created; never cleared.</summary>
    public static LoadSlideshow? instance;

    /// <summary>The scene object the theme instance is placed under.</summary>
    public const string ThemeHolderName = "ParluneTheme";

    /// <summary>Longer side, in pixels, a Parlune photo is decoded at most.</summary>
    public const int PhotoMaxSize = 1080;

    /// <summary>Largest photo file read (phones' largest photos are well below).</summary>
    public const long PhotoMaxBytes = 256L << 20;

    /// <summary>The fields of the last theme descriptor.</summary>
    public string[] themeVal = Array.Empty<string>();

    /// <summary>Counts theme messages: a load that a newer one has overtaken ends without touching anything.</summary>
    [NonSerialized] int _themeRequest;

    static bool _layoutGapLogged;

    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    static VideoMakerData? Data => Exists(VideoMakerData.instance) ? VideoMakerData.instance : null;
    static AudioSource? Song => Exists(MusicSelectFromSDCard.instance) && Exists(MusicSelectFromSDCard.instance!.MovieMusicSource)
        ? MusicSelectFromSDCard.instance.MovieMusicSource : null;
    static SettingController? Preview => Exists(SettingController.instance) ? SettingController.instance : null;
    static SceneObject? ReplayButton => Exists(spawnManager.instance) && Exists(spawnManager.instance!.replayBtn) ? spawnManager.instance.replayBtn : null;

    /// <summary>True while the shown or last destroyed theme carries the colour-variant script (until the end of the frame it went).</summary>
    public static bool HasColourVariants => Exists(BWThemeImageLoop.instance);

    protected override void OnCreated()
    {
        instance = this;
        if (Data?.blackWhiteToggleButton is { } toggle && Exists(toggle)) toggle.SceneObject.SetActive(false);
        // what the host's first photo list would do, with no photos: the editor's containers go;
        // the session's mode stays until a slideshow is opened (a start after a template export is not a story)
        ShowPhotoEditor(setStoryMode: false);
        if (Data is { } data) data.MovieSplitPath = Array.Empty<string>();
    }

    // ---- loading state ------------------------------------------------------------------------

    /// <summary>Loading state on: the host's footer off, time running, the loading panel up, the replay button and the song paused.</summary>
    public void loaderEnable()
    {
        ShowToast.TryCallHost("DisableFooter", out _, "");
        Time.TimeScale = 1;
        SetActive(Preview?._MyLoadingPanel, true);
        SetActive(ReplayButton, false);
        Song?.Pause();
    }

    /// <summary>Loading state off: the footer back, the replay button and the loading panel hidden.</summary>
    public void LoaderDisable()
    {
        ShowToast.TryCallHost("EnableFooter", out _, "");
        SetActive(ReplayButton, false);
        SetActive(Preview?._MyLoadingPanel, false);
    }

    // ---- photos -------------------------------------------------------------------------------

    /// <summary>New photos, paths joined by "?"; they reach the theme when it is next rebuilt.</summary>
    [HostMessage]
    public void ChangeImages(string paths)
    {
        ShowPhotoEditor();
        var list = SplitPaths(paths);
        StartRoutine(LoadslideshowImg(list));
    }

    /// <summary>New photos, then the theme rebuilt with them.</summary>
    [HostMessage]
    public void reselectImage(string paths)
    {
        Time.TimeScale = 1;
        Song?.Stop();
        SetActive(Preview?._MyLoadingPanel, true);
        loaderEnable();
        ShowPhotoEditor();
        var list = SplitPaths(paths);
        StartRoutine(LoadslideshowChnageImg(list));
    }

    /// <summary>The session is on the slideshow; the template editor's photo containers and buttons hide.</summary>
    static void ShowPhotoEditor(bool setStoryMode = true)
    {
        if (setStoryMode && Session is { } session) session.isStoryTheme = true;
        if (Exists(TemplateLoader.instance))
        {
            var loader = TemplateLoader.instance!;
            SetActive(loader._VideoContainer, false);
            SetActive(loader._SingleImageContainer, false);
            SetActive(loader._MultipleImageContainer, false);
        }
        if (Preview is { } preview)
        {
            SetActive(preview._VideoPositionBtnParent, false);
            SetActive(preview._SettingButton, false);
            SetActive(preview._LayerButton, false);
        }
    }

    static string[] SplitPaths(string? paths)
    {
        var list = ParluneFields.PhotoPaths(paths);
        if (Data is { } data) data.MovieSplitPath = list;
        return list;
    }

    IEnumerator<Wait?> LoadslideshowImg(string[] paths)
    {
        var data = Data;
        if (data is null)
        {
            Log.Error("ChangeImages: the scene has no slideshow record to hold the photos");
            yield break;
        }
        data.Card_GetImages = new List<Sprite>();
        yield return Wait.Seconds(0.1);
        DecodePhotos(paths, data.Card_GetImages);
        yield return Wait.NextFrame;
    }

    IEnumerator<Wait?> LoadslideshowChnageImg(string[] paths)
    {
        yield return Wait.Seconds(0.1);
        if (Data is { } data)
        {
            data.Card_GetImages = new List<Sprite>();
            DecodePhotos(paths, data.Card_GetImages);
        }
        else Log.Error("reselectImage: the scene has no slideshow record to hold the photos");
        yield return Wait.NextFrame;
        ThemeLoad("");
    }

    /// <summary>Decodes the photos in order, one at a time; a path that cannot be used adds nothing and is reported.</summary>
    static void DecodePhotos(string[] paths, List<Sprite> into)
    {
        var failed = new List<string>();
        foreach (var path in paths)
        {
            try
            {
                if (path.Length == 0) continue;
                var sprite = DecodePhoto(path, out var why);
                if (sprite is not null) into.Add(sprite);
                else
                {
                    Log.Error($"Parlune photo {path} skipped: {why}");
                    failed.Add(Path.GetFileName(path));
                }
            }
            finally
            {
                MemoryOptimize.CleanMomory();
                if (Session is { } session) session.isImageSelect = true;
            }
        }
        if (failed.Count > 0) Session?.ToAndroidClipBoard($"{failed.Count} photo{(failed.Count == 1 ? "" : "s")} could not be read: {string.Join(", ", failed)}");
    }

    /// <summary>One photo at most <see cref="PhotoMaxSize"/> on its longer side, upright; null with the reason.</summary>
    public static Sprite? DecodePhoto(string path, out string why)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) { why = "the file is not there"; return null; }
            if (file.Length > PhotoMaxBytes) { why = $"the file is larger than {PhotoMaxBytes >> 20} MiB"; return null; }
            if (!ImageCodec.TryDecode(File.ReadAllBytes(path), PhotoMaxSize, path, out var texture, out why) || texture is null) return null;
            if (texture.Width <= 0 || texture.Height <= 0) { why = "the picture is empty"; return null; }
            texture.Name = Path.GetFileName(path);
            var sprite = ImageCodec.PhotoSprite(texture);
            sprite.Name = texture.Name;
            return sprite;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>Trims the repeats a special theme appended: the list keeps as many photos as there were paths.</summary>
    public void updateList()
    {
        if (Data is not { } data) return;
        int n = data.MovieSplitPath.Length;
        if (n > 0 && data.Card_GetImages.Count >= n) data.Card_GetImages.RemoveRange(n, data.Card_GetImages.Count - n);
    }

    // ---- themes -------------------------------------------------------------------------------

    /// <summary>Another theme, "bundle?template"; the song, the variant and the preview layout stay.</summary>
    [HostMessage]
    public void ChangeTheme(string data)
    {
        if (!ParluneFields.TryReadTemplate(data, out var bundle, out var template, out var problem))
        {
            Refuse($"ChangeTheme: \"{data}\" is not a theme ({problem}); the theme stays");
            return;
        }
        int request = ++_themeRequest;
        Time.TimeScale = 1;
        Song?.Stop();
        loaderEnable();
        SetActive(ReplayButton, false);
        HideLayoutGaps();
        themeVal = new[] { bundle, template };
        updateList();
        StartRoutine(LoadThemedata(bundle, template, null, request));
    }

    /// <summary>A theme with its song, cut and orientation (see <see cref="ParluneFields.TryReadTheme"/>).</summary>
    [HostMessage]
    public void LoadThemeFromStorage(string data)
    {
        if (!ParluneFields.TryReadTheme(data, out var theme, out var problem))
        {
            Refuse($"LoadThemeFromStorage: \"{data}\" is not a theme descriptor ({problem}); nothing was loaded");
            return;
        }
        int request = ++_themeRequest;
        Time.TimeScale = 1;
        HideLayoutGaps();
        if (Exists(MusicManager.instance) && Exists(MusicManager.instance!._AudioSource)) MusicManager.instance._AudioSource!.SceneObject.SetActive(false);
        if (Song is { } song) song.Enabled = true;
        ShowToast.TryCallHost("DisableFooter", out _, "");
        loaderEnable();
        updateList();
        if (Data is { } record)
        {
            SetActive(record.ResetSound, false);
            SetActive(record.GridResetSoundBtn, false);
        }
        SetActive(ReplayButton, false);
        themeVal = theme.Fields;
        StartRoutine(LoadThemedata(theme.Bundle, theme.Template, theme, request));
    }

    /// <summary>A message that cannot be read: reported, and the loading state left off.</summary>
    void Refuse(string message)
    {
        TemplateLoader.Report(message);
        LoaderDisable();
    }

    /// <summary>
    /// Takes the template out of its bundle, then replaces the theme: the instance and the kept
    /// template change only once the new template is in hand. With a descriptor, the variant,
    /// the layout and the song follow; without one, the song plays on.
    /// </summary>
    IEnumerator<Wait?> LoadThemedata(string bundlePath, string templateName, ParluneFields.ThemeDescriptor? theme, int request)
    {
        string step = theme is null ? "ChangeTheme" : "LoadThemeFromStorage";
        bool Overtaken()
        {
            if (request == _themeRequest) return false;
            Log.Info($"{step}: {templateName} dropped, a newer theme was asked for");
            return true;
        }

        yield return Wait.Seconds(0.1);
        if (Overtaken()) yield break;
        var load = new BundleObjectLoad(bundlePath, templateName, "Parlune theme") { Superseded = () => request != _themeRequest };
        yield return Wait.For(load.Run());
        if (load.Result == BundleObjectLoad.Outcome.Superseded) yield break;
        if (!load.Succeeded)
        {
            // the theme on screen, the kept template and the song stay as they are
            TemplateLoader.Report($"{step}: {load.Error}; the theme stays");
            if (Song?.Clip is not null) Caught("Song play", () => Song!.Play());
            LoaderDisable();
            yield break;
        }
        var bundle = load.Bundle;
        var template = load.Template!;

        // a new theme starts from today's date, once it is in hand: a failed load keeps the texts
        Data?.InitilizeMovieData();
        if (Session is { } session) session.SpamMovieTheme = template;
        RebuildTheme(showVariant: false);
        if (theme is null)
        {
            Caught("Song play", () => Song!.Play());
        }
        else
        {
            ApplyOrientation(theme.Orientation);
            if (Session is { } s)
            {
                s.audioPath = theme.Song;
                if (!theme.WholeSong)
                {
                    s.audioCutStartTime = theme.CutStart!.Value;
                    s.audioCutEndTIme = theme.CutEnd!.Value;
                }
            }
            Caught("Song load", () => MusicSelectFromSDCard.instance!.LoadMovieMusic());
        }
        bundle.Release(false);
        LoaderDisable();
        yield return Wait.NextFrame;
        MemoryOptimize.CleanMomory();
    }

    /// <summary>The descriptor's orientation picks the variant and layout of a colour-variant theme; other themes are portrait.</summary>
    void ApplyOrientation(string orientation)
    {
        var session = Session;
        if (!HasColourVariants)
        {
            Caught("Portrait layout", () => PreviewManager.instance!.Load_9_16());
            return;
        }
        var script = BWThemeImageLoop.instance!;
        if (script.isBlackTheme && Data?.blackWhiteToggleButton is { } toggle && Exists(toggle)) toggle.SceneObject.SetActive(true);
        int? variant = orientation switch { "0" => 0, "1" => 1, "2" => 2, _ => null };
        if (variant is { } v && session is not null)
        {
            session.videoSizeNumber = v;
            Layout(v);
        }
        ShowVariant();
    }

    /// <summary>Rebuilds the theme from the kept template and plays the song on.</summary>
    [HostMessage]
    public void ThemeLoad(string temp)
    {
        Time.TimeScale = 1;
        RebuildTheme(showVariant: true);
        if (Data?.blackWhiteToggleButton is { } toggle && Exists(toggle)) toggle.Interactable = true;
        Caught("Song play", () => Song!.Play());
        LoaderDisable();
        MemoryOptimize.CleanMomory();
    }

    /// <summary>Variant by number (see <see cref="VariantFor"/>) with its layout, then the rebuild.</summary>
    [HostMessage]
    public void changeThemeOriantaionAndColor(string number)
    {
        if (!Num.TryParseInt(number, out int n))
        {
            Log.Error($"changeThemeOriantaionAndColor: \"{number}\" is not a whole number; the variant stays");
            return;
        }
        int v = VariantFor(n);
        if (Session is { } session) session.videoSizeNumber = v;
        Layout(v);
        ThemeLoad("");
    }

    /// <summary>1 to 5 name their variant; any other number is the square on white.</summary>
    public static int VariantFor(int n) => n is >= 1 and <= 5 ? n : 0;

    /// <summary>The preview layout of a variant: square, portrait or landscape.</summary>
    static void Layout(int variant)
    {
        var preview = PreviewManager.instance;
        if (!Exists(preview))
        {
            Log.Error("Parlune: the scene has no preview layout to switch");
            return;
        }
        switch (variant % 3)
        {
            case 0: preview!.Load_1_1(); break;
            case 1: preview!.Load_9_16(); break;
            default: preview!.Load_16_9(); break;
        }
    }

    /// <summary>The black/white toggle: the same variant on the other colour, then the rebuild.</summary>
    public void BlackToWhite()
    {
        var session = Session;
        var toggle = Data?.blackWhiteToggleButton;
        if (session is not null && HasColourVariants)
        {
            bool on = toggle is not null && toggle.IsOn;
            session.videoSizeNumber = (on, session.videoSizeNumber) switch
            {
                (true, 0 or 1 or 2) => session.videoSizeNumber + 3,
                (false, 3 or 4 or 5) => session.videoSizeNumber - 3,
                _ => session.videoSizeNumber,
            };
        }
        if (toggle is not null && Exists(toggle)) toggle.Interactable = false;
        ThemeLoad("");
    }

    // ---- the theme instance -----------------------------------------------------------------

    /// <summary>
    /// Destroys the theme instance (at the end of the frame, hidden at once) and creates a new
    /// one from the kept template under "ParluneTheme"; the variant is shown when asked and the
    /// theme has colour variants. False when there is no template to create it from.
    /// </summary>
    public static bool RebuildTheme(bool showVariant = true)
    {
        var session = Session;
        if (session is null)
        {
            Log.Error("Parlune: there is no session object to hold the theme");
            return false;
        }
        Caught("Theme destroy", () =>
        {
            if (!Exists(session.showPreview)) return;
            session.showPreview!.SetActive(false);
            Destroy(session.showPreview);
        });
        if (!Exists(session.SpamMovieTheme))
        {
            Log.Error("Parlune: there is no theme to show (none has been loaded)");
            return false;
        }
        try
        {
            var copy = Instantiator.Instantiate(session.SpamMovieTheme!);
            copy.Transform.Position = System.Numerics.Vector3.Zero;
            copy.Transform.Rotation = System.Numerics.Quaternion.Identity;
            var holder = World.Current.Find(ThemeHolderName);
            if (holder is not null) copy.SetParent(holder, false);
            else Log.Error($"Parlune: the scene has no {ThemeHolderName} to show the theme in");
            session.showPreview = copy;
        }
        catch (Exception ex)
        {
            Log.Error("Parlune: the theme could not be created: " + ex.Message);
            return false;
        }
        if (showVariant) ShowVariant();
        return true;
    }

    /// <summary>Shows the session's variant alone, when the theme has colour variants.</summary>
    public static void ShowVariant()
    {
        if (!HasColourVariants) return;
        int v = Session?.videoSizeNumber ?? 0;
        if (!BWThemeImageLoop.instance!.ShowVariant(v)) Log.Error($"Parlune: the theme has no variant {v}");
    }

    // ---- reset-sound buttons ------------------------------------------------------------------

    [HostMessage]
    public void soundButtonManage(string show)
    {
        SetActive(Data?.ResetSound, show == "true");
        SetActive(Data?.GridResetSoundBtn, false);
    }

    [HostMessage]
    public void GridsoundButtonManage(string show)
    {
        SetActive(Data?.GridResetSoundBtn, show == "true");
        SetActive(Data?.ResetSound, false);
    }

    public void ResetSoundClick()
    {
        SetActive(Data?.ResetSound, false);
        SetActive(Data?.GridResetSoundBtn, false);
        ShowToast.CallHost("ResetSlideshowSound");
    }

    // ---- helpers ------------------------------------------------------------------------------

    /// <summary>The layout objects of the story preview the slideshow hides are not part of this editor.</summary>
    static void HideLayoutGaps()
    {
        if (_layoutGapLogged) return;
        _layoutGapLogged = true;
        Log.Info("Parlune: the preview has no back support, side objects or control canvas; hiding and sizing them is skipped");
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (Exists(o)) o!.SetActive(active);
    }

    static void Caught(string step, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Error($"Parlune {step} failed: {ex.Message}"); }
    }
}
