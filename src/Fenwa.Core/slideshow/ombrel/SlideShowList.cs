using System.Numerics;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Vexa.Ombrel;

/// <summary>One theme the thumbnail list was given: its bundle path and its place in that list.</summary>
[Serializable]
public class SlideShowData
{
    public string _SlideShowPath = "";
    public int _SlideShowIndex;
}

/// <summary>
/// A list of live Ombrel theme thumbnails: each bundle path it is sent becomes a cell holding a
/// playing copy of the theme (its first clip event removed, so a thumbnail never drives the
/// player). A bundle that cannot be used is logged and skipped; the list goes on. The lists only
/// grow; one cell can be highlighted.
/// </summary>
public class SlideShowList : Component
{
    public static SlideShowList? instance;

    /// <summary>One cell: child 0 holds the theme's mount as its child 0, child 1 is switched off, child 2 carries the border image.</summary>
    public SceneObject? _SlideShowContainer;
    public SceneObject? _ContainerParent;
    public List<SlideShowData> _SlideShowList = new();
    public List<SceneObject> _SlideShowContainerList = new();

    protected override void OnCreated() => instance = this;

    static SettingController? Preview => Exists(SettingController.instance) ? SettingController.instance : null;

    /// <summary>Theme bundle paths joined by "?": a cell for each.</summary>
    [HostMessage]
    public void SlideShowPath(string path) => StartRoutine(LoadSlideShowAsset(path ?? ""));

    IEnumerator<Wait?> LoadSlideShowAsset(string path)
    {
        var paths = LoadSlideShowAssetBundle.SplitPaths(path);
        for (int i = 0; i < paths.Count; i++)
        {
            _SlideShowList.Add(new SlideShowData { _SlideShowPath = paths[i], _SlideShowIndex = i });
            var load = new BundleObjectLoad(paths[i], "", "slideshow theme").RequireRoot<ImageAnimation>();
            yield return Wait.For(load.Run());
            if (!load.Succeeded)
            {
                Log.Error("Thumbnail list: " + load.Error + "; the list goes on without it");
                continue;
            }
            try { AddCell(load.Template!); }
            catch (Exception ex) { Log.Error($"Thumbnail list: {paths[i]} could not be shown: {ex.Message}"); }
            load.Bundle.Release(false);
        }
    }

    void AddCell(SceneObject theme)
    {
        if (!Exists(_SlideShowContainer)) throw new InvalidOperationException("the list has no cell template");
        var cell = Instantiator.Instantiate(_SlideShowContainer!);
        cell.Transform.Position = Vector3.Zero;
        cell.Transform.Rotation = Quaternion.Identity;
        if (Exists(_ContainerParent)) cell.SetParent(_ContainerParent!, false);
        // cells side by side, in the order they came
        if (cell.RectTransform is { } rt) rt.AnchoredPosition = new Vector2(_SlideShowContainerList.Count * rt.SizeDelta.X, rt.AnchoredPosition.Y);
        cell.SetActive(true);
        cell.GetChild(1).SetActive(false);
        _SlideShowContainerList.Add(cell);
        RemoveEvent(theme.GetComponent<ImageAnimation>()!.animClip);
        var copy = Instantiator.Instantiate(theme);
        copy.Transform.Position = Vector3.Zero;
        copy.Transform.Rotation = Quaternion.Identity;
        copy.SetParent(cell.GetChild(0).GetChild(0), false);
        copy.SetActive(true);
    }

    /// <summary>Drops a clip's first event (a thumbnail's theme then counts no steps).</summary>
    static void RemoveEvent(AnimationClip? myClip)
    {
        if (myClip is null || myClip.Events.Count == 0) return;
        myClip.Events = myClip.Events.Skip(1).ToList();
    }

    /// <summary>Every cell shows the unselected border, cell <paramref name="btnIndex"/> the selected one.</summary>
    public void ChangeBordersprite(int btnIndex)
    {
        var preview = Preview;
        foreach (var cell in _SlideShowContainerList)
            if (Border(cell) is { } border) border.Sprite = preview?._UnSelectedThemeBorder;
        if (btnIndex < 0 || btnIndex >= _SlideShowContainerList.Count)
        {
            Log.Error($"ChangeBordersprite: there is no cell {btnIndex} (there are {_SlideShowContainerList.Count})");
            return;
        }
        if (Border(_SlideShowContainerList[btnIndex]) is { } selected) selected.Sprite = preview?._SelectedThemeBorder;
    }

    static Image? Border(SceneObject cell) => Exists(cell) && cell.ChildCount > 2 ? cell.GetChild(2).GetComponent<Image>() : null;

    /// <summary>A cell chosen: it is highlighted and its theme loads.</summary>
    public void OnSelectSlideShowClick(string path, int btnIndex)
    {
        ChangeBordersprite(btnIndex);
        if (Exists(LoadSlideShowAssetBundle.instance)) LoadSlideShowAssetBundle.instance!.LoadSlideShowTheme(path);
    }
}
