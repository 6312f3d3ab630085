using System.Numerics;

namespace Fenwa.Engine.Rendering;

/// <summary>A rectangle of a texture with a pivot and a scale in pixels per world unit.</summary>
public sealed class Sprite : Scene.IAsset
{
    public Sprite(Texture texture, Scene.Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect ?? new Scene.Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public string Name { get; set; }
    public Texture Texture { get; }
    /// <summary>Pixel rectangle in the texture, origin at the top-left.</summary>
    public Scene.Rect Rect { get; }
    /// <summary>Fraction of the rectangle that sits at the object's origin (0.5, 0.5 = centre).</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>A sprite of the whole picture, pivot at the centre, 100 pixels per unit.</summary>
    public static Sprite Whole(Texture texture) => new(texture);
}
