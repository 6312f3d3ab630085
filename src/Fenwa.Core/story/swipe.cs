/*
 * Lays the screen out once on the first frame, from the canvas height and the session's view
 * number, and then reacts to host messages and the back key. LoadPreviewTheme checks and stores a
 * descriptor and starts LoadBundle, which opens the bundle, swaps the old preview for a new
 * instance and places it under a carousel child. From there SlotIcons and DownloadPlaylist run as
 * routines of their own. The counter _previewLoad ties these loads together: a bundle load that is
 * no longer the newest gives up. The small carousel types only turn a resource name into a banner
 * image.
 */
using System.Numerics;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Input;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Fenwa.Engine.UI;
using Vexa;

namespace tessaly;

/// <summary>One banner of the what's-new carousel: the name of a sprite resource.</summary>
public sealed class SwipeData
{
    public SwipeData(string spriteResourceKey) => SpriteResourceKey = spriteResourceKey;
    public string SpriteResourceKey { get; }
}

/// <summary>A banner cell: shows its item's sprite resource.</summary>
public class SwipeCarouselCell : CarouselCell<SwipeData>
{
    public Image? _image;
    [NonSerialized] public SwipeData? _data;

    public override void Refresh(SwipeData item)
    {
        // Kept even when the cell has no image, so _data tells which item the cell stands for.
        _data = item;
        if (_image is not null) _image.Sprite = SpriteResources.Load(item.SpriteResourceKey);
    }
}

/// <summary>
/// Adds no behaviour; it binds the generic carousel to the banner item and cell types.
/// </summary>
public class SwipeCarouselView : CarouselView<SwipeData, SwipeCarouselCell>;

/// <summary>
/// The what's-new screen: two banners to page through above a preview of a story theme the host
/// names, with its music looping along; next and previous ask the host for another theme, and back
/// returns to the editing scene.
/// </summary>
#pragma warning disable CS8981 // the name the host sends its messages to
public class swipe : Component
#pragma warning restore CS8981
{
    public static swipe? instance;

    public SwipeCarouselView? _carouselView, _carouselViewSqr;
    public SceneObject? RoundedMask;
    public Sprite? portMask, sqrMask;
    public SceneObject? rawimagesPort, contentObj, createStory;
    public Canvas? _ControlCanvas;
    public SceneObject? replayButton;
    public AudioSource? audioThemeMp3;
    public AudioClip? audioClips;
    public SceneObject? newSpawn;
    /// <summary>
    /// The template taken from the bundle; newSpawn is the instance made from it.
    /// </summary>
    public SceneObject? spawnObj;
    /// <summary>
    /// Index of the carousel child that becomes the preview's parent; a value out of range leaves
    /// the preview without that parent.
    /// </summary>
    public int spawmChildParentNo;
    /// <summary>
    /// The last accepted descriptor as name, bundle and audio. LoadBundle reads the audio entry
    /// only after the bundle is open.
    /// </summary>
    public string[] DownloadAssetbundelDetail = Array.Empty<string>();
    public Sprite? plusBtnSprite;

    /// <summary>
    /// Number of the newest load; each LoadBundle compares its own number with it to notice that it
    /// was overtaken.
    /// </summary>
    [NonSerialized] int _previewLoad;

    static ShowToast? Session => Exists(ShowToast.instance) ? ShowToast.instance : null;
    static int View => Session?.viewNo ?? 0;

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
    }

    protected override void OnFirstFrame()
    {
        // the screen's size first: the layout below is measured against it
        _ControlCanvas?.UpdateLayout();
        // The constants are formatted to two digits, giving "tex_demo_banner_00" and
        // "tex_demo_banner_01".
        var items = new[] { new SwipeData($"tex_demo_banner_{0:D2}"), new SwipeData($"tex_demo_banner_{1:D2}") };
        var mask = RoundedMask?.GetComponent<Image>();
        int view = View;
        // Only the carousel that fits the view is filled. A view other than 0, 1, 3 or 4 fills
        // neither, though Lay still gives it the square layout.
        if (view is 0 or 3)
        {
            if (mask is not null) mask.Sprite = portMask;
            _carouselView?.Setup(items);
        }
        else if (view is 1 or 4)
        {
            if (mask is not null) mask.Sprite = sqrMask;
            _carouselViewSqr?.Setup(items);
        }
        Lay(view);
    }

    void Lay(int view)
    {
        float canvasHeight = _ControlCanvas?.RectTransform.Rect.Height ?? 1280;
        // A canvas 1280 high gives a = 896, b = 504 and c = 0.7.
        var (a, b, c) = Sizes(canvasHeight);
        if (view is 0 or 3)
        {
            // The preview is scaled, not resized: at c = 0.7 its 720 units of width cover 504,
            // exactly the mask's width b.
            if (rawimagesPort?.RectTransform is { } preview) preview.LocalScale = new Vector3(c, c, 1);
            RoundedMask?.RectTransform?.SetSize(new Vector2(b, a));
            if (createStory?.RectTransform is { } button)
            {
                button.SetSize(new Vector2(b, 80));
                button.AnchorMin = button.AnchorMax = button.Pivot = new Vector2(0.5f, 0.5f);
                // Keep this order: the position is written while anchors and pivot are centred,
                // and they move to the top centre only afterwards. With a = 896, y is -996.
                button.LocalPosition = new Vector3(0, -(a + 100), 0);
                button.AnchorMin = button.AnchorMax = button.Pivot = new Vector2(0.5f, 1);
            }
            contentObj?.RectTransform?.SetSize(new Vector2(720, 1280));
            return;
        }
        // From here on the square layout, reached by each view other than 0 and 3.
        _carouselView?.SceneObject.SetActive(false);
        _carouselViewSqr?.SceneObject.SetActive(true);
        if (rawimagesPort?.RectTransform is { } p)
        {
            p.LocalScale = new Vector3(c, c, 1);
            p.LocalPosition = Vector3.Zero;
            p.SetSize(new Vector2(720, 720));
        }
        if (_carouselViewSqr is { } sqr)
        {
            sqr.SceneObject.RectTransform?.SetSize(new Vector2(720, 720));
            // The cell is as large as the carousel itself, so one banner fills it.
            sqr.CellSize = new Vector2(720, 720);
        }
        contentObj?.RectTransform?.SetSize(new Vector2(720, 720));
        if (RoundedMask?.RectTransform is { } m)
        {
            // Width b on both sides matches the 720 by 720 preview after scaling by c.
            m.SetSize(new Vector2(b, b));
            m.AnchorMin = m.AnchorMax = m.Pivot = new Vector2(0.5f, 0.5f);
            m.LocalPosition = Vector3.Zero;
        }
        if (createStory?.RectTransform is { } cs)
        {
            cs.SetSize(new Vector2(b, 80));
            cs.AnchorMin = cs.AnchorMax = cs.Pivot = new Vector2(0.5f, 0.5f);
            cs.LocalPosition = Vector3.Zero;
            // Half the mask plus half the button's height puts the button directly below the mask:
            // for b = 504, y is -(504 + 80) / 2 = -292, which is 252 + 40.
            cs.LocalPosition = new Vector3(0, -(b + 80) / 2, 0);
        }
    }

    /// <summary>The preview's height (70 % of the canvas), its width at 720 × 1280 and its scale.</summary>
    public static (float A, float B, float C) Sizes(float canvasHeight)
    {
        // The width keeps the 720 to 1280 ratio, and the scale maps 720 design units onto it. A
        // canvas 1600 high gives 1120, 630 and 0.875.
        float a = canvasHeight * 70 / 100;
        float b = a * 720 / 1280;
        return (a, b, b / 720);
    }

    protected override void OnFrame()
    {
        // The key works only while a preview is on screen; "1" makes back open the host's main
        // screen as well.
        if (EventSystem.Current.BackPressed && Exists(newSpawn)) back("1");
    }

    [HostMessage]
    public void back(string value)
    {
        // Parsed before anything else happens, so text that is not a number throws with the scene
        // unchanged.
        if (!Num.TryParseInt(value, out int n))
        {
            Log.Error($"swipe.back \"{value}\" is not a number");
            throw new FormatException($"'{value}' is not an integer");
        }
        World.Current.Scenes.Load("SampleScene");
        // Any other number just returns to the editing scene.
        if (n == 1) ShowToast.CallHost("openMainScreen");
    }

    /// <summary>Kept for the host; the preview comes with <see cref="LoadPreviewTheme"/>.</summary>
    [HostMessage]
    public void LoadThemeFromStorge(string descriptor) { }

    /// <summary>A preview theme: "name$bundle$audio" (the audio may be empty).</summary>
    [HostMessage]
    public void LoadPreviewTheme(string descriptor)
    {
        var fields = Fields.FromLeft(descriptor, '$', 3);
        // A bad descriptor is refused before the dialog opens or a routine starts, so the current
        // preview and any load under way are not disturbed.
        if (fields is null || fields[0].Length == 0 || fields[1].Length == 0)
        {
            Log.Error($"LoadPreviewTheme \"{descriptor}\": expected name$bundle$audio");
            return;
        }
        // Stored before the routine starts, because LoadBundle takes the music path from here and
        // not from its parameters.
        DownloadAssetbundelDetail = fields;
        showImageLoadingDialog();
        StartRoutine(LoadBundle(fields[0], fields[1]));
    }

    public void GetNextTheme() => ShowToast.CallHost("nextTheme");
    public void GetPreviousTheme() => ShowToast.CallHost("previousTheme");
    public void showImageLoadingDialog() => ShowToast.CallHost("showImageLoadingDialog");
    public void dismissImageLoadingDialog() => ShowToast.CallHost("dismissImageLoadingDialog");
    public void BtnClicked() { }

    /// <summary>The preview theme's end: it plays again from its start with its music.</summary>
    public void replayTheme()
    {
        // Restarts only the theme and its music; unlike the editor's replay, this code touches
        // neither the time scale nor a clock.
        if (Exists(restartTheme.instance)) restartTheme.instance!.continueAnimation();
        replayButton?.SetActive(false);
        audioThemeMp3?.Play();
    }

    /// <summary>
    /// Opens the preview theme's bundle; the preview on screen is replaced only once the new one is
    /// in hand, a newer load makes this one stop, and the host's dialog goes on every ending.
    /// </summary>
    public IEnumerator<Wait?> LoadBundle(string name, string bundleFile)
    {
        int load = ++_previewLoad;
        // The lambda compares this load's own number with the current counter: once a second load
        // raises it from 1 to 2, load 1 sees 1 != 2 and reports itself superseded.
        var opened = new BundleObjectLoad(bundleFile, name, "story theme") { Superseded = () => load != _previewLoad };
        yield return Wait.For(opened.Run());
        // An overtaken load leaves the dialog open, since the newer load still needs it and closes
        // it at its own end.
        if (opened.Result == BundleObjectLoad.Outcome.Superseded) yield break;
        if (!opened.Succeeded)
        {
            Log.Error(" error " + opened.Error);
            // On failure the old preview stays on screen, as nothing has been destroyed yet.
            dismissImageLoadingDialog();
            yield break;
        }
        try
        {
            // The old preview goes only now that the new template is loaded, so the screen is not
            // empty while the bundle opens.
            if (Exists(newSpawn)) DestroyNow(newSpawn);
            // Taken before the bundle is released; the instance below is made from this reference.
            spawnObj = opened.Template;
            opened.Bundle?.Release(false);
            replayButton?.SetActive(false);
            var theme = Instantiator.Instantiate(spawnObj!, null);
            theme.Transform.Position = Transform.Position;
            theme.Transform.Rotation = Quaternion.Identity;
            newSpawn = theme;
            int view = View;
            bool portrait = view is 0 or 3;
            if (view is 0 or 1 or 3 or 4)
            {
                var holder = World.Current.Find(portrait ? "Carousel View" : "Carousel View_sqr");
                if (holder is not null && spawmChildParentNo >= 0 && spawmChildParentNo < holder.ChildCount)
                    theme.SetParent(holder.Children.ElementAt(spawmChildParentNo), false);
                // The new instance is asked for its own manager, not the static one. Only a
                // single-view theme goes on to SlotIcons.
                if (theme.GetComponent<ImageManager>() is { } animated)
                    (portrait ? animated.port_viewCollection : animated.sqr_viewCollection)?.SetActive(true);
                else if (theme.GetComponent<SingleViewManager>() is { } single)
                {
                    (portrait ? single.port_viewCollection : single.sqr_viewCollection)?.SetActive(true);
                    StartRoutine(SlotIcons(single, portrait));
                }
            }
            // Sibling index and local position are relative to the parent, so both are set after
            // SetParent; the local position also replaces the world position given above.
            theme.SiblingIndex = 1;
            theme.Transform.LocalPosition = Vector3.Zero;
            if (DownloadAssetbundelDetail.Length > 2 && DownloadAssetbundelDetail[2].Length > 0) StartRoutine(DownloadPlaylist(DownloadAssetbundelDetail[2]));
        }
        catch (Exception ex)
        {
            // An exception during the swap is only logged, so control still reaches the call below
            // that closes the dialog.
            Log.Error(" error " + ex.Message);
        }
        dismissImageLoadingDialog();
    }

    IEnumerator<Wait?> SlotIcons(SingleViewManager preview, bool portrait)
    {
        yield return null;
        // Checked after the one-frame wait because a newer load may have destroyed this preview in
        // the meantime.
        if (!Exists(SingleViewManager.instance) || !Exists(preview)) yield break;
        if (Session is { } s) s.isThemeReadyToUse = preview.isThemeReadyToUse;
        // A theme marked ready keeps its own slot images; otherwise each existing slot of the
        // shown layout gets the plus icon at its native size.
        if (preview.isThemeReadyToUse) yield break;
        foreach (var image in portrait ? preview.port_editImages : preview.sqr_editImages)
        {
            if (!Exists(image)) continue;
            image.Sprite = plusBtnSprite;
            image.SetNativeSize();
        }
    }

    /// <summary>The preview's music from a local file, played once decoded.</summary>
    public IEnumerator<Wait?> DownloadPlaylist(string path)
    {
        // The path is a plain local one; the scheme is added here, so callers must not pass it
        // themselves.
        var load = AudioDecoder.LoadAsync("file://" + path);
        while (!load.IsDone) yield return Wait.NextFrame;
        // Without a decoded clip the routine stops before touching audioClips or the audio source,
        // so both keep what they had.
        if (load.Result is not { } clip)
        {
            Log.Error("DownloadPlaylist LoadMusic EX" + (load.ErrorText ?? "the file could not be decoded") + " (" + path + ")");
            yield break;
        }
        // The clip is kept even when there is no audio source to play it.
        audioClips = clip;
        if (audioThemeMp3 is null) yield break;
        audioThemeMp3.Clip = clip;
        audioThemeMp3.Play();
    }
}
