using Fenwa.Core.scenes;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using tessaly;
using Vexa;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.template;

/// <summary>
/// The editor scene as the program builds it, on the fixed clock, with a short default song,
/// a folder for bundles and photos made on the fly, and steps that wait for work on other threads.
/// </summary>
public sealed class EditorScene : IDisposable
{
    public TestSession S { get; } = new();
    public string Dir { get; } = Directory.CreateTempSubdirectory("fenwa-editor-").FullName;
    public AudioClip DefaultSong { get; } = TestMedia.Clip(3, "default-song");

    public EditorScene()
    {
        ResetStatics();
        BundleTypes.RegisterAssembly(typeof(TemplateLoader).Assembly);
        // loaded by its name, as the program does: scene-dependent steps (the story timeline's end) see it
        S.World.Scenes.Register("SampleScene", _ => SampleSceneBuilder.Build());
        S.World.Scenes.LoadNow("SampleScene");
        Music._myClipDefault = DefaultSong;
        Music._AudioSource!.Clip = DefaultSong;
        S.World.Step();
    }

    static void ResetStatics()
    {
        Projector.instance = null;
        SelectText.instance = null;
        SelectVideo.instance = null;
        VCR.instance = null;
        LivePreviewForFilterAndTransition.instance = null;
        Vexa.Ombrel.LoadSlideShowAssetBundle.instance = null;
        Vexa.Ombrel.TitleTransection.instance = null;
        Parlune.VideoMakerData.instance = null;
        Parlune.BWThemeImageLoop.instance = null;
        Parlune.MusicSelectFromSDCard.instance = null;
    }

    public ShowToast Session => ShowToast.instance!;
    public ExportController State => ExportController.instance!;
    public TemplateLoader Loader => TemplateLoader.instance!;
    public SettingController Preview => SettingController.instance!;
    public MusicManager Music => MusicManager.instance!;
    public spawnManager Story => spawnManager.instance!;
    public Projector Projector => Projector.instance!;
    public AudioSource Source => Music._AudioSource!;
    public SceneObject Panel => Preview._MyLoadingPanel!;
    public SceneObject Replay => Story.replayBtn!;
    public SceneObject ParticleParent => Preview._ParticleParent!;

    /// <summary>The themes under the particle layer that are not on their way out.</summary>
    public List<SceneObject> PlacedThemes =>
        ParticleParent.Children.Where(c => !c.IsDestroyed && c.GetComponent<ParticleData>() is not null).ToList();

    public void Step(int frames = 1) => S.World.Run(frames);

    /// <summary>
    /// Steps until the particle layer holds exactly one theme named <paramref name="name"/> and the
    /// photos of the request are in place (or fails after 30 s).
    /// </summary>
    public void StepUntilTheme(string name) =>
        S.StepUntil(() => PlacedThemes.Count == 1 && PlacedThemes[0].Name == name && (!Loader.IsDataLoading || Loader._UserData.IsVideo != "0") && !S.World.InFrame);

    /// <summary>Steps frames for work on other threads to finish, with no condition to watch.</summary>
    public void Settle(int frames = 40)
    {
        for (int i = 0; i < frames; i++)
        {
            S.World.Step();
            Thread.Sleep(5);
        }
    }

    /// <summary>Writes a particle theme bundle: one camera per size root, a placeholder per text slot.</summary>
    public string ThemeBundle(string name, params string[] placeholders) => ThemeBundle(name, name, placeholders);

    public string ThemeBundle(string file, string name, params string[] placeholders)
    {
        var root = new SceneObject(name, inWorld: false);
        var data = root.AddComponent<ParticleData>();
        SceneObject Root(string rootName, float orthoSize)
        {
            var r = new SceneObject(rootName, parent: root, inWorld: false);
            var cam = new SceneObject("Camera", parent: r, inWorld: false).AddComponent<Camera>(c =>
            {
                c.OrthographicSize = orthoSize;
                c.CullingMask = 1 << SampleSceneBuilder.ParticleLayer;
                c.ClearFlags = CameraClearFlags.DepthOnly;
                c.Depth = 1;
            });
            data._Cameras.Add(cam);
            return r;
        }
        data._720X1280 = Root("_720X1280", 6.4f);
        data._720X900 = Root("_720X900", 4.5f);
        data._720X720 = Root("_720X720", 3.6f);
        data.EditableText = placeholders.Select(p => new UserTextList { _PlaceHolder = p }).ToArray();
        var path = Path.Combine(Dir, file + ".fbundle");
        new BundleWriter(name).AddObject(root).Save(path);
        return path;
    }

    /// <summary>A bundle whose object has no particle descriptor.</summary>
    public string PlainBundle(string name)
    {
        var root = new SceneObject(name, inWorld: false);
        var path = Path.Combine(Dir, name + ".fbundle");
        new BundleWriter(name).AddObject(root).Save(path);
        return path;
    }

    public static string Request(string theme, string prefab, string size = "0", string isVideo = "0", string song = "",
        string start = "0", string end = "10", params string[] photos) =>
        JsonRecords.ToJson(new TemplateLoader.UserData
        {
            imagesPath = photos.Length > 0 ? photos : new[] { PhotoFixtures.SharedPhoto },
            FilterPath = PhotoFixtures.SharedFilter,
            FilterPrefabName = "Filter",
            TransitionPath = PhotoFixtures.SharedTransition,
            TransitionPrefabName = "Transition",
            ParticleBundlePath = theme,
            PrefabName = prefab,
            SongPath = song,
            AudioStartTime = start,
            AudioEndTime = end,
            CurrentSize = size,
            VideoPath = "/videos/v.mp4",
            videoStartPosition = "1000",
            videoEndPosition = "5000",
            IsVideo = isVideo,
        });

    public void Dispose()
    {
        Time.TimeScale = 1;
        S.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
