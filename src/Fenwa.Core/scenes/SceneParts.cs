using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Core.scenes;

/// <summary>UI pieces that the recording scenes (export and story render) lay out alike.</summary>
internal static class SceneParts
{
    internal static SceneObject Filler(string name, SceneObject parent)
    {
        var o = SceneObject.CreateUI(name, parent);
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
