/*
 * Adds sticker and text editing to an already built story editor. Add must run after
 * StoryEditorObjects.Add, because it reads the sticker areas from the spawnManager it is given and
 * stores the two touch-block layers back into it. It then creates the manager objects and hands
 * MoveStickers and MoveText a template each from Frame. Frame assembles the touch area, content
 * holder and border outside the world, with Handle supplying the two corner controls.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using tessaly;
using Vexa;

namespace Fenwa.Core.scenes;

/// <summary>
/// The editor's sticker and free-text machinery: the style bridge, the two spawners, their edit
/// frame templates (a clear touch area, the content holder, a border with a scale handle at the
/// lower right and a delete button at the upper left) and the touch-block layers.
/// </summary>
public static class StickerFrameTemplates
{
    public static readonly Color BorderColour = new(1, 1, 1, 0.9f);

    public static void Add(SceneObject canvas, spawnManager story)
    {
        // StoryEditorObjects.Add switched raycasts off on these groups. Three are switched on
        // again here, while StickerSubSpawnParent stays off.
        var stickerParent = story.StickerSpawnParent;
        // frames take touches; the area itself has no graphic, so it blocks nothing
        foreach (var o in new[] { stickerParent, story.StickerSpawn, story.ThemeSticker })
            if (o?.GetComponent<CanvasGroup>() is { } g) g.BlocksRaycasts = true;

        story.touchBlockLayerPorts = BlockLayer("touchBlockLayerPorts", canvas, stickerParent);
        story.touchBlockLayerSqrs = BlockLayer("touchBlockLayerSqrs", canvas, stickerParent);

        new SceneObject(nameof(CustomTextManager)).AddComponent<CustomTextManager>();
        new SceneObject(nameof(MoveStickers)).AddComponent<MoveStickers>(m => m.buttonBorder = Frame<StickButtonClick>("StickerFrame"));
        new SceneObject(nameof(MoveText)).AddComponent<MoveText>(m => m.buttonPre = Frame<TextButtonClick>("TextFrame"));
    }

    static SceneObject BlockLayer(string name, SceneObject canvas, SceneObject? before)
    {
        var o = SceneObject.CreateUI(name, canvas);
        o.RectTransform!.Fill();
        o.AddComponent<Image>(i => i.Color = new Color(0, 0, 0, 0));
        // A sibling index only has meaning among children of one parent, so the layer moves to the
        // sticker area's place only if that area sits directly under this canvas. Otherwise it
        // stays where it was created.
        if (before is not null && before.Parent == canvas) o.SiblingIndex = before.SiblingIndex;
        o.SetActive(false);
        return o;
    }

    /// <summary>An edit frame template of kind <typeparamref name="T"/>.</summary>
    public static SceneObject Frame<T>(string name) where T : EditFrame, new()
    {
        var frame = new SceneObject(name, rect: true, inWorld: false);
        frame.RectTransform!.SetSize(new Vector2(200, 200));
        // Alpha 0 keeps the image unseen, yet it still gives the frame a graphic for touches to
        // hit.
        frame.AddComponent<Image>(i => i.Color = new Color(1, 1, 1, 0));
        var content = new SceneObject("Content", rect: true, parent: frame, inWorld: false);
        content.RectTransform!.SetSize(Vector2.Zero);
        var border = new SceneObject("Border", rect: true, parent: frame, inWorld: false);
        border.RectTransform!.SetSize(new Vector2(200, 200));
        // Each row is anchor min, anchor max and size delta. The first spans the top: on a
        // 200-wide border it is 200 + 0 wide and 0 + 3 high, so edges stretch with the border but
        // stay 3 thick.
        foreach (var (min, max, size) in new[]
        {
            (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 3)),
            (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 3)),
            (new Vector2(0, 0), new Vector2(0, 1), new Vector2(3, 0)),
            (new Vector2(1, 0), new Vector2(1, 1), new Vector2(3, 0)),
        })
        {
            var edge = new SceneObject("Edge", rect: true, parent: border, inWorld: false);
            edge.RectTransform!.AnchorMin = min;
            edge.RectTransform.AnchorMax = max;
            edge.RectTransform.SizeDelta = size;
            edge.AddComponent<Image>(i => { i.Color = BorderColour; i.RaycastTarget = false; });
        }
        Handle("ScaleHandle", border, new Vector2(1, 0), FrameHandle.Role.Scale, new Color(0.2f, 0.6f, 1, 1));
        Handle("DeleteButton", border, new Vector2(0, 1), FrameHandle.Role.Delete, new Color(1, 0.3f, 0.3f, 1));
        border.SetActive(false);
        frame.AddComponent<T>(f => f.borderParent = border);
        return frame;
    }

    static void Handle(string name, SceneObject border, Vector2 corner, FrameHandle.Role role, Color colour)
    {
        var o = new SceneObject(name, rect: true, parent: border, inWorld: false);
        // With both anchors on one corner, the handle follows that corner when the border is
        // resized and keeps its own 48 × 48 size.
        o.RectTransform!.AnchorMin = o.RectTransform.AnchorMax = corner;
        o.RectTransform.SizeDelta = new Vector2(48, 48);
        o.AddComponent<Image>(i => { i.Sprite = EditorArt.Disc; i.Color = colour; });
        o.AddComponent<FrameHandle>(h => h.role = role);
    }
}
