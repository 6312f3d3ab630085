using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in virtual screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in front of a camera at <see cref="Canvas.PlaneDistance"/>, filling its view, drawn by it.</summary>
    ScreenSpaceCamera,
    /// <summary>A rectangle in the world, drawn by the cameras that see its layer.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A root canvas in screen space sizes its rectangle to the screen (or the
/// camera's target) divided by the scale factor of a <see cref="CanvasScaler"/> on it.
/// Graphics below draw in hierarchy order: later siblings on top. A canvas below another canvas
/// is part of it unless it overrides sorting.
/// Root canvases draw by <see cref="SortingOrder"/> (higher on top): overlays after every camera,
/// camera and world canvases after the world objects of the camera that draws them.
/// </summary>
public sealed class Canvas : Component
{
    CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpaceOverlay;
    Camera? worldCamera;
    float planeDistance = 100;
    int sortingOrder;
    bool overrideSorting;

    internal override bool HasFrameStep => false;

    public CanvasRenderMode RenderMode { get => renderMode; set => renderMode = value; }
    /// <summary>The camera of a screen-space-camera canvas (and the touch camera of a world canvas).</summary>
    public Camera? WorldCamera { get => worldCamera; set => worldCamera = value; }
    public float PlaneDistance { get => planeDistance; set => planeDistance = value; }
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }
    /// <summary>A nested canvas that draws as its own root, with its own sorting order.</summary>
    public bool OverrideSorting { get => overrideSorting; set => overrideSorting = value; }

    public RectTransform RectTransform => SceneObject.RectTransform ?? SceneObject.UseRectTransform();

    /// <summary>True when this canvas draws its own tree (not part of a parent canvas).</summary>
    public bool IsRootCanvas
    {
        get
        {
            if (overrideSorting) return true;
            for (var p = SceneObject.Parent; p is not null; p = p.Parent)
                if (p.GetComponent<Canvas>() is { Enabled: true }) return false;
            return true;
        }
    }

    /// <summary>The root canvas this one belongs to.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (!c.IsRootCanvas)
            {
                var p = c.SceneObject.Parent;
                Canvas? up = null;
                for (; p is not null && up is null; p = p.Parent)
                    if (p.GetComponent<Canvas>() is { Enabled: true } pc) up = pc;
                if (up is null) break;
                c = up;
            }
            return c;
        }
    }

    /// <summary>Virtual pixels per canvas unit.</summary>
    public float ScaleFactor => GetComponent<CanvasScaler>() is { Enabled: true } s ? s.ScaleFactorFor(TargetPixelSize) : 1;

    /// <summary>The outermost live canvas at or above this one: nested canvases draw in its space.</summary>
    public Canvas Outermost
    {
        get
        {
            var top = this;
            for (var p = SceneObject.Parent; p is not null; p = p.Parent)
                if (p.GetComponent<Canvas>() is { Enabled: true } pc) top = pc;
            return top;
        }
    }

    /// <summary>How this canvas reaches the screen: the outermost canvas's mode; a camera canvas without a camera is an overlay.</summary>
    public CanvasRenderMode EffectiveRenderMode
    {
        get
        {
            var top = Outermost;
            return top.renderMode == CanvasRenderMode.ScreenSpaceCamera && !EngineObject.Exists(top.worldCamera)
                ? CanvasRenderMode.ScreenSpaceOverlay : top.renderMode;
        }
    }

    /// <summary>The camera drawing this canvas, or null for an overlay.</summary>
    public Camera? DrawingCamera
    {
        get
        {
            var top = Outermost;
            return top.EffectiveRenderMode switch
            {
                CanvasRenderMode.ScreenSpaceOverlay => null,
                CanvasRenderMode.ScreenSpaceCamera => top.worldCamera,
                _ => EngineObject.Exists(top.worldCamera) ? top.worldCamera : Camera.Main,
            };
        }
    }

    /// <summary>Pixel size of what the canvas covers: the screen, or the camera's target.</summary>
    public Vector2 TargetPixelSize =>
        EffectiveRenderMode == CanvasRenderMode.ScreenSpaceCamera ? Outermost.worldCamera!.PixelRect.Size : new Vector2(Screen.Width, Screen.Height);

    /// <summary>
    /// Places an outermost screen-space canvas: overlay canvases cover the virtual screen in pixel
    /// units with the origin at its lower-left corner; camera canvases sit in front of their
    /// camera and fill its view. World canvases and nested ones keep their own placement.
    /// A camera canvas without a camera behaves as an overlay.
    /// </summary>
    public void UpdateLayout()
    {
        if (Outermost != this) return;   // nested canvases keep the rectangle their parent gives them
        var mode = EffectiveRenderMode;
        if (mode == CanvasRenderMode.WorldSpace) return;

        var rt = RectTransform;
        var px = TargetPixelSize;
        float scale = ScaleFactor;
        if (scale <= 0 || float.IsNaN(scale)) scale = 1;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = px / scale;
        rt.AnchoredPosition = Vector2.Zero;

        if (mode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            SetWorld(rt, new Vector3(px.X / 2, px.Y / 2, 0), Quaternion.Identity, scale);
            return;
        }
        var cam = worldCamera!;
        var ct = cam.Transform;
        float d = Math.Clamp(planeDistance, cam.NearClip, cam.FarClip);
        float viewHeight = cam.Orthographic ? cam.OrthographicSize * 2 : 2 * d * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float unitsPerPixel = px.Y > 0 ? viewHeight / px.Y : 1;
        SetWorld(rt, ct.Position + ct.Forward * d, ct.Rotation, unitsPerPixel * scale);
    }

    static void SetWorld(RectTransform rt, Vector3 position, Quaternion rotation, float scale)
    {
        rt.Rotation = rotation;
        var parentScale = rt.Parent?.LossyScale ?? Vector3.One;
        rt.LocalScale = new Vector3(Safe(scale / parentScale.X), Safe(scale / parentScale.Y), Safe(scale / parentScale.Z));
        rt.Position = position;

        static float Safe(float v) => float.IsFinite(v) ? v : 1;
    }

    /// <summary>Live root canvases of the current world, each laid out, in creation order.</summary>
    public static List<Canvas> LayoutRoots()
    {
        var list = World.Current.FindAll<Canvas>();
        list.RemoveAll(c => !c.IsActiveAndEnabled || !c.IsRootCanvas);
        foreach (var c in list) c.UpdateLayout();
        return list;
    }
}
