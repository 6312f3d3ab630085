using System.Numerics;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;

namespace Fenwa.Core.scenes;

/// <summary>
/// The containers the story preview layout sizes, around the story editor's "ThemeSpawnParent":
/// the control canvas → previewAreaheight (hung from the top centre, its top 84 below the screen's
/// top, where the editor's top buttons end) → previewCenter (holding the portrait and square backs)
/// → ThemeArea (clips the theme) → MainParent → themeSpawner → ["ThemeSpawnParent", the overlay
/// video]. The layout
/// scales MainParent to the preview's share of the screen; until it first runs the theme space
/// fills the 720 × 1280 screen 1:1.
/// </summary>
public static class StoryPreviewLayout
{
    public const float TopBand = 84;

    public static SetResolution Add(SceneObject controlCanvas, Canvas canvas, spawnManager story)
    {
        var themeParent = controlCanvas.FindChild("ThemeSpawnParent")
            ?? throw new InvalidOperationException("the story editor's ThemeSpawnParent is missing");
        int at = themeParent.SiblingIndex;

        var area = SceneObject.CreateUI("previewAreaheight", controlCanvas);
        var rt = area.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 1);
        // until the first layout, the theme space sits 1:1 at the screen's centre
        rt.SizeDelta = new Vector2(720, 1280 - 2 * TopBand);
        rt.AnchoredPosition = new Vector2(0, -TopBand);
        area.SiblingIndex = at;
        var center = Centred("previewCenter", area, new Vector2(720, 1280));
        var portraitBack = Centred("_PreviewPortrateBack", center, new Vector2(720, 1280));
        var squareBack = Centred("_PreviewSquareBack", center, new Vector2(720, 720));
        Centred("SquareThemeImage", squareBack, new Vector2(720, 720));
        squareBack.SetActive(false);
        var themeArea = Centred("ThemeArea", center, new Vector2(720, 1280));
        themeArea.AddComponent<RectMask>();
        var main = Centred("MainParent", themeArea, new Vector2(720, 1280));
        var spawner = Centred("themeSpawner", main, new Vector2(720, 1280));
        themeParent.SetParent(spawner, worldPositionStays: false);
        var theme = themeParent.RectTransform!;
        theme.AnchorMin = theme.AnchorMax = theme.Pivot = new Vector2(0.5f, 0.5f);
        theme.AnchoredPosition = Vector2.Zero;
        theme.SizeDelta = new Vector2(720, 1280);
        // the overlay video plays in the theme space, over the theme
        if (controlCanvas.FindChild("OverlayVideo") is { } overlay)
        {
            overlay.SetParent(spawner, worldPositionStays: false);
            overlay.SiblingIndex = 1;
        }
        if (World.Current.FindFirst<OverlayVideoLoader>(includeInactive: true) is { } loader) loader.frontParent = spawner;

        // snapshots the story editor takes around its full-screen preview
        area.AddComponent<storeItSelfRectTransform>(s => s.Enabled = false);
        main.AddComponent<storeItSelfRectTransform>(s => s.Enabled = false);

        return new SceneObject(nameof(SetResolution)).AddComponent<SetResolution>(r =>
        {
            r._ControlCanvas = canvas;
            r.previewAreaheight = area.RectTransform;
            r.previewCenter = center;
            r._PreviewPortrateBack = portraitBack;
            r._PreviewSquareBack = squareBack;
            r.ThemeArea = themeArea.RectTransform;
            r.MainParent = main.RectTransform;
            r.themeSpawner = spawner;
        });
    }

    static SceneObject Centred(string name, SceneObject parent, Vector2 size)
    {
        var o = SceneObject.CreateUI(name, parent);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        return o;
    }
}
