using System.Globalization;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Vexa.FilterAndTrandition;

namespace Vexa;

/// <summary>
/// Step 2 of the export's load chain: the single-photo filter template (its bundle opened again
/// from its file, kept open until the scene ends) or the multi-photo transition template (from
/// the bundle the editor left open), filled with the user's photos for the frame size. When the
/// recording starts, the transition's animation and photo timer start over, timed by the cut.
/// </summary>
public partial class ApplyExportSetting
{
    /// <summary>Chooses and starts the rebuild of the photo template.</summary>
    public void LoadMyFilterOrTransition()
    {
        SetActive(_VideoParent, false);
        var state = State!;
        if (state._IsMultiTransaction)
        {
            IsLoadedManager = false;
            StartRoutine(LoadTransition(null, state._CurrentTransitionPrefabname ?? ""));
        }
        else
        {
            StartRoutine(LoadFilter(state._CurrentFilterBundlePath ?? "", state._CurrentFilterPrefabName ?? ""));
        }
    }

    /// <summary>Instantiates a template object at the origin and places it to fill <paramref name="parent"/>.</summary>
    static SceneObject Place(SceneObject template, SceneObject? parent)
    {
        var o = Instantiator.Instantiate(template);
        o.Transform.Position = System.Numerics.Vector3.Zero;
        o.Transform.Rotation = System.Numerics.Quaternion.Identity;
        o.SetActive(true);
        if (Exists(parent)) o.SetParent(parent!, true);
        o.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        if (o.RectTransform is { } rt)
        {
            rt.OffsetMin = System.Numerics.Vector2.Zero;
            rt.OffsetMax = System.Numerics.Vector2.Zero;
        }
        o.Transform.LocalScale = System.Numerics.Vector3.One;
        return o;
    }

    IEnumerator<Wait?> LoadFilter(string BundlePath, string PrefabName)
    {
        var opened = new BundleObjectLoad(BundlePath, PrefabName, "filter template") { Place = t => Place(t, _ThemeParent) }
            .RequireRoot<FilterData>();
        yield return Wait.For(opened.Run());
        if (!opened.Succeeded)
        {
            if (opened.Result == BundleObjectLoad.Outcome.OpenFailed) Log.Error("Bundle file loaded from storage but cannot generate.");
            FailExport(opened.Error);
            yield break;
        }
        // the placed copy keeps its assets; the file is closed
        opened.Bundle.Release(false);
        var theme = opened.Placed!;
        CurrentTheme = theme;
        try { SingleImageDynamicThemeSetting(); }
        catch (Exception) { /* the template keeps its own layout */ }

        var state = State!;
        var data = theme.GetComponent<FilterData>()!;
        var (root, lists) = state.CurrentSize switch
        {
            "0" => (data.Portrait, data._ImageLists_Portrait),
            "1" => (data.InstaPortrait, data._ImageLists_InstaPortrait),
            "2" => (data.Square, data._ImageLists_Square),
            _ => (null, null),
        };
        if (lists is not null)
        {
            SetActive(data.Portrait, root == data.Portrait);
            SetActive(data.InstaPortrait, root == data.InstaPortrait);
            SetActive(data.Square, root == data.Square);
            foreach (var group in lists)
            {
                foreach (var image in group?._Images ?? Array.Empty<Fenwa.Engine.UI.Image>())
                {
                    if (!Exists(image)) continue;
                    if (state._UserImage is not null) image.Sprite = state._UserImage;
                    if (data.AssignLight && state._LightMaterial is not null) image.Material = state._LightMaterial;
                }
            }
        }
        try { ApplyBeatsAndSimmulationSettingForTheme(theme); }
        catch (Exception ex) { Log.Warning("The filter template's beat settings were not applied: " + ex.Message); }
        IsFilterOrTransitionGenerated = true;
    }

    IEnumerator<Wait?> LoadTransition(string? BundlePath, string PrefabName)
    {
        var opened = new BundleObjectLoad(State!._CurrentTransitionBundle, PrefabName, "transition template") { Place = t => Place(t, _ThemeParent) }
            .RequireRoot<MultipleImageManager>();
        yield return Wait.For(opened.Run());
        if (!opened.Succeeded)
        {
            FailExport(opened.Error);
            yield break;
        }
        var theme = opened.Placed!;
        _manager = theme.GetComponent<MultipleImageManager>()!;
        CurrentMultipleImageTemplate = theme;

        var state = State!;
        var photos = state._UserImages ?? new List<Fenwa.Engine.Rendering.Sprite>();
        var (root, slots) = state.CurrentSize switch
        {
            "0" => (_manager.PortraitObject, _manager._ImageDataPortrait),
            "1" => (_manager.InstaPortraitObject, _manager._ImageDataInstaPortrait),
            "2" => (_manager.SquareObject, _manager._ImageDataSquare),
            _ => (null, null),
        };
        if (slots is not null)
        {
            for (int i = 0; i < slots.Count && i < photos.Count; i++)
                foreach (var image in slots[i]?._Image ?? new List<Fenwa.Engine.UI.Image>())
                    if (Exists(image)) image.Sprite = photos[i];
            SetActive(_manager.PortraitObject, root == _manager.PortraitObject);
            SetActive(_manager.InstaPortraitObject, root == _manager.InstaPortraitObject);
            SetActive(_manager.SquareObject, root == _manager.SquareObject);
        }
        try { ApplyBeatsAndSimmulationSettingForMultipleImageTheme(theme); }
        catch (Exception ex) { Log.Warning("The transition template's beat settings were not applied: " + ex.Message); }
        CurrectTransition = theme;
        MultiTransitionDynamicThemeSetting();
        IsLoadedManager = true;
        IsFilterOrTransitionGenerated = true;
    }

    /// <summary>Filter template 14 is laid out larger: its direct children at 1.3.</summary>
    public void SingleImageDynamicThemeSetting()
    {
        try
        {
            if (State?.ThemeID != 14 || !Exists(CurrentTheme)) return;
            for (int i = 0; i < CurrentTheme!.ChildCount; i++)
                CurrentTheme.GetChild(i).Transform.LocalScale = new System.Numerics.Vector3(1.3f);
        }
        catch (Exception) { /* the template keeps its own layout */ }
    }

    /// <summary>Transition template 14 is laid out larger: its direct children at 1.2.</summary>
    public void MultiTransitionDynamicThemeSetting()
    {
        try
        {
            if (State?.MultiTransitionIDNo != 14 || !Exists(CurrectTransition)) return;
            for (int i = 0; i < CurrectTransition!.ChildCount; i++)
                CurrectTransition.GetChild(i).Transform.LocalScale = new System.Numerics.Vector3(1.2f);
        }
        catch (Exception) { /* the template keeps its own layout */ }
    }

    /// <summary>Places a frame overlay from a bundle under the frame layer; nothing starts it.</summary>
    IEnumerator<Wait?> LoadFrame(TemplateBundle? _myTemplateAsset, string PrefabName)
    {
        if (_myTemplateAsset is null) yield break;
        var opened = new BundleObjectLoad(_myTemplateAsset, PrefabName, "frame overlay") { Place = t => Place(t, _FrameParent) };
        yield return Wait.For(opened.Run());
        if (!opened.Succeeded) Log.Error(opened.Error);
    }

    /// <summary>The transition template's animation and photo timer from the first photo, the photos sharing the cut evenly.</summary>
    public void RestartTransactionInPrafab()
    {
        Log.Info("Restart Transition Called");
        if (!Exists(CurrentMultipleImageTemplate) || !Exists(_manager))
        {
            Log.Info("Null");
            return;
        }
        Log.Info("Transition restarted");
        var state = State!;
        var animator = state.CurrentSize switch
        {
            "0" => _manager!._AnimatorPortrait,
            "1" => _manager!._AnimatorInstaPortrait,
            "2" => _manager!._AnimatorSquare,
            _ => null,
        };
        if (state.CurrentSize is not ("0" or "1" or "2")) return;
        if (Exists(animator)) animator!.Play("Image0", -1, 0);
        _manager!.stop = false;
        _manager.setup(ManageTransaction(state._UserImages?.Count ?? 0, state.endTime - state.startTime));
        if (!Exists(animator)) return;
        for (int n = 0; n <= 4; n++) animator!.SetBool("Image" + n.ToString(CultureInfo.InvariantCulture), false);
    }

    /// <summary>
    /// The timing list of the transition timer: photo count, cut length, and seconds per photo
    /// (the cut shared evenly). With no photos the template still runs: one photo's time is the whole cut.
    /// </summary>
    public List<float> ManageTransaction(int NoOfImages, float ClipLength)
    {
        Log.Info("Called Manage Transition");
        Log.Info("Called Manage Transition === Clip Length : " + ClipLength.ToString(CultureInfo.InvariantCulture));
        float perPhoto = NoOfImages > 0 ? ClipLength / NoOfImages : ClipLength;
        return new List<float> { NoOfImages, ClipLength, perPhoto };
    }
}
