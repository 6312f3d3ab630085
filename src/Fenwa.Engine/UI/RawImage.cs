using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

/// <summary>
/// A texture or render target on a canvas. <see cref="UvRect"/> picks the part shown, in
/// fractions of the picture with the origin at its lower-left corner (0, 0, 1, 1 = all of it;
/// a negative size mirrors).
/// </summary>
public sealed class RawImage : Graphic
{
    Texture? texture;
    Rect uvRect = new(0, 0, 1, 1);

    public Texture? Texture { get => texture; set => texture = value; }
    public Rect UvRect { get => uvRect; set => uvRect = value; }

    public override Texture? MainTexture => texture;

    public void SetNativeSize()
    {
        if (texture is null) return;
        RectTransform.SetSize(new System.Numerics.Vector2(texture.Width * MathF.Abs(uvRect.Width), texture.Height * MathF.Abs(uvRect.Height)));
    }

    protected override void PopulateMesh(UiMesh mesh)
    {
        var r = RectTransform.Rect;
        // lower-left-origin fractions to top-left-origin texture coordinates
        float u0 = uvRect.X, u1 = uvRect.X + uvRect.Width;
        float vTop = 1 - (uvRect.Y + uvRect.Height), vBottom = 1 - uvRect.Y;
        mesh.AddRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height, Color, u0, vTop, u1, vBottom);
    }
}
