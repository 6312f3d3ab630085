/*
 * Builds the backdrop camera and the basic UI pieces that scene builders place by hand. Each
 * helper creates a new object under the given parent, sizes or places it, and returns it for the
 * caller to wire further. No state is kept between calls, so a second call with the same name
 * makes a second object.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Core.scenes;

/// <summary>Pieces that the editing and recording scenes (editor, export, story render) set up alike.</summary>
internal static class SceneParts
{
    /// <summary>The camera that clears the window to the backdrop under everything else and draws nothing itself.</summary>
    internal static Camera ScreenCamera()
    {
        var camera = new SceneObject("ScreenCamera").AddComponent<Camera>(c =>
        {
            c.CullingMask = 0;
            c.BackgroundColor = SampleSceneBuilder.Backdrop;
            // Below the Depth of 0 that SampleSceneBuilder gives its main camera, so this clear
            // sorts first.
            c.Depth = -10;
        });
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    internal static SceneObject Filler(string name, SceneObject parent)
    {
        var o = SceneObject.CreateUI(name, parent);
        // A camera picks objects by layer: under a parent on layer 8, a child left on another
        // layer would miss the mask 1 << 8.
        o.Layer = parent.Layer;
        o.RectTransform!.Fill();
        return o;
    }

    internal static SceneObject Centred(string name, SceneObject parent, float width, float height)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.Layer = parent.Layer;
        o.RectTransform!.SetSize(new Vector2(width, height));
        return o;
    }

    internal static Text Label(string name, SceneObject parent, string content, float size, Vector2 at, Vector2 box)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.RectTransform!.SetSize(box);
        o.RectTransform.AnchoredPosition = at;
        return o.AddComponent<Text>(t =>
        {
            t.Content = content;
            t.FontSize = size;
            t.Alignment = TextAnchor.MiddleCenter;
            t.Color = new Color(1, 1, 1, 0.9f);
            t.RaycastTarget = false;
        });
    }
}
