using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace Fenwa.Core.scenes;

/// <summary>
/// The user-video layer of the editor scene: a backdrop copy of the video behind the image of
/// the chosen mode (fit, fill, stretch), all centred in the video container.
/// </summary>
public static class EditorVideoLayer
{
    public static void Build(SceneObject container)
    {
        var renderer = Centred("VideoRenderer", container);
        var back = Image("VideoRendererBack", renderer);
        back.Color = new Fenwa.Engine.Rendering.Color(0.45f, 0.45f, 0.5f, 1); // dimmed so the framed video stands out
        var fit = Image("_SetOriginal", renderer);
        var fill = Image("_SetFitTOScale", renderer);
        var stretch = Image("_SetStretch", renderer);
        renderer.SetActive(false);
        back.SceneObject.SetActive(false);

        new SceneObject(nameof(SelectVideo)).AddComponent<SelectVideo>(v =>
        {
            v.VideoRenderer = renderer;
            v.VideoRendererBack = back;
            v._SetOriginal = fit;
            v._SetFitTOScale = fill;
            v._SetStretch = stretch;
            v._VideoDisplay = renderer;
        });
        new SceneObject(nameof(VCR)).AddComponent<VCR>(c => c._mediaDisplay = fit);
    }

    static SceneObject Centred(string name, SceneObject parent)
    {
        var o = SceneObject.CreateUI(name, parent);
        o.Layer = parent.Layer;
        return o;
    }

    static RawImage Image(string name, SceneObject parent)
    {
        var o = Centred(name, parent);
        o.RectTransform!.SetSize(new System.Numerics.Vector2(720, 1280));
        return o.AddComponent<RawImage>(r => r.RaycastTarget = false);
    }
}
