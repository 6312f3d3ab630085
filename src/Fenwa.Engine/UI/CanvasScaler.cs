using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a root canvas: a constant factor, or relative to a reference resolution, matching
/// width (0), height (1) or a blend between them in log space.
/// </summary>
public sealed class CanvasScaler : Component
{
    CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    Vector2 referenceResolution = new(Screen.DefaultWidth, Screen.DefaultHeight);
    float matchWidthOrHeight;
    float scaleFactor = 1;

    internal override bool HasFrameStep => false;

    public CanvasScaleMode ScaleMode { get => scaleMode; set => scaleMode = value; }
    public Vector2 ReferenceResolution { get => referenceResolution; set => referenceResolution = value; }
    public float MatchWidthOrHeight { get => matchWidthOrHeight; set => matchWidthOrHeight = Math.Clamp(value, 0, 1); }
    /// <summary>The factor in constant-pixel-size mode.</summary>
    public float ScaleFactor { get => scaleFactor; set => scaleFactor = value; }

    public float ScaleFactorFor(Vector2 pixelSize)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || pixelSize.X <= 0 || pixelSize.Y <= 0) return 1;
        float lw = MathF.Log2(pixelSize.X / referenceResolution.X);
        float lh = MathF.Log2(pixelSize.Y / referenceResolution.Y);
        return MathF.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
    }
}
