/*
 * Turns one sprite into a single world-space quad plus the material to draw it with. RenderQueue
 * calls WriteQuads first and asks for QuadMaterial only if the quad reaches into the camera's
 * view. Both read the current sprite, so replacing it needs no other call. The material getter
 * keeps a cached copy between frames, so that putting the sprite's texture in place never alters a
 * shared material.
 */
using System.Numerics;

namespace Fenwa.Engine.Rendering;

/// <summary>Draws a sprite at its object's placement, tinted by <see cref="Color"/>, optionally mirrored.</summary>
public sealed class SpriteRenderer : Renderer
{
    Sprite? sprite;
    Color color = Color.White;
    bool flipX, flipY;
    [NonSerialized] Material? drawMaterial;
    [NonSerialized] Material? drawSource;
    /// <summary>
    /// Version of drawSource when it was copied, not drawMaterial's own, which counts separately.
    /// </summary>
    [NonSerialized] int drawVersion = -1;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Color Color { get => color; set => color = value; }
    public bool FlipX { get => flipX; set => flipX = value; }
    public bool FlipY { get => flipY; set => flipY = value; }

    /// <summary>The material with the sprite's texture as its main texture.</summary>
    public override Material? QuadMaterial
    {
        get
        {
            var baseMat = base.QuadMaterial;
            var tex = sprite?.Texture;
            if (baseMat is null)
            {
                // A null drawSource marks drawMaterial as the plain default, so a leftover copy of
                // a real material is replaced here.
                if (drawSource is not null || drawMaterial is null) { drawMaterial = new Material(); drawSource = null; }
                if (drawMaterial.MainTexture != tex) drawMaterial.MainTexture = tex;
                return drawMaterial;
            }
            if (baseMat.MainTexture == tex) return baseMat;
            // a private copy carries the sprite's texture, refreshed only when the material changes
            if (drawMaterial is null || drawSource != baseMat || drawVersion != baseMat.Version)
            {
                drawMaterial = baseMat.Copy();
                drawSource = baseMat;
                drawVersion = baseMat.Version;
            }
            // Checked outside the rebuild because the sprite can change while the base material
            // does not; skipping equal textures avoids bumping Version.
            if (drawMaterial.MainTexture != tex) drawMaterial.MainTexture = tex;
            return drawMaterial;
        }
    }

    /// <summary>The sprite's box in local space (z = 0).</summary>
    public Bounds LocalBounds
    {
        get
        {
            if (sprite is null) return default;
            var size = sprite.WorldSize;
            // The pivot lands on the local origin: a 2 x 1 sprite with pivot (0.5, 0.5) spans (-1,
            // -0.5) to (1, 0.5).
            var min = new Vector3(-sprite.Pivot.X * size.X, -sprite.Pivot.Y * size.Y, 0);
            return new Bounds(min, min + new Vector3(size.X, size.Y, 0));
        }
    }

    public override void WriteQuads(List<Quad> into, in Matrix4x4 cameraToWorld)
    {
        if (sprite is null) return;
        var b = LocalBounds;
        var m = Transform.LocalToWorld;
        var tex = sprite.Texture;
        float u0 = sprite.Rect.X / tex.Width, u1 = (sprite.Rect.X + sprite.Rect.Width) / tex.Width;
        float v0 = sprite.Rect.Y / tex.Height, v1 = (sprite.Rect.Y + sprite.Rect.Height) / tex.Height;
        // Only texture coordinates swap, so the picture mirrors within its box and an off-centre
        // pivot doesn't move it.
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        into.Add(new Quad
        {
            P0 = Vector3.Transform(new Vector3(b.Min.X, b.Min.Y, 0), m),
            P1 = Vector3.Transform(new Vector3(b.Min.X, b.Max.Y, 0), m),
            P2 = Vector3.Transform(new Vector3(b.Max.X, b.Max.Y, 0), m),
            P3 = Vector3.Transform(new Vector3(b.Max.X, b.Min.Y, 0), m),
            U0 = u0, V0 = v0, U1 = u1, V1 = v1,
            Color = color,
        });
    }
}
