using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;
using Vexa.FilterAndTrandition;

namespace Fenwa.Core.Tests.template;

/// <summary>
/// The editor scene with a default song long enough for a whole transition, and photo templates,
/// photos and a bare particle theme written on the fly into the scene's folder.
/// </summary>
public sealed class PhotoScene : IDisposable
{
    public static readonly string[] Sizes = { "0", "1", "2" };

    public EditorScene E { get; } = new();
    public TestSession S => E.S;
    public string Dir => E.Dir;
    public AudioClip DefaultSong { get; } = TestMedia.Clip(31, "default-song");
    public string Theme { get; }

    public PhotoScene()
    {
        Music._myClipDefault = DefaultSong;
        Music._AudioSource!.Clip = DefaultSong;
        Theme = PhotoFixtures.ThemeBundle(Dir, "theme");
    }

    public ExportController State => E.State;
    public TemplateLoader Loader => E.Loader;
    public SettingController Preview => E.Preview;
    public MusicManager Music => E.Music;
    public AudioSource Source => E.Source;
    public SceneObject Panel => E.Panel;
    public List<string> Calls => S.Host.Methods.ToList();

    /// <summary>The photo templates under a layer that are not on their way out.</summary>
    public static List<SceneObject> Placed(SceneObject? layer) =>
        layer is null ? new() : layer.Children.Where(c => !c.IsDestroyed).ToList();

    public List<SceneObject> Filters => Placed(Loader.SingleImageTemplateParent);
    public List<SceneObject> Transitions => Placed(Loader.MultipleImageTemplateParent);

    /// <summary>Steps until the request in progress has ended (or fails after 30 s).</summary>
    public void StepUntilLoaded() => S.StepUntil(() => !Loader.IsDataLoading && !S.World.InFrame);

    public void Step(int frames = 1) => S.World.Run(frames);

    public string Photo(string name, Color color, int width = 48, int height = 32) => PhotoFixtures.Photo(Dir, name, color, width, height);

    public string FilterBundle(string name, int groups = 2, Sprite? authored = null, bool withDescriptor = true, Action<SceneObject>? extra = null) =>
        PhotoFixtures.FilterBundle(Dir, name, groups, authored, withDescriptor, extra);

    public string TransitionBundle(string name, int slots = 6, Sprite? authored = null, Action<SceneObject>? extra = null) =>
        PhotoFixtures.TransitionBundle(Dir, name, slots, authored, extra);

    /// <summary>A particle-template request for these photos with the default song.</summary>
    public string Request(string size, string filter, string transition, params string[] photos) =>
        JsonRecords.ToJson(new TemplateLoader.UserData
        {
            imagesPath = photos,
            FilterPath = filter,
            FilterPrefabName = Path.GetFileNameWithoutExtension(filter),
            TransitionPath = transition,
            TransitionPrefabName = Path.GetFileNameWithoutExtension(transition),
            ParticleBundlePath = Theme,
            PrefabName = "theme",
            SongPath = "",
            AudioStartTime = "0",
            AudioEndTime = "30",
            CurrentSize = size,
            VideoPath = "",
            videoStartPosition = "0",
            videoEndPosition = "0",
            IsVideo = "0",
        });

    public void Dispose() => E.Dispose();
}

/// <summary>Photo templates, photos and bare particle themes written into a folder.</summary>
public static class PhotoFixtures
{
    /// <summary>A filter template, a transition template and a photo shared by every test that needs some (written once a run).</summary>
    static readonly Lazy<(string Filter, string Transition, string Photo)> SharedFiles = new(() =>
    {
        var dir = Directory.CreateTempSubdirectory("fenwa-photo-templates-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        };
        return (FilterBundle(dir, "Filter"), TransitionBundle(dir, "Transition"), Photo(dir, "a", Color.White));
    });

    public static string SharedFilter => SharedFiles.Value.Filter;
    public static string SharedTransition => SharedFiles.Value.Transition;
    public static string SharedPhoto => SharedFiles.Value.Photo;

    /// <summary>A PNG photo of one colour.</summary>
    public static string Photo(string dir, string name, Color color, int width = 48, int height = 32)
    {
        var path = Path.Combine(dir, name + ".png");
        File.WriteAllBytes(path, ImageCodec.Encode(Texture2D.Solid(width, height, color)));
        return path;
    }

    /// <summary>A particle theme with nothing in it but its three size roots.</summary>
    public static string ThemeBundle(string dir, string name)
    {
        var root = new SceneObject(name, inWorld: false);
        var data = root.AddComponent<ParticleData>();
        data._720X1280 = new SceneObject("_720X1280", parent: root, inWorld: false);
        data._720X900 = new SceneObject("_720X900", parent: root, inWorld: false);
        data._720X720 = new SceneObject("_720X720", parent: root, inWorld: false);
        return Save(dir, name, root);
    }

    /// <summary>
    /// A filter template: per size root <paramref name="groups"/> photo groups of two images each,
    /// whose images show <paramref name="authored"/> until a photo comes; an animator with state "0".
    /// <paramref name="extra"/> adds to the root before it is saved.
    /// </summary>
    public static string FilterBundle(string dir, string name, int groups = 2, Sprite? authored = null, bool withDescriptor = true, Action<SceneObject>? extra = null)
    {
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.Fill();
        if (!withDescriptor) return Save(dir, name, root);
        var data = root.AddComponent<FilterData>();
        var animator = root.AddComponent<Animator>();
        animator.Controller = AnimatorController.ForClip(new AnimationClip("idle", 1, loop: true), "0");
        data._MyAnimator = animator;
        FilterData.UserImageList[] Root(string rootName, out SceneObject holder)
        {
            var r = new SceneObject(rootName, rect: true, parent: root, inWorld: false);
            holder = r;
            var lists = new FilterData.UserImageList[groups];
            for (int g = 0; g < groups; g++)
            {
                var images = new Image[2];
                for (int i = 0; i < 2; i++)
                    images[i] = new SceneObject($"Photo{g}{i}", rect: true, parent: r, inWorld: false).AddComponent<Image>(x => x.Sprite = authored);
                lists[g] = new FilterData.UserImageList { _Images = images };
            }
            return lists;
        }
        data._ImageLists_Portrait = Root("Portrait", out var p);
        data.Portrait = p;
        data._ImageLists_InstaPortrait = Root("InstaPortrait", out var i);
        data.InstaPortrait = i;
        data._ImageLists_Square = Root("Square", out var s);
        data.Square = s;
        extra?.Invoke(root);
        return Save(dir, name, root);
    }

    /// <summary>
    /// A transition template: per size root <paramref name="slots"/> slots of two images each
    /// showing <paramref name="authored"/>, and an animator stepping "Image0" → "Image1" → ... on
    /// the bools "Image0", "Image1", ...; <paramref name="extra"/> adds to the root before it is saved.
    /// </summary>
    public static string TransitionBundle(string dir, string name, int slots = 6, Sprite? authored = null, Action<SceneObject>? extra = null)
    {
        var root = new SceneObject(name, rect: true, inWorld: false);
        root.RectTransform!.Fill();
        var manager = root.AddComponent<MultipleImageManager>();
        var controller = new AnimatorController(name + "-steps");
        var layer = new AnimatorLayer("Base", MultipleImageManager.FirstState);
        const int steps = 10;
        for (int n = 0; n < steps; n++)
        {
            controller.AddParameter(MultipleImageManager.SwitchParameter(n), AnimatorParameterType.Bool);
            var state = new AnimatorState("Image" + n, "");
            state.AddTransition(new AnimatorTransition("Image" + (n + 1), new AnimatorCondition(MultipleImageManager.SwitchParameter(n), AnimatorConditionMode.If)));
            layer.AddState(state);
        }
        layer.AddState(new AnimatorState("Image" + steps, ""));
        controller.Layers.Add(layer);

        (List<ImageData>, Animator, SceneObject) Root(string rootName)
        {
            var r = new SceneObject(rootName, rect: true, parent: root, inWorld: false);
            var animator = r.AddComponent<Animator>(a => a.Controller = controller);
            var list = new List<ImageData>();
            for (int k = 0; k < slots; k++)
            {
                var data = new ImageData();
                for (int i = 0; i < 2; i++)
                    data._Image.Add(new SceneObject($"Slot{k}{i}", rect: true, parent: r, inWorld: false).AddComponent<Image>(x => x.Sprite = authored));
                list.Add(data);
            }
            return (list, animator, r);
        }
        (manager._ImageDataPortrait, manager._AnimatorPortrait, manager.PortraitObject) = Root("PortraitObject");
        (manager._ImageDataInstaPortrait, manager._AnimatorInstaPortrait, manager.InstaPortraitObject) = Root("InstaPortraitObject");
        (manager._ImageDataSquare, manager._AnimatorSquare, manager.SquareObject) = Root("SquareObject");
        extra?.Invoke(root);
        return Save(dir, name, root);
    }

    static string Save(string dir, string name, SceneObject root)
    {
        var path = Path.Combine(dir, name + ".fbundle");
        new BundleWriter(name).AddObject(root).Save(path);
        return path;
    }
}
