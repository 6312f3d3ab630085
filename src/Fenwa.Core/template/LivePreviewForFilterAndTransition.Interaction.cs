/*
 * Runs the thumbnail panel once it is asked for: opening and closing it, handling taps on cards
 * and replaying the transition thumbnails. A host message waits until the build has set
 * ISLoadedAllPreview, then ShowNow picks the panel and switches on the rigs of the current kind
 * and size, both read from ExportController. A tap hands "path?name" to TemplateLoader and moves
 * the selection border. Transition taps are refused while an earlier one is loading, which
 * _transitionTapPending and the loading panel track together. The card, rig and template lists
 * used here are filled by the build.
 */
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;

namespace Vexa;

public partial class LivePreviewForFilterAndTransition
{
    /// <summary>Set by a transition tap; with the loading panel up, its template is still loading.</summary>
    [NonSerialized] bool _transitionTapPending;

    /// <summary>"0" opens the thumbnail panel, "1" closes it; during the build, once it is built.</summary>
    [HostMessage]
    public void ShowAndHideTransitionAndFilterPanel(string flag)
    {
        if (ISLoadedAllPreview)
        {
            ShowNow(flag);
            return;
        }
        Log.Info("Please Wait...");
        // The loader covers the wait only; WaitForLoad takes it down again just before the panel
        // opens or closes.
        if (Exists(LivePreviewLoader)) LivePreviewLoader!.SetActive(true);
        StartRoutine(WaitForLoad(flag));
    }

    /// <summary>
    /// Checks once a frame, so the flag takes effect in the first frame that finds the build
    /// complete. Requests made during the build wait separately, and each is then carried out.
    /// </summary>
    IEnumerator<Wait?> WaitForLoad(string flag)
    {
        while (!ISLoadedAllPreview) yield return null;
        if (Exists(LivePreviewLoader)) LivePreviewLoader!.SetActive(false);
        ShowNow(flag);
    }

    /// <summary>
    /// Acts at once, without checking the build. Flags other than "0" and "1" do nothing.
    /// </summary>
    public void ShowNow(string flag)
    {
        // Turns a destroyed controller into a real null, so the ?. reads below are enough. With no
        // controller the filter panel is shown and no rig is switched.
        var state = Exists(ExportController.instance) ? ExportController.instance : null;
        if (flag == "0")
        {
            if (Exists(SettingController.instance)) SettingController.instance!.OnReplayClick("1?1");
            bool transitions = state?._IsMultiTransaction == true;
            SetActive(TransitionmainObject, transitions);
            SetActive(FilterMainObject, !transitions);
            // The rigs must match the panel just shown, since a thumbnail's picture comes from its
            // rig's camera. A size code outside "0" to "2" leaves the rigs as they were.
            switch (state?.CurrentSize)
            {
                case "0": if (transitions) ActivateTransitionPortrait(); else ActivateFilterPortrait(); break;
                case "1": if (transitions) ActivateTransitionInstaPortrait(); else ActivateFilterInstaPortrait(); break;
                case "2": if (transitions) ActivateTransitionSquare(); else ActivateFilterSquare(); break;
            }
        }
        else if (flag == "1")
        {
            SetActive(TransitionmainObject, false);
            SetActive(FilterMainObject, false);
            // Rigs stand apart from the panel objects, so hiding the panels alone would leave them
            // active.
            DeactivateAll();
            ShowToast.TryCallHost("FilterAndTransitionPanelClosed", out _);
        }
    }

    static void SetActive(SceneObject? o, bool active)
    {
        if (Exists(o)) o!.SetActive(active);
    }

    public void ActivateFilterPortrait() => OnlyRigs(_PortraitInstantiatedCanvasContainerFilter);
    public void ActivateFilterInstaPortrait() => OnlyRigs(_InstaPortraitInstantiatedCanvasContainerFilter);
    public void ActivateFilterSquare() => OnlyRigs(_SquareInstantiatedCanvasContainerFilter);
    public void ActivateTransitionPortrait() => OnlyRigs(_PortraitInstantiatedCanvasContainerTransition);
    public void ActivateTransitionInstaPortrait() => OnlyRigs(_InstaPortraitInstantiatedCanvasContainerTransition);
    public void ActivateTransitionSquare() => OnlyRigs(_SquareInstantiatedCanvasContainerTransition);
    public void DeactivateAll() => OnlyRigs(null);

    /// <summary>
    /// Switches on the rigs of one list and switches off those of the other five. The list is
    /// matched by reference, so it must be one of the six fields; null matches none and turns
    /// everything off.
    /// </summary>
    void OnlyRigs(List<SceneObject>? on)
    {
        foreach (var list in new[]
        {
            _PortraitInstantiatedCanvasContainerFilter, _InstaPortraitInstantiatedCanvasContainerFilter, _SquareInstantiatedCanvasContainerFilter,
            _PortraitInstantiatedCanvasContainerTransition, _InstaPortraitInstantiatedCanvasContainerTransition, _SquareInstantiatedCanvasContainerTransition,
        })
            foreach (var rig in list)
                if (Exists(rig)) rig.SetActive(ReferenceEquals(list, on));
    }

    // ---- taps ---------------------------------------------------------------------------------

    public void OnClickToPortraitFilterContainer(SceneObject card, string path, string name) =>
        FilterTap(card, path, name, _PortraitContainerListFilter, _PortraitUnSelectedBorder, _PortraitSelectedBorder);

    public void OnClickToInstaPortraitFilterContainer(SceneObject card, string path, string name) =>
        FilterTap(card, path, name, _InstaPortraitContainerListFilter, _InstaPortraitUnSelectedBorder, _InstaPortraitSelectedBorder);

    public void OnClickToSquareFilterContainer(SceneObject card, string path, string name) =>
        FilterTap(card, path, name, _SquareContainerListFilter, _SquareUnSelectedBorder, _SquareSelectedBorder);

    public void OnClickToPortraitTransitionContainer(SceneObject card, string path, string name)
    {
        if (Exists(TemplateLoader.instance)) Log.Info("TransitionLoading === " + (TemplateLoader.instance!.TransitionLoading ? "True" : "False"));
        TransitionTap(card, path, name, _PortraitContainerListTransition, _PortraitUnSelectedBorder, _PortraitSelectedBorder);
    }

    public void OnClickToInstaPortraitTransitionContainer(SceneObject card, string path, string name) =>
        TransitionTap(card, path, name, _InstaPortraitContainerListTransition, _InstaPortraitUnSelectedBorder, _InstaPortraitSelectedBorder);

    public void OnClickToSquareTransitionContainer(SceneObject card, string path, string name) =>
        TransitionTap(card, path, name, _SquareContainerListTransition, _SquareUnSelectedBorder, _SquareSelectedBorder);

    /// <summary>
    /// Without a loader the tap ends before the borders change, so the marked card stays the one
    /// whose template was last asked for.
    /// </summary>
    void FilterTap(SceneObject card, string path, string name, List<SceneObject> cards, Sprite? unselected, Sprite? selected)
    {
        if (!Exists(TemplateLoader.instance))
        {
            Log.Error("Live preview tap: there is no template loader");
            return;
        }
        TemplateLoader.instance!.ChangeImageTemplate(path + "?" + name);
        SetBorders(card, cards, unselected, selected);
    }

    /// <summary>True while a transition template asked for by a tap, or a filter change, is still loading.</summary>
    public bool TransitionTapBlocked
    {
        // Reading this can change state: once the loading panel is gone, the pending mark is
        // cleared here. The loader's own flag is tested first, so the mark survives while that
        // flag is up. Without a loading panel the mark is dropped on the next read, and only
        // TransitionLoading blocks taps.
        get
        {
            var loader = TemplateLoader.instance;
            if (Exists(loader) && loader!.TransitionLoading) return true;
            if (!_transitionTapPending) return false;
            var panel = Exists(SettingController.instance) ? SettingController.instance!._MyLoadingPanel : null;
            if (Exists(panel) && panel!.ActiveInHierarchy) return true;
            _transitionTapPending = false;
            return false;
        }
    }

    /// <summary>
    /// A refused tap leaves both the template and the borders untouched.
    /// </summary>
    void TransitionTap(SceneObject card, string path, string name, List<SceneObject> cards, Sprite? unselected, Sprite? selected)
    {
        if (TransitionTapBlocked) return;
        if (!Exists(TemplateLoader.instance))
        {
            Log.Error("Live preview tap: there is no template loader");
            return;
        }
        // The panel goes up before the mark is set and the load starts, because
        // TransitionTapBlocked takes a pending mark with no visible panel to mean that loading has
        // ended.
        if (Exists(SettingController.instance)) SetActive(SettingController.instance!._MyLoadingPanel, true);
        _transitionTapPending = true;
        TemplateLoader.instance!.ChangeTemplate(path + "?" + name);
        SetBorders(card, cards, unselected, selected);
    }

    /// <summary>
    /// Clears the whole list first and marks the tapped card last; the tapped card is normally in
    /// that list, so the reverse order would wipe its mark.
    /// </summary>
    static void SetBorders(SceneObject tapped, List<SceneObject> cards, Sprite? unselected, Sprite? selected)
    {
        foreach (var c in cards)
            if (Border(c) is { } b) b.Sprite = unselected;
        if (Border(tapped) is { } t) t.Sprite = selected;
    }

    /// <summary>
    /// The border is the card's third child. A destroyed card, or one with fewer than three
    /// children, gives null and is passed over by SetBorders.
    /// </summary>
    static Image? Border(SceneObject card) =>
        Exists(card) && card.ChildCount > 2 ? card.GetChild(2).GetComponent<Image>() : null;

    // ---- replay of a transition template ------------------------------------------------------

    /// <summary>Puts the user's photos into the current size's transition thumbnails and restarts them.</summary>
    public void StartAnimationInLivePreview()
    {
        // Only a project in transition mode has photos to hand out; otherwise this returns without
        // restarting anything.
        var state = ExportController.instance;
        if (!Exists(state) || !state!._IsMultiTransaction) return;
        var photos = state._UserImages ?? new List<Sprite>();
        var size = state.CurrentSize;
        if (size is "0" or "1" or "2")
        {
            foreach (var t in TransitionTemplates(size))
            {
                if (!Exists(t) || t.GetComponent<MultipleImageManager>() is not { } m) continue;
                var groups = size switch { "0" => m._ImageDataPortrait, "1" => m._ImageDataInstaPortrait, _ => m._ImageDataSquare };
                // Group j takes photo j. With four groups and three photos, groups 0 to 2 get
                // photos and group 3 keeps the sprites it had.
                for (int j = 0; j < (groups?.Count ?? 0); j++)
                {
                    if (j < photos.Count && groups![j]?._Image is { } images)
                        foreach (var image in images)
                            if (Exists(image)) image.Sprite = photos[j];
                    Arm(m, photos.Count);
                }
            }
        }
        RestartAnimationInLivePreview();
    }

    /// <summary>
    /// Restarts the current size's thumbnails without touching their photos. With no controller, or
    /// another size code, nothing happens.
    /// </summary>
    public void RestartAnimationInLivePreview()
    {
        var state = ExportController.instance;
        var size = Exists(state) ? state!.CurrentSize : null;
        if (size is not ("0" or "1" or "2")) return;
        int count = state!._UserImages?.Count ?? 0;
        foreach (var t in TransitionTemplates(size))
        {
            if (!Exists(t) || t.GetComponent<MultipleImageManager>() is not { } m) continue;
            var animator = size switch { "0" => m._AnimatorPortrait, "1" => m._AnimatorInstaPortrait, _ => m._AnimatorSquare };
            // Rewinds to the first state, lifts the stop, sets the timing for the present photo
            // count and then lowers switches 0 to 4, so that a switch left on by the previous run
            // does not carry into this one.
            if (Exists(animator)) animator!.Play(MultipleImageManager.FirstState);
            m.stop = false;
            Arm(m, count);
            if (Exists(animator))
                for (int i = 0; i < 5; i++) animator!.SetBool(MultipleImageManager.SwitchParameter(i), false);
        }
    }

    /// <summary>The thumbnail's photos share the cut in force, as the editor's own transition does.</summary>
    static void Arm(MultipleImageManager m, int photos) =>
        m.setup(TemplateLoader.ManageTransaction(photos, TemplateLoader.CutLength));

    /// <summary>
    /// Callers check the size first, so the last arm is reached only for "2".
    /// </summary>
    List<SceneObject> TransitionTemplates(string size) => size switch
    {
        "0" => _PortraitInstantiatedTemplatesTransition,
        "1" => _InstaPortraitInstantiatedTemplatesTransition,
        _ => _SquareInstantiatedTemplatesTransition,
    };
}
