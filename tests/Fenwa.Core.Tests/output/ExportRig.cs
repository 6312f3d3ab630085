using Fenwa.Core.scenes;
using Fenwa.Core.Tests.template;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.IO;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using KadrinVexa;
using Vexa;
using Vexa.FilterAndTrandition;
using static Fenwa.Core.Tests.template.EditorScene;

namespace Fenwa.Core.Tests.output;

/// <summary>
/// The editor scene with every scene registered, a data folder of its own, and a preview made
/// ready to save: a particle theme from a bundle over a filter template holding one photo.
/// Headless, so a recording never gets frames: the export goes as far as the recording start.
/// </summary>
public sealed class ExportRig : IDisposable
{
    readonly string _previousData = AppPaths.DataDir;

    public EditorScene E { get; } = new();
    public TestSession S => E.S;
    public string Data { get; } = Directory.CreateTempSubdirectory("fenwa-export-").FullName;
    public Sprite Photo { get; } = Sprite.Whole(Texture2D.Solid(8, 8, Color.Red));

    public ExportRig()
    {
        AppPaths.DataDir = Data;
        SceneCatalog.RegisterAll(S.World);
    }

    public ExportController State => E.State;
    public ApplyExportSetting Export => ApplyExportSetting.instance!;
    public string Scene => S.World.Scenes.ActiveSceneName;
    public IEnumerable<string> Calls => S.Host.Methods;

    /// <summary>Log lines that contain <paramref name="text"/>.</summary>
    public int Count(string text) => S.Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>A particle theme on screen, a one-photo filter template in the export state, a one-second cut of the default song.</summary>
    public void PreviewReady(string size = "0")
    {
        E.Loader.LoadWholeData(Request(E.ThemeBundle("A"), "A", size: size));
        E.StepUntilTheme("A");
        State._IsMultiTransaction = false;
        State._CurrentFilterBundlePath = FilterBundle("Filter");
        State._CurrentFilterPrefabName = "Filter";
        State._UserImage = Photo;
        State.startTime = 0;
        State.endTime = 1;
    }

    /// <summary>A filter template: a root per size, each with one photo group of two images.</summary>
    public string FilterBundle(string name, bool assignLight = false, int children = 0)
    {
        var root = new SceneObject(name, rect: true, inWorld: false);
        var data = root.AddComponent<FilterData>(d => d.AssignLight = assignLight);
        FilterData.UserImageList[] Size(string rootName, out SceneObject holder)
        {
            var h = holder = new SceneObject(rootName, rect: true, parent: root, inWorld: false);
            var group = new FilterData.UserImageList
            {
                _Images = Enumerable.Range(0, 2)
                    .Select(i => new SceneObject($"Photo{i}", rect: true, parent: h, inWorld: false).AddComponent<Image>())
                    .ToArray(),
            };
            return new[] { group };
        }
        data._ImageLists_Portrait = Size("Portrait", out var portrait);
        data._ImageLists_InstaPortrait = Size("InstaPortrait", out var insta);
        data._ImageLists_Square = Size("Square", out var square);
        data.Portrait = portrait;
        data.InstaPortrait = insta;
        data.Square = square;
        for (int i = 0; i < children; i++) new SceneObject($"Extra{i}", rect: true, parent: root, inWorld: false);
        var path = Path.Combine(E.Dir, name + ".fbundle");
        new BundleWriter(name).AddObject(root).Save(path);
        return path;
    }

    /// <summary>The quality choice, then frames until the export scene has started.</summary>
    public void Save(string quality = "480")
    {
        E.Preview.OnSelectQuality(quality);
        S.StepUntil(() => Scene == SceneCatalog.ExportScene && EngineObject.Exists(ApplyExportSetting.instance) && !S.World.InFrame);
    }

    /// <summary>Frames until the editor scene is back.</summary>
    public void StepUntilEditor() => S.StepUntil(() => Scene == SceneCatalog.SampleScene && !S.World.Scenes.HasPendingLoad);

    /// <summary>Frames until recordings of this test have finished removing what they started.</summary>
    public void StepUntilNoRecordingFiles() =>
        S.StepUntil(() => !Directory.Exists(AppPaths.PersistentDir) || Directory.GetFiles(AppPaths.PersistentDir).Length == 0);

    public void Dispose()
    {
        AppPaths.DataDir = _previousData;
        E.Dispose();
        try { Directory.Delete(Data, true); } catch (IOException) { }
    }
}
