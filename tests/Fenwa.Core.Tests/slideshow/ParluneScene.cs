/*
 * Wraps an EditorScene and gives the slideshow tests short ways to send messages, step frames and
 * write theme bundles. The usual path is to write a bundle, optionally send photos, then call
 * LoadTheme, which returns once the theme is up and the song plays. The builders assemble an
 * object tree outside the world, attach a theme script, save the tree under Dir and return its
 * path for use in a message. Loader, Data, Music and the theme scripts are read from their static
 * instances at each access, so they follow the current objects. Dispose must run, as the data
 * folder is global state.
 */
using Fenwa.Core.scenes;
using Fenwa.Core.Tests.template;
using Fenwa.Engine.IO;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Parlune;
using Vexa;

namespace Fenwa.Core.Tests.slideshow;

/// <summary>
/// The editor scene with small Parlune themes written on the fly: a colour-variant theme (five
/// portrait slots, three lines, clips 4.0 + 5.5 + 2.7 s) and birthday themes, a 30 s song and
/// solid photos.
/// </summary>
public sealed class ParluneScene : IDisposable
{
    public EditorScene E { get; } = new();
    /// <summary>
    /// Stays null unless scenes were asked for, which tells Dispose that the data folder was never
    /// changed.
    /// </summary>
    readonly string? _previousData;

    /// <summary>With <paramref name="scenes"/>, every scene is registered and recordings go to a data folder of the test's own.</summary>
    public ParluneScene(bool scenes = false)
    {
        // The old folder has to be saved before it is replaced, and the scenes are registered once
        // the new one is set.
        if (!scenes) return;
        _previousData = AppPaths.DataDir;
        AppPaths.DataDir = Path.Combine(Dir, "data");
        SceneCatalog.RegisterAll(S.World);
    }
    public TestSession S => E.S;
    public string Dir => E.Dir;
    public ShowToast Session => E.Session;
    public LoadSlideshow Loader => LoadSlideshow.instance!;
    public VideoMakerData Data => VideoMakerData.instance!;
    public MusicSelectFromSDCard Music => MusicSelectFromSDCard.instance!;
    public AudioSource Song => Music.MovieMusicSource!;
    public SceneObject Panel => E.Panel;
    /// <summary>
    /// A new list at each read, so one held by a test does not grow with later host calls.
    /// </summary>
    public List<string> Calls => S.Host.Methods.ToList();
    /// <summary>
    /// Gives null for a preview that no longer exists, so tests need not tell a destroyed theme
    /// from an absent one.
    /// </summary>
    public SceneObject? Shown => EngineObject.Exists(Session.showPreview) ? Session.showPreview : null;

    /// <summary>
    /// Written on first use and then reused, so every message and every check on audioPath in a
    /// test sees the same path.
    /// </summary>
    public string SongFile => _song ??= TestMedia.Wav(Dir, "song.wav", 30);
    string? _song;

    public static readonly float[] VariantClips = { 4.0f, 5.5f, 2.7f };

    public void Step(int frames = 1) => S.World.Run(frames);

    /// <summary>Steps until the loading state is over and the async work is done.</summary>
    public void StepUntilLoaded() => S.StepUntil(() => !Panel.ActiveSelf && !S.World.InFrame);

    public void Settle(int frames = 30) => E.Settle(frames);

    public string Photo(string name, Color color) => PhotoFixtures.Photo(Dir, name, color);

    /// <summary>
    /// Files are named p0, p1 and so on, with red rising by a tenth: Photos(3) gives red 0, 0.1 and
    /// 0.2.
    /// </summary>
    public string[] Photos(int n) => Enumerable.Range(0, n).Select(i => Photo("p" + i, new Color(i / 10f, 0.5f, 0.5f))).ToArray();

    /// <summary>Sends photos and waits for them to be decoded.</summary>
    public void ChangeImages(params string[] paths)
    {
        // An empty string keeps its place in the message: "a", "b" and "" become "a?b?", three
        // fields.
        Loader.ChangeImages(string.Join("?", paths));
        Settle(10);
    }

    /// <summary>LoadThemeFromStorage and the song, all done.</summary>
    public void LoadTheme(string bundle, string template, string orientation = "1", string cut = "?4?8")
    {
        // The cut brings its own leading question mark: "?4?8" makes a descriptor of six fields,
        // and an empty cut one of four.
        Loader.LoadThemeFromStorage($"{bundle}?{template}?{SongFile}?{orientation}{cut}");
        // A hidden panel is not enough, since the song must be loaded and marked as playing too;
        // the wait also ends between frames, never inside one.
        S.StepUntil(() => !Panel.ActiveSelf && Music.MoviemusicClips is not null && Music.isSoundPlaying && !S.World.InFrame);
        Step(2);
    }

    // ---- themes ---------------------------------------------------------------------------------

    /// <summary>A colour-variant theme: six roots, each with its slots (portrait: five), three lines and three clips.</summary>
    public string VariantBundle(string name = "Variants", float[]? clips = null, bool black = true, int lines = 3)
    {
        // The root has no parent; the six variants are hung below it in the order of their
        // numbers.
        var root = Ui(name, null);
        var script = root.AddComponent<BWThemeImageLoop>();
        script.isBlackTheme = black;
        var roots = new List<SceneObject>();
        var images = new List<Parlune.ImageManager>();
        var texts = new List<ThemeTextList>();
        var anims = new List<ThemeAnim>();
        for (int v = 0; v < 6; v++)
        {
            var r = Ui("V" + v, root);
            // Variants 1 and 4 get five slots, as 1 % 3 and 4 % 3 are both 1; the other four get
            // three.
            int slots = v % 3 == 1 ? 5 : 3;
            images.Add(new Parlune.ImageManager { Images = Enumerable.Range(0, slots).Select(i => Ui("Slot" + i, r).AddComponent<Image>()).ToArray() });
            texts.Add(new ThemeTextList { _Text = Enumerable.Range(0, lines).Select(i => Ui("Line" + i, r).AddComponent<Text>(t => t.Content = $"Line {i + 1}")).ToArray() });
            // Clips are named by variant and position, such as v1c0. The list must not be empty,
            // because the animator starts on c[0].
            var c = (clips ?? VariantClips).Select((l, k) => new AnimationClip($"v{v}c{k}", l)).ToArray();
            anims.Add(new ThemeAnim { AnimClip = c, Anim = r.AddComponent<Animator>(a => a.Controller = AnimatorController.ForClip(c[0])) });
            roots.Add(r);
            // Only V1 is active in the saved template, so any other active root was switched on
            // after loading.
            r.SetActive(v == 1);
        }
        // The four arrays run in parallel: index v means the same variant in each, so their order
        // must stay the same.
        script.AllTheme = roots.ToArray();
        script.ImageList = images.ToArray();
        script.ThemeText = texts.ToArray();
        script.storyAnim = anims.ToArray();
        return Save(name, root);
    }

    /// <summary>A birthday theme: L slots with a child each, a fade image, name lines, day and month texts.</summary>
    public string BirthdayBundle(string name = "Birthday", int slots = 5, bool special = false, float[]? clips = null, float[]? lengths = null,
        int names = 1, int days = 2, int months = 1, bool animator = true)
    {
        var root = Ui(name, null);
        var script = root.AddComponent<VideoImageLoop>();
        script.isSpecialTheme = special;
        script.VideoImg = Enumerable.Range(0, slots).Select(i =>
        {
            // The picture child is the slot's first child, where the script tests look for a copy
            // of the slot's sprite.
            var slot = Ui("Slot" + i, root).AddComponent<Image>();
            Ui("Child", slot.SceneObject).AddComponent<Image>();
            return slot;
        }).ToArray();
        script.fadeImg = Ui("Fade", root).AddComponent<Image>();
        Ui("FadeChild", script.fadeImg.SceneObject).AddComponent<Image>();
        script.anim = (clips ?? new[] { 1.5f, 2f, 2.5f }).Select((l, k) => new AnimationClip($"b{k}", l)).ToArray();
        script.imgLength = lengths ?? new[] { 2f, 3f };
        script.YourName_BDay_video = Enumerable.Range(0, names).Select(i => Ui("Name" + i, root).AddComponent<Text>(t => t.Content = "Name " + i)).ToArray();
        script.Date_Bday_video = Enumerable.Range(0, days).Select(i => Ui("Day" + i, root).AddComponent<Text>()).ToArray();
        script.Month_Bday_video = Enumerable.Range(0, months).Select(i => Ui("Month" + i, root).AddComponent<Text>()).ToArray();
        // With an empty clip list there is no first clip to start on, so the animator is left out,
        // as it is when the caller declines it.
        if (animator && script.anim.Length > 0) script.MainpreviewAnim = root.AddComponent<Animator>(a => a.Controller = AnimatorController.ForClip(script.anim[0]));
        return Save(name, root);
    }

    /// <summary>A theme with neither script.</summary>
    public string PlainBundle(string name = "Plain") => Save(name, Ui(name, null));

    string Save(string name, SceneObject root)
    {
        // The file is named after the theme, so two bundles that must exist side by side in one
        // test need different names.
        var path = Path.Combine(Dir, name + ".fbundle");
        new BundleWriter(name).AddObject(root).Save(path);
        return path;
    }

    static SceneObject Ui(string name, SceneObject? parent)
    {
        // Kept out of the world, so a template is never found or updated there as if it were a
        // loaded theme.
        var o = new SceneObject(name, rect: true, parent: parent, inWorld: false);
        o.RectTransform!.Fill();
        return o;
    }

    public BWThemeImageLoop Variants => BWThemeImageLoop.instance!;
    public VideoImageLoop Birthday => VideoImageLoop.instance!;

    public void Dispose()
    {
        // Puts the shared folder back before the scene goes, so later tests do not write into this
        // one's directory.
        if (_previousData is not null) AppPaths.DataDir = _previousData;
        E.Dispose();
    }
}
