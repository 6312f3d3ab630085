/*
 * Fits the editor's story preview into the control canvas and reports the host's share of the
 * screen. CalculateNormalPreview is the way in: it backs off while spawnManager's preview panel is
 * active, then runs Layout and logs whatever that throws. Layout takes its sizes from the canvas
 * and the view number and preview share from ShowToast, then arranges the portrait or the square
 * branch through ScalePanel, PlaceBelowTop and CentreTheme. Need and the Rect overloads turn a
 * missing object into an exception, and steps done before it stay in place.
 */
using System.Globalization;
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace tessaly;

/// <summary>
/// Lays out the normal (not full-screen) story preview of the editor scene for the current view:
/// the theme space (720 × 1280 portrait, 720 × 720 square) scaled into the control canvas, the
/// backs and containers sized to it, the side buttons beside it, and the host told how much of
/// the screen its bottom view may take.
/// </summary>
public partial class SetResolution : Component
{
    public static SetResolution? instance;

    public Canvas? _ControlCanvas;
    public float PreviewWidth;
    public SceneObject[] _RightSideObject = Array.Empty<SceneObject>();
    public SceneObject[] _LeftSideObject = Array.Empty<SceneObject>();
    public float screenWidthIs, screenHeightIs;
    public SceneObject? previewCenter;
    public float TotalSpaceLeftAndRight;
    /// <summary>
    /// Canvas width over 720, set by ScalePanel; it keeps its earlier value when a layout fails
    /// before that call.
    /// </summary>
    public float previewPanelScale;
    public RectTransform? _BackSupport;
    public Vector2 vec_half = new(0.5f, 0.5f);
    public Vector2 vec_half_one = new(0.5f, 1f);

    /// <summary>
    /// The component created last becomes the instance. The screen size is sampled only here, while
    /// the log in CalculateNormalPreview reads Screen afresh.
    /// </summary>
    protected override void OnCreated()
    {
        instance = this;
        screenWidthIs = Screen.Width;
        screenHeightIs = Screen.Height;
    }

    [HostMessage]
    public void updateAndroidBottomView(string percentage) => ShowToast.CallHost("updateAndroidBottomView", percentage);

    public void setCameraViewPortRect() { }

    /// <summary>
    /// A failed layout ends in the log and does not reach the caller. The finally block logs the
    /// sizes after success and failure alike, but not after the early return, which comes before
    /// the try.
    /// </summary>
    public void CalculateNormalPreview()
    {
        var story = Exists(spawnManager.instance) ? spawnManager.instance : null;
        if (story?.previewPanelParent is { } panel && Exists(panel) && panel.ActiveInHierarchy) return;
        try { Layout(story); }
        catch (Exception ex) { Log.Error("Calculation ex : " + ex.Message); }
        finally
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"screen size {Screen.Width} x {Screen.Height}, with the panel's scale {Screen.Width * previewPanelScale} x {Screen.Height * previewPanelScale}"));
        }
    }

    /// <summary>
    /// Throws at the first required object that is missing. The host is called only after those
    /// objects have been found and sized, so a failed layout sends it no share.
    /// </summary>
    void Layout(spawnManager? story)
    {
        var canvas = Rect(_ControlCanvas?.SceneObject, nameof(_ControlCanvas));
        _ControlCanvas!.UpdateLayout(); // its size now, not at the last drawing
        float cw = canvas.Rect.Width, ch = canvas.Rect.Height;
        // Without a session the preview takes 0.6 of the canvas height, and the view is 0,
        // portrait. A 720 × 1280 canvas then gives ph = 768 and pw = 432, since 56.25 % is the
        // theme's 720:1280 ratio; s is 1 there, and 1.5 on a canvas 1080 wide.
        float res = Exists(ShowToast.instance) ? ShowToast.instance!.orvikNormalViewResolution : 0.6f;
        float ph = ch * (res * 100) / 100;
        float pw = ph * 56.25f / 100;
        float s = cw / 720;
        int view = Exists(ShowToast.instance) ? ShowToast.instance!.viewNo : 0;

        var portraitBack = Rect(_PreviewPortrateBack, nameof(_PreviewPortrateBack));
        portraitBack.SetSize(new Vector2(cw, ph));
        PreviewWidth = cw;
        var squareBack = Rect(_PreviewSquareBack, nameof(_PreviewSquareBack));
        bool portrait = view is 0 or 3, square = view is 1 or 4;
        if (portrait)
        {
            TotalSpaceLeftAndRight = cw - pw;
            portraitBack.SceneObject.SetActive(true);
            squareBack.SceneObject.SetActive(false);
        }
        else if (square)
        {
            TotalSpaceLeftAndRight = 0;
            squareBack.SceneObject.SetActive(true);
            portraitBack.SceneObject.SetActive(false);
        }

        float x = 0;
        if (portrait)
        {
            Rect(previewAreaheight, nameof(previewAreaheight)).SetSize(new Vector2(cw, ph));
            Rect(previewCenter, nameof(previewCenter)).SetSize(new Vector2(cw, ph));
            ScalePanel(story, s);
            var stickers = Rect(story?.StickerSpawnParent, "StickerSpawnParent");
            PlaceBelowTop(stickers);
            Rect(themeSpawner, nameof(themeSpawner)).SetSize(new Vector2(720, 1280));
            var main = Need(MainParent, nameof(MainParent));
            main.SetSize(new Vector2(720, 1280));
            stickers.SetSize(new Vector2(720, 1280));
            CentreTheme(new Vector2(720, 1280));
            // Portrait puts the share on the stickers' parent and the main parent, square puts it
            // on StickerSpawn. Each branch also sets the objects scaled by the other back to one,
            // or the share would linger after a change of view.
            stickers.LocalScale = new Vector3(res, res, 1);
            main.LocalScale = new Vector3(res, res, 1);
            Rect(story?.StickerSpawn, "StickerSpawn").LocalScale = Vector3.One;
            Rect(previewCenter, nameof(previewCenter)).LocalScale = Vector3.One;
            Rect(themeSpawner, nameof(themeSpawner)).LocalScale = Vector3.One;
            // Matches the main parent's size after its scale: 432 × 768 at a share of 0.6.
            Rect(ThemeArea, nameof(ThemeArea)).SetSize(new Vector2(res * 720, res * 1280));
            x = pw * 0.5f + TotalSpaceLeftAndRight * 0.5f / 100;
            ShowToast.CallHost("updateAndroidBottomView", "0.3200");
        }
        else if (square)
        {
            ScalePanel(story, s);
            var stickers = Rect(story?.StickerSpawnParent, "StickerSpawnParent");
            Rect(previewCenter, nameof(previewCenter)).SetSize(new Vector2(cw, ph));
            Rect(story?.StickerSubSpawnParent, "StickerSubSpawnParent").SetSize(new Vector2(cw, ph));
            stickers.SetSize(new Vector2(cw, ph));
            squareBack.SetSize(new Vector2(cw, cw));
            Rect(previewAreaheight, nameof(previewAreaheight)).SetSize(new Vector2(cw, cw));
            Rect(ThemeArea, nameof(ThemeArea)).SetSize(new Vector2(cw, cw));
            PlaceBelowTop(stickers);
            var main = Need(MainParent, nameof(MainParent));
            main.SetSize(new Vector2(cw, cw));
            CentreTheme(new Vector2(720, 720));
            Rect(story?.StickerSpawn, "StickerSpawn").LocalScale = new Vector3(res, res, 1);
            Rect(themeSpawner, nameof(themeSpawner)).LocalScale = Vector3.One;
            main.LocalScale = Vector3.One;
            stickers.LocalScale = Vector3.One;
            Rect(previewAreaheight, nameof(previewAreaheight)).LocalScale = Vector3.One;
            squareBack.LocalScale = Vector3.One;
            Rect(previewCenter, nameof(previewCenter)).SetSize(new Vector2(cw, cw));
            x = pw;
            // A canvas exactly 720 wide shows the theme at its own size, with the scale of one set
            // above. Any other width scales the 720 square by s to fill it: 720 × 1.5 = 1080.
            if (cw != 720)
            {
                Rect(themeSpawner, nameof(themeSpawner)).SetSize(new Vector2(720, 720));
                Log.Info("preview canvas x" + cw.ToString(CultureInfo.InvariantCulture));
                if (squareBack.SceneObject.ChildCount > 0) squareBack.SceneObject.GetChild(0).Transform.LocalScale = new Vector3(s, s, s);
                else throw new InvalidOperationException("_PreviewSquareBack has no child to hold the square theme image");
                Rect(themeSpawner, nameof(themeSpawner)).LocalScale = new Vector3(s, s, s);
                // The share shrinks as the canvas widens: 800 gives 0.98 - 884 / 1280 = 0.289375,
                // and 1080 gives 0.070625.
                float v = (cw + 84) / -1280f + 1 - 0.02f;
                var text = v.ToString("G7", CultureInfo.InvariantCulture);
                ShowToast.CallHost("updateAndroidBottomView", text);
                Log.Info("area expand val " + text);
            }
        }

        // The two sides mirror each other, and Y and Z are kept. With the 720 × 1280 portrait
        // numbers x = 216 + 1.44 = 217.44, so they land at 215.44 and -215.44.
        foreach (var o in _RightSideObject ?? Array.Empty<SceneObject>())
            if (Exists(o)) o.Transform.LocalPosition = o.Transform.LocalPosition with { X = x - 2 };
        foreach (var o in _LeftSideObject ?? Array.Empty<SceneObject>())
            if (Exists(o)) o.Transform.LocalPosition = o.Transform.LocalPosition with { X = 2 - x };
    }

    void ScalePanel(spawnManager? story, float s)
    {
        // Stored before the panels are looked up, so the closing log shows this scale even when
        // one of them is missing.
        previewPanelScale = s;
        Need(story?.previewPanelParent, "previewPanelParent").Transform.LocalScale = new Vector3(s, s, s);
        Need(story?.previewPanelBlackArea, "previewPanelBlackArea").Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Centred at (0, -84), then hung from the top centre with that position kept: its top edge 84 below the top.</summary>
    void PlaceBelowTop(RectTransform rt)
    {
        rt.Pivot = vec_half;
        rt.AnchorMin = rt.AnchorMax = vec_half;
        rt.LocalPosition = new Vector3(0, -84, 0);
        rt.Pivot = vec_half_one;
        rt.AnchorMin = rt.AnchorMax = vec_half_one;
    }

    void CentreTheme(Vector2 size)
    {
        // Only the first child is treated as the theme. Its size stays in theme units, 720 wide;
        // fitting it to the canvas is left to the scale of the objects above it.
        var spawner = Need(themeSpawner, nameof(themeSpawner));
        if (spawner.ChildCount == 0) throw new InvalidOperationException("themeSpawner has no theme child");
        var theme = Rect(spawner.GetChild(0), "the theme");
        theme.AnchorMin = theme.AnchorMax = vec_half;
        theme.Pivot = vec_half;
        theme.SetSize(size);
    }

    /// <summary>
    /// The name goes into the exception text, which CalculateNormalPreview logs, so the log tells
    /// which reference to set.
    /// </summary>
    static T Need<T>(T? value, string name) where T : EngineObject =>
        value is not null && Exists(value) ? value : throw new InvalidOperationException(name + " is not set");

    static RectTransform Rect(SceneObject? o, string name) =>
        Need(o, name).RectTransform ?? throw new InvalidOperationException(name + " is not a UI object");

    static RectTransform Rect(RectTransform? rt, string name) => Need(rt, name);
}
