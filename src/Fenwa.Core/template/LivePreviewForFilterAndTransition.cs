/*
 * Builds the thumbnail catalogue as a chain of single steps. LoadMyLivePreviewData stores the
 * host's list; LoadLivePreviews starts the one build, which waits for TemplateLoader and then
 * takes its own copy of the valid entries. BuildCard picks an entry, MakeCard makes its card and
 * rig, LoadTemplate fills the rig, and Advance chooses the next step. Filters run through sizes
 * "0", "1" and "2", then IsLiveFilterLoadingDone lets the transitions do the same. A failed step
 * must still reach Advance, or the chain stops and ISLoadedAllPreview, which the panel waits for,
 * stays false.
 */
using System.Globalization;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;

namespace Vexa;

/// <summary>
/// The live thumbnails of every filter and transition template in each frame size. One template
/// at a time is opened, placed in a rig of its own whose camera draws into a small target, and
/// shown on a card; rigs stay off until the panel shows their kind and size.
/// </summary>
public partial class LivePreviewForFilterAndTransition : Component
{
    /// <summary>
    /// The component created last; OnCreated overwrites the earlier value.
    /// </summary>
    public static LivePreviewForFilterAndTransition? instance;

    /// <summary>
    /// Set by Complete at the very end of a build, also when the list was empty. Until then the
    /// panel's show and hide requests wait.
    /// </summary>
    public bool ISLoadedAllPreview;
    public TransitionAndFilterData _TransitionAndFilterData = new();
    /// <summary>
    /// The hand-over from filters to transitions: LoadLiveTransition polls it and starts only when
    /// it is true.
    /// </summary>
    public bool IsLiveFilterLoadingDone;
    public Sprite? _PortraitUnSelectedBorder;
    public Sprite? _PortraitSelectedBorder;
    public Sprite? _InstaPortraitUnSelectedBorder;
    public Sprite? _InstaPortraitSelectedBorder;
    public Sprite? _SquareUnSelectedBorder;
    public Sprite? _SquareSelectedBorder;
    public SceneObject? FilterMainObject;
    public SceneObject? TransitionmainObject;
    public SceneObject? PortraitFilterParent;
    public SceneObject? PortraitContainer;
    /// <summary>
    /// For a given kind and size, the card, template and rig lists run in parallel: the same index
    /// means the same thumbnail. A rig is added when it is made, its card and template only after
    /// the template has loaded, so the rig list can be one longer while a load is running.
    /// </summary>
    public List<SceneObject> _PortraitContainerListFilter = new();
    public List<SceneObject> _PortraitInstantiatedTemplatesFilter = new();
    public List<SceneObject> _PortraitInstantiatedCanvasContainerFilter = new();
    public SceneObject? InstaPortraitFilterParent;
    public SceneObject? InstaPortraitContainer;
    public List<SceneObject> _InstaPortraitContainerListFilter = new();
    public List<SceneObject> _InstaPortraitInstantiatedTemplatesFilter = new();
    public List<SceneObject> _InstaPortraitInstantiatedCanvasContainerFilter = new();
    public SceneObject? SquareFilterParent;
    public SceneObject? SquareContainer;
    public List<SceneObject> _SquareContainerListFilter = new();
    public List<SceneObject> _SquareInstantiatedTemplatesFilter = new();
    public List<SceneObject> _SquareInstantiatedCanvasContainerFilter = new();
    public SceneObject? PortraitTransitionParent;
    public List<SceneObject> _PortraitContainerListTransition = new();
    public List<SceneObject> _PortraitInstantiatedTemplatesTransition = new();
    public List<SceneObject> _PortraitInstantiatedCanvasContainerTransition = new();
    public SceneObject? InstaPortraitTransitionParent;
    public List<SceneObject> _InstaPortraitContainerListTransition = new();
    public List<SceneObject> _InstaPortraitInstantiatedTemplatesTransition = new();
    public List<SceneObject> _InstaPortraitInstantiatedCanvasContainerTransition = new();
    public SceneObject? SquareTransitionParent;
    public List<SceneObject> _SquareContainerListTransition = new();
    public List<SceneObject> _SquareInstantiatedTemplatesTransition = new();
    public List<SceneObject> _SquareInstantiatedCanvasContainerTransition = new();
    public SceneObject? LivePreviewContainer;
    /// <summary>
    /// The x position for the next rig. It grows by 1000 with each rig and is shared by all kinds
    /// and sizes, so no two rigs of a build stand in the same place.
    /// </summary>
    public int NextPositionToGenerateLiveContainer;
    public SceneObject? LivePreviewLoader;
    /// <summary>
    /// The share of one card in percent, counting a template three times because it is built in
    /// three sizes.
    /// </summary>
    public float PercentageInc;
    public float CurrentPercentage;
    /// <summary>
    /// The number of entries of the kind being built, not of the whole catalogue; it is set again
    /// when the transitions start.
    /// </summary>
    public int TotalNoPreview;
    /// <summary>
    /// Index of the entry being built within the current kind and size. Advance puts it back to 0
    /// at each change of size.
    /// </summary>
    public int CurrentPreview;
    /// <summary>
    /// Holds the filter bundle between the end of its load and its release, and is null otherwise;
    /// _myBundleMultiple does the same for transitions.
    /// </summary>
    public TemplateBundle? _myBundle;
    public TemplateBundle? _myBundleMultiple;

    /// <summary>Set once a build has been asked for: the catalogue is built once.</summary>
    [NonSerialized] bool _buildRequested;

    // the list the build runs on, taken when it starts so a later list cannot change it midway
    [NonSerialized] TransitionAndFilterData.FilterData[] _filters = Array.Empty<TransitionAndFilterData.FilterData>();
    [NonSerialized] TransitionAndFilterData.TransitionData[] _transitions = Array.Empty<TransitionAndFilterData.TransitionData>();

    /// <summary>True once a build has been asked for (it runs or has run).</summary>
    public bool BuildRequested => _buildRequested;

    enum Kind { Filter, Transition }

    /// <summary>
    /// The order matters: ShowOnlySize matches these codes by index with the portrait,
    /// insta-portrait and square roots.
    /// </summary>
    static readonly string[] Sizes = { "0", "1", "2" };

    /// <summary>Thumbnail target size of a frame-size code.</summary>
    public static (int Width, int Height) ThumbnailSize(string size) => size switch
    {
        "0" => (320, 570),
        "1" => (320, 400),
        _ => (320, 320),
    };

    protected override void OnCreated() => instance = this;

    protected override void OnFirstFrame()
    {
        // On a device the list is requested from the host and nothing is loaded here. Elsewhere
        // the scene's list goes through JSON, so it takes the same path as a list sent by the
        // host.
        if (HostBridge.IsDevice)
        {
            ShowToast.TryCallHost("GiveMeFilterAndTransitionData", out _);
            return;
        }
        // off the device the list set on the scene stands in for the host's answer
        LoadMyLivePreviewData(JsonRecords.ToJson(_TransitionAndFilterData));
    }

    // ---- the list -----------------------------------------------------------------------------

    [HostMessage]
    public void LoadMyLivePreviewData(string json)
    {
        Log.Info("Filter And Transition data From Orvik === " + json);
        // Parsed into a local first, so that a bad or null list never replaces the stored one.
        // Storing a list does not start a build, and a list that arrives after the build has taken
        // its copy does not change the thumbnails.
        TransitionAndFilterData parsed;
        try { parsed = JsonRecords.FromJson<TransitionAndFilterData>(json); }
        catch (Exception ex)
        {
            Log.Error("LoadMyLivePreviewData: the template list is not valid; the previous list stays: " + ex.Message);
            return;
        }
        if (parsed is null)
        {
            Log.Error("LoadMyLivePreviewData: no template list was given; the previous list stays");
            return;
        }
        _TransitionAndFilterData = parsed;
    }

    // ---- the build ----------------------------------------------------------------------------

    /// <summary>Builds the catalogue once the template request has loaded and a second more has passed.</summary>
    [HostMessage]
    public void LoadLivePreviews(string JSon)
    {
        if (_buildRequested)
        {
            Log.Info(ISLoadedAllPreview ? "LoadLivePreviews: the live previews are already built" : "LoadLivePreviews: the live previews are being built");
            return;
        }
        // Set before the routine starts and not cleared afterwards, so a second request is turned
        // away both during the wait and after the build.
        _buildRequested = true;
        StartRoutine(LoadLivePreviewsRoutine(JSon));
    }

    /// <summary>
    /// Waits, frame by frame, while a template request is loading. If there is no loader the wait
    /// is skipped.
    /// </summary>
    IEnumerator<Wait?> LoadLivePreviewsRoutine(string JSon)
    {
        while (Exists(TemplateLoader.instance) && TemplateLoader.instance!.IsDataLoading) yield return null;
        Log.Info("UserData Loading Done");
        yield return Wait.For(WaitForLivepreviewProcessStart(JSon));
    }

    IEnumerator<Wait?> WaitForLivepreviewProcessStart(string JSon)
    {
        yield return Wait.Seconds(1);
        LoadLivePreview(JSon);
    }

    /// <summary>
    /// Entry point of the build proper. The catalogue comes from _TransitionAndFilterData, so that
    /// list has to be in place by now.
    /// </summary>
    public void LoadLivePreview(string JSon)
    {
        _filters = Valid(_TransitionAndFilterData?.MyFilterData, f => (f.FilterPath, f.FilterPrefabName), "filter");
        _transitions = Valid(_TransitionAndFilterData?.MyTransitionData, t => (t.TransitionPath, t.TransitionPrefabName), "transition");
        int total = _filters.Length + _transitions.Length;
        // Based on the entries that passed Valid, so left-out ones do not hold the progress back.
        // With 2 filters and 3 transitions there are 15 cards of about 6.67 percent; an empty list
        // gives 0 instead of dividing by zero.
        PercentageInc = total == 0 ? 0f : 100f / (3 * total);
        IsLiveFilterLoadingDone = false;
        if (total == 0)
        {
            Log.Warning("LoadLivePreview: the template list is empty; there are no live previews to build");
            // Both flags must still be raised, because the panel would otherwise wait forever for
            // a build with nothing in it.
            IsLiveFilterLoadingDone = true;
            Complete();
            return;
        }
        LoadLiveFilter();
        // Started right away, but it idles until the filters are done. The filters need their turn
        // first because both kinds share CurrentPreview and TotalNoPreview.
        StartRoutine(LoadLiveTransition());
    }

    /// <summary>
    /// Keeps the entries that have both a path and a name, in their given order; a null list gives
    /// an empty array. Of three entries whose second has a blank name, the first and third remain,
    /// with indexes 0 and 1. Later steps rely on this check when they use path and name as
    /// non-null.
    /// </summary>
    static T[] Valid<T>(T[]? entries, Func<T, (string? Path, string? Name)> key, string kind) where T : class
    {
        var kept = new List<T>();
        foreach (var e in entries ?? Array.Empty<T>())
        {
            var (path, name) = e is null ? (null, null) : key(e);
            if (string.IsNullOrWhiteSpace(path) || string.IsNullOrWhiteSpace(name))
            {
                Log.Error($"LoadLivePreview: a {kind} entry without a bundle path or object name is left out");
                continue;
            }
            kept.Add(e!);
        }
        return kept.ToArray();
    }

    public void LoadLiveFilter()
    {
        CurrentPreview = 0;
        TotalNoPreview = _filters.Length;
        if (_filters.Length == 0)
        {
            // No card will ever call Advance for filters, so the transitions are released here.
            IsLiveFilterLoadingDone = true;
            return;
        }
        BuildCard(Kind.Filter, "0", 0);
    }

    /// <summary>
    /// Reuses the shared counters once the filters no longer need them. With no transitions it
    /// completes the build itself, since there is no last card to do so.
    /// </summary>
    IEnumerator<Wait?> LoadLiveTransition()
    {
        while (!IsLiveFilterLoadingDone) yield return null;
        CurrentPreview = 0;
        TotalNoPreview = _transitions.Length;
        if (_transitions.Length == 0)
        {
            Complete();
            yield break;
        }
        BuildCard(Kind.Transition, "0", 0);
    }

    /// <summary>
    /// Expects an index inside the list of that kind; Advance guarantees it by comparing with
    /// TotalNoPreview first. A missing label becomes an empty text rather than leaving the entry
    /// out.
    /// </summary>
    void BuildCard(Kind kind, string size, int index)
    {
        if (kind == Kind.Filter)
        {
            var f = _filters[index];
            switch (size)
            {
                case "0": LoadFilterBundleBySequencePortrait(f.FilterPath!, f.FilterPrefabName!, f.FilterName ?? ""); break;
                case "1": LoadFilterBundleBySequenceInstaPortrait(f.FilterPath!, f.FilterPrefabName!, f.FilterName ?? ""); break;
                default: LoadFilterBundleBySequenceSquare(f.FilterPath!, f.FilterPrefabName!, f.FilterName ?? ""); break;
            }
        }
        else
        {
            var t = _transitions[index];
            switch (size)
            {
                case "0": LoadTransitionBundleBySequencePortrait(t.TransitionPath!, t.TransitionPrefabName!, t.TransitionName ?? ""); break;
                case "1": LoadTransitionBundleBySequenceInstaPortrait(t.TransitionPath!, t.TransitionPrefabName!, t.TransitionName ?? ""); break;
                default: LoadTransitionBundleBySequenceSquare(t.TransitionPath!, t.TransitionPrefabName!, t.TransitionName ?? ""); break;
            }
        }
    }

    public void LoadFilterBundleBySequencePortrait(string path, string name, string label) =>
        MakeCard(Kind.Filter, "0", PortraitContainer, PortraitFilterParent, _PortraitInstantiatedCanvasContainerFilter, path, name, label, OnClickToPortraitFilterContainer);

    public void LoadFilterBundleBySequenceInstaPortrait(string path, string name, string label) =>
        MakeCard(Kind.Filter, "1", InstaPortraitContainer, InstaPortraitFilterParent, _InstaPortraitInstantiatedCanvasContainerFilter, path, name, label, OnClickToInstaPortraitFilterContainer);

    public void LoadFilterBundleBySequenceSquare(string path, string name, string label) =>
        MakeCard(Kind.Filter, "2", SquareContainer, SquareFilterParent, _SquareInstantiatedCanvasContainerFilter, path, name, label, OnClickToSquareFilterContainer);

    /// <summary>
    /// Transition cards are copied from the same card template as the filter cards of that size;
    /// only the parent, the rig list and the tap handler differ.
    /// </summary>
    public void LoadTransitionBundleBySequencePortrait(string path, string name, string label) =>
        MakeCard(Kind.Transition, "0", PortraitContainer, PortraitTransitionParent, _PortraitInstantiatedCanvasContainerTransition, path, name, label, OnClickToPortraitTransitionContainer);

    public void LoadTransitionBundleBySequenceInstaPortrait(string path, string name, string label) =>
        MakeCard(Kind.Transition, "1", InstaPortraitContainer, InstaPortraitTransitionParent, _InstaPortraitInstantiatedCanvasContainerTransition, path, name, label, OnClickToInstaPortraitTransitionContainer);

    public void LoadTransitionBundleBySequenceSquare(string path, string name, string label) =>
        MakeCard(Kind.Transition, "2", SquareContainer, SquareTransitionParent, _SquareInstantiatedCanvasContainerTransition, path, name, label, OnClickToSquareTransitionContainer);

    /// <summary>
    /// Makes the card and its rig, links them through a render target, and starts loading the
    /// template. It relies on child positions. Card: 0 label, 1 holding the picture as its first
    /// child, 2 border, 3 button. Rig: 0 parent for the template, 1 camera. A scene laid out
    /// differently ends in the catch below.
    /// </summary>
    void MakeCard(Kind kind, string size, SceneObject? cardTemplate, SceneObject? parent, List<SceneObject> rigs,
        string path, string name, string label, Action<SceneObject, string, string> tap)
    {
        // Declared outside the try so the catch can remove whatever had been made before the
        // failure.
        SceneObject? card = null, rig = null;
        try
        {
            if (!Exists(cardTemplate) || !Exists(parent) || !Exists(LivePreviewContainer))
                throw new InvalidOperationException("the scene has no card template, card parent or rig template for this size");
            card = Instantiator.Instantiate(cardTemplate!, null);
            card.SetParent(parent, false);
            card.Transform.LocalPosition = default;
            card.Transform.LocalScale = System.Numerics.Vector3.One;

            rig = Instantiator.Instantiate(LivePreviewContainer!, null);
            rig.Transform.Position = new System.Numerics.Vector3(NextPositionToGenerateLiveContainer, 0, 0);
            // Off until the panel shows this kind and size; OnlyRigs switches it on through the
            // list it joins here.
            rig.SetActive(false);
            rigs.Add(rig);
            NextPositionToGenerateLiveContainer += 1000;

            var (w, h) = ThumbnailSize(size);
            // The camera draws into this target and the card's picture shows it, so both must be
            // given the same object.
            var target = new RenderTexture(w, h, 100, RenderTextureFormat.RGB565) { Name = $"LivePreview {name} {size}" };
            rig.GetChild(1).GetComponent<Camera>()!.TargetTexture = target;
            card.GetChild(1).GetChild(0).GetComponent<RawImage>()!.Texture = target;
            card.GetChild(0).GetComponent<Text>()!.Content = label;
            var button = card.GetChild(3).GetComponent<Button>()!;
            // The handler keeps this reference to hand the card back on a tap, where it becomes
            // the one that gets the selected border.
            var tapped = card;
            button.OnClick.AddListener(() => tap(tapped, path, name));
            card.SetActive(true);
        }
        catch (Exception ex)
        {
            // a scene without the expected card or rig layout: report, drop what was made, go on
            Log.Error($"Live preview card for '{name}' could not be made: {ex.Message}");
            if (rig is not null) { rigs.Remove(rig); DestroyNow(rig); }
            if (card is not null) DestroyNow(card);
            // The failed entry still has to be counted, or the build would stop here.
            StartRoutine(SkipTemplate(kind, size));
            return;
        }
        if (kind == Kind.Filter) StartRoutine(LoadFilterTemplateForLivePreview(path, name, card, rig, size));
        else StartRoutine(LoadMultipleImageTemplateToPreview(path, name, card, rig, size));
    }

    /// <summary>
    /// Moves on one frame later. Without the pause, a run of failing cards would call BuildCard,
    /// MakeCard and Advance inside one another.
    /// </summary>
    IEnumerator<Wait?> SkipTemplate(Kind kind, string size)
    {
        yield return null;
        Advance(kind, size);
    }

    IEnumerator<Wait?> LoadFilterTemplateForLivePreview(string path, string name, SceneObject card, SceneObject rig, string size) =>
        LoadTemplate(Kind.Filter, path, name, card, rig, size);

    IEnumerator<Wait?> LoadMultipleImageTemplateToPreview(string path, string name, SceneObject card, SceneObject rig, string size) =>
        LoadTemplate(Kind.Transition, path, name, card, rig, size);

    /// <summary>
    /// Opens the bundle, places the template in the rig, records the result, releases the bundle
    /// and only then advances. Because the next card starts from Advance, the build works on one
    /// template at a time.
    /// </summary>
    IEnumerator<Wait?> LoadTemplate(Kind kind, string path, string name, SceneObject card, SceneObject rig, string size)
    {
        var opened = new BundleObjectLoad(path, name, kind == Kind.Filter ? "filter template" : "transition template")
        {
            Place = t =>
            {
                // The template goes under the rig's first child, in view of that rig's own camera.
                var p = Instantiator.InstantiateTemplate(t, rig.GetChild(0));
                try
                {
                    p.SetActive(true);
                    ShowOnlySize(kind, p, size);
                }
                catch
                {
                    // A template without its descriptor makes ShowOnlySize throw. The copy is
                    // destroyed before the error goes on, so no half-prepared object stays in the
                    // rig.
                    DestroyNow(p);
                    throw;
                }
                return p;
            },
        };
        yield return Wait.For(opened.Run());
        var bundle = opened.Bundle;
        if (kind == Kind.Filter) _myBundle = bundle; else _myBundleMultiple = bundle;
        SceneObject? placed = opened.Placed;
        if (opened.Result == BundleObjectLoad.Outcome.OpenFailed) Log.Error("Bundle file loaded from storage but cannot generate.");
        else if (!opened.Succeeded) Log.Error($"Live preview of '{name}' from {path} could not be made: {opened.Error}");

        if (placed is not null)
        {
            // Added together and only on success, which keeps both lists in step with the rig
            // added in MakeCard.
            TemplatesOf(kind, size).Add(placed);
            CardsOf(kind, size).Add(card);
        }
        else
        {
            // the lists stay parallel: a template that could not be made leaves no card or rig behind
            RigsOf(kind, size).Remove(rig);
            DestroyNow(rig);
            DestroyNow(card);
        }

        // Release and clearing come before Advance, which can start the next load and with it the
        // next use of these fields.
        bundle.Release(false);
        if (kind == Kind.Filter) _myBundle = null; else _myBundleMultiple = null;
        Advance(kind, size);
    }

    /// <summary>
    /// Shows the root of the requested size and hides the others; a root the template lacks is
    /// skipped. A missing descriptor is an error, which makes the load count as failed.
    /// </summary>
    static void ShowOnlySize(Kind kind, SceneObject placed, string size)
    {
        SceneObject?[] roots;
        if (kind == Kind.Filter)
        {
            var d = placed.GetComponent<FilterAndTrandition.FilterData>() ?? throw new InvalidOperationException("it carries no FilterData");
            roots = new[] { d.Portrait, d.InstaPortrait, d.Square };
        }
        else
        {
            var m = placed.GetComponent<MultipleImageManager>() ?? throw new InvalidOperationException("it carries no MultipleImageManager");
            roots = new[] { m.PortraitObject, m.InstaPortraitObject, m.SquareObject };
        }
        for (int i = 0; i < 3; i++)
            if (Exists(roots[i])) roots[i]!.SetActive(Sizes[i] == size);
    }

    /// <summary>Counts the finished template, then builds the next card, the next size or the next kind.</summary>
    void Advance(Kind kind, string size)
    {
        // Failed templates count too, so the index and the progress move on either way. With 2
        // filters the order is size "0" index 0 and 1, then size "1" index 0 and 1, then size "2";
        // after that the filters are done.
        CurrentPreview++;
        bool last = false;
        if (CurrentPreview < TotalNoPreview)
        {
            BuildCard(kind, size, CurrentPreview);
        }
        else
        {
            CurrentPreview = 0;
            if (size == "0") BuildCard(kind, "1", 0);
            else if (size == "1") BuildCard(kind, "2", 0);
            else if (kind == Kind.Filter)
            {
                // Releases the waiting transitions. The photos are put in by a routine of their
                // own, so a user photo that is not there yet does not hold up the build.
                IsLiveFilterLoadingDone = true;
                StartRoutine(LoadImagesToLivePreviewFilter());
            }
            else last = true;
        }

        // The number is cut, not rounded: at 6.67 percent a card, the first shows "6.00 %" and the
        // second, at 13.33, "13.00 %". The last card clears the text instead of showing 100.
        CurrentPercentage += PercentageInc;
        if (last) Complete();
        else SetProgress(((int)CurrentPercentage).ToString(CultureInfo.InvariantCulture) + ".00 %");
    }

    void Complete()
    {
        ISLoadedAllPreview = true;
        SetProgress("");
    }

    /// <summary>
    /// Does nothing when the settings or their label are missing, so the build can run without a
    /// progress display.
    /// </summary>
    static void SetProgress(string text)
    {
        if (Exists(SettingController.instance) && Exists(SettingController.instance!.Percentage))
            SettingController.instance.Percentage!.Content = text;
    }

    /// <summary>
    /// Waits for the user's photo, then puts that one photo into the filter thumbnails of all three
    /// sizes. It runs once, after the last filter, when the template lists are complete; a photo
    /// chosen later is not picked up here.
    /// </summary>
    IEnumerator<Wait?> LoadImagesToLivePreviewFilter()
    {
        while (!Exists(ExportController.instance) || ExportController.instance!._UserImage is null) yield return null;
        var photo = ExportController.instance!._UserImage;
        Put(_PortraitInstantiatedTemplatesFilter, d => d._ImageLists_Portrait);
        Put(_InstaPortraitInstantiatedTemplatesFilter, d => d._ImageLists_InstaPortrait);
        Put(_SquareInstantiatedTemplatesFilter, d => d._ImageLists_Square);

        void Put(List<SceneObject> templates, Func<FilterAndTrandition.FilterData, FilterAndTrandition.FilterData.UserImageList[]> lists)
        {
            foreach (var t in templates)
            {
                // Templates that are gone or carry no descriptor are passed over, as are null
                // groups and missing images, so one gap does not keep the photo from the rest.
                if (!Exists(t) || t.GetComponent<FilterAndTrandition.FilterData>() is not { } d) continue;
                foreach (var list in lists(d) ?? Array.Empty<FilterAndTrandition.FilterData.UserImageList>())
                    foreach (var image in list?._Images ?? Array.Empty<Image>())
                        if (Exists(image)) image.Sprite = photo;
            }
        }
    }

    // ---- the lists of one kind and size -------------------------------------------------------

    List<SceneObject> CardsOf(Kind kind, string size) => (kind, size) switch
    {
        (Kind.Filter, "0") => _PortraitContainerListFilter,
        (Kind.Filter, "1") => _InstaPortraitContainerListFilter,
        (Kind.Filter, _) => _SquareContainerListFilter,
        (_, "0") => _PortraitContainerListTransition,
        (_, "1") => _InstaPortraitContainerListTransition,
        _ => _SquareContainerListTransition,
    };

    /// <summary>
    /// Any size other than "0" and "1" means square, here as in CardsOf and RigsOf. The three must
    /// map alike, or the parallel lists would drift apart.
    /// </summary>
    List<SceneObject> TemplatesOf(Kind kind, string size) => (kind, size) switch
    {
        (Kind.Filter, "0") => _PortraitInstantiatedTemplatesFilter,
        (Kind.Filter, "1") => _InstaPortraitInstantiatedTemplatesFilter,
        (Kind.Filter, _) => _SquareInstantiatedTemplatesFilter,
        (_, "0") => _PortraitInstantiatedTemplatesTransition,
        (_, "1") => _InstaPortraitInstantiatedTemplatesTransition,
        _ => _SquareInstantiatedTemplatesTransition,
    };

    List<SceneObject> RigsOf(Kind kind, string size) => (kind, size) switch
    {
        (Kind.Filter, "0") => _PortraitInstantiatedCanvasContainerFilter,
        (Kind.Filter, "1") => _InstaPortraitInstantiatedCanvasContainerFilter,
        (Kind.Filter, _) => _SquareInstantiatedCanvasContainerFilter,
        (_, "0") => _PortraitInstantiatedCanvasContainerTransition,
        (_, "1") => _InstaPortraitInstantiatedCanvasContainerTransition,
        _ => _SquareInstantiatedCanvasContainerTransition,
    };
}
