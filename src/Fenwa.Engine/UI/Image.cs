using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>
/// A sprite on a canvas (white when it has none). Filled images show a part of the sprite:
/// horizontal (origin 0 left, 1 right), vertical (0 bottom, 1 top), radial 90 around a corner
/// (0 lower-left, 1 upper-left, 2 upper-right, 3 lower-right), radial 180 around an edge's
/// middle and radial 360 around the centre (0 bottom, 1 left, 2 top, 3 right for 180;
/// 0 bottom, 1 right, 2 top, 3 left for 360), clockwise or not.
/// </summary>
public class Image : Graphic
{
    Sprite? sprite;
    ImageType type = ImageType.Simple;
    FillMethod fillMethod = FillMethod.Radial360;
    int fillOrigin;
    float fillAmount = 1;
    bool fillClockwise = true;
    bool preserveAspect;
    bool cropToFill;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public ImageType Type { get => type; set => type = value; }
    public FillMethod FillMethod { get => fillMethod; set => fillMethod = value; }
    public int FillOrigin { get => fillOrigin; set => fillOrigin = value; }
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1); }
    public bool FillClockwise { get => fillClockwise; set => fillClockwise = value; }
    public bool PreserveAspect { get => preserveAspect; set => preserveAspect = value; }
    /// <summary>Covers the whole rectangle at the sprite's own aspect, cutting off what overflows on both sides equally; <see cref="PreserveAspect"/> wins when both are set.</summary>
    public bool CropToFill { get => cropToFill; set => cropToFill = value; }

    public override Texture? MainTexture => sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null) return;
        RectTransform.SetSize(new Vector2(sprite.Rect.Width, sprite.Rect.Height));
    }

    /// <summary>The drawn rectangle: the whole rect, or the sprite's aspect fitted inside and centred.</summary>
    public Rect DrawRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!preserveAspect || sprite is null || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
            float aspect = sprite.Rect.Width / sprite.Rect.Height;
            float w = r.Width, h = r.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }
    }

    /// <summary>The part of the sprite's texture drawn into <paramref name="r"/>: u0, v0 top-left, u1, v1 bottom-right.</summary>
    (float u0, float v0, float u1, float v1) Uvs(Rect r)
    {
        if (sprite is null) return (0, 0, 1, 1);
        var t = sprite.Texture;
        var s = sprite.Rect;
        if (cropToFill && !preserveAspect && s.Width > 0 && s.Height > 0 && r.Width > 0 && r.Height > 0)
        {
            float want = r.Width / r.Height;
            if (s.Width / s.Height > want)
            {
                float w = s.Height * want;
                s = new Rect(s.X + (s.Width - w) * 0.5f, s.Y, w, s.Height);
            }
            else
            {
                float h = s.Width / want;
                s = new Rect(s.X, s.Y + (s.Height - h) * 0.5f, s.Width, h);
            }
        }
        return (s.X / t.Width, s.Y / t.Height, (s.X + s.Width) / t.Width, (s.Y + s.Height) / t.Height);
    }

    protected override void PopulateMesh(UiMesh mesh)
    {
        var r = DrawRect;
        var (u0, v0, u1, v1) = Uvs(r);
        var c = Color;
        if (type == ImageType.Simple || fillAmount >= 1 && fillMethod is FillMethod.Horizontal or FillMethod.Vertical)
        {
            mesh.AddRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height, c, u0, v0, u1, v1);
            return;
        }
        if (fillAmount <= 0 || r.Width <= 0 || r.Height <= 0) return;
        float a = fillAmount;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = (fillOrigin & 1) == 1;
                float w = r.Width * a;
                float x0 = fromRight ? r.X + r.Width - w : r.X, x1 = x0 + w;
                float fu0 = u0 + (u1 - u0) * ((x0 - r.X) / r.Width), fu1 = u0 + (u1 - u0) * ((x1 - r.X) / r.Width);
                mesh.AddRect(x0, r.Y, x1, r.Y + r.Height, c, fu0, v0, fu1, v1);
                return;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = (fillOrigin & 1) == 1;
                float h = r.Height * a;
                float y0 = fromTop ? r.Y + r.Height - h : r.Y, y1 = y0 + h;
                // v runs downwards: the top of the drawn part is v at y1
                float fv0 = v1 - (v1 - v0) * ((y1 - r.Y) / r.Height), fv1 = v1 - (v1 - v0) * ((y0 - r.Y) / r.Height);
                mesh.AddRect(r.X, y0, r.X + r.Width, y1, c, u0, fv0, u1, fv1);
                return;
            }
            default:
                RadialFill(mesh, r, c, (u0, v0, u1, v1));
                return;
        }
    }

    /// <summary>Radial fills sweep their angle in the unit square, then stretch to the rectangle, so 0.5 is always half the picture.</summary>
    void RadialFill(UiMesh mesh, Rect r, Color c, (float u0, float v0, float u1, float v1) uv)
    {
        int origin = ((fillOrigin % 4) + 4) % 4;
        var unit = new Rect(0, 0, 1, 1);
        Vector2 centre;
        float start, sweep;
        switch (fillMethod)
        {
            case FillMethod.Radial90:
            {
                // inward diagonal of each corner: lower-left, upper-left, upper-right, lower-right
                centre = origin switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) };
                float n = origin switch { 0 => 45, 1 => -45, 2 => 225, _ => 135 };
                start = fillClockwise ? n + 45 : n - 45;
                sweep = 90 * fillAmount;
                break;
            }
            case FillMethod.Radial180:
            {
                // middle of the bottom, left, top or right edge, facing inwards
                centre = origin switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) };
                float n = origin switch { 0 => 90, 1 => 0, 2 => 270, _ => 180 };
                start = fillClockwise ? n + 90 : n - 90;
                sweep = 180 * fillAmount;
                break;
            }
            default:
                centre = new Vector2(0.5f, 0.5f);
                start = origin switch { 0 => -90, 1 => 0, 2 => 90, _ => 180 };
                sweep = 360 * fillAmount;
                break;
        }
        float dir = fillClockwise ? -1 : 1;

        // points on the border from the start angle to the end, with every corner in between
        Span<float> angles = stackalloc float[6];
        int count = 0;
        angles[count++] = 0;
        Span<Vector2> corners = stackalloc Vector2[4] { new(0, 0), new(0, 1), new(1, 1), new(1, 0) };
        Span<float> cornerAt = stackalloc float[4];
        int cc = 0;
        foreach (var k in corners)
        {
            var d = k - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            float ang = MathF.Atan2(d.Y, d.X) * 180 / MathF.PI;
            float off = ((ang - start) * dir % 360 + 360) % 360;
            if (off > 1e-3f && off < sweep - 1e-3f) cornerAt[cc++] = off;
        }
        cornerAt[..cc].Sort();
        foreach (var off in cornerAt[..cc]) angles[count++] = off;
        angles[count++] = sweep;

        int centreIndex = mesh.AddVertex(Vertex(centre, r, c, uv));
        int prev = -1;
        for (int i = 0; i < count; i++)
        {
            float ang = (start + dir * angles[i]) * MathF.PI / 180;
            var p = BorderPoint(unit, centre, new Vector2(MathF.Cos(ang), MathF.Sin(ang)));
            int idx = mesh.AddVertex(Vertex(p, r, c, uv));
            if (prev >= 0) mesh.AddTriangle(centreIndex, prev, idx);
            prev = idx;
        }
    }

    static Vector2 BorderPoint(Rect r, Vector2 from, Vector2 d)
    {
        float tx = d.X > 1e-6f ? (r.X + r.Width - from.X) / d.X : d.X < -1e-6f ? (r.X - from.X) / d.X : float.PositiveInfinity;
        float ty = d.Y > 1e-6f ? (r.Y + r.Height - from.Y) / d.Y : d.Y < -1e-6f ? (r.Y - from.Y) / d.Y : float.PositiveInfinity;
        float t = Math.Max(0, Math.Min(tx, ty));
        if (!float.IsFinite(t)) t = 0;
        var p = from + d * t;
        return Vector2.Clamp(p, r.Min, r.Max);
    }

    /// <summary>A vertex at a unit-square point stretched over the rectangle.</summary>
    static UiVertex Vertex(Vector2 unit, Rect r, Color c, (float u0, float v0, float u1, float v1) uv) =>
        new(r.X + unit.X * r.Width, r.Y + unit.Y * r.Height, c, uv.u0 + (uv.u1 - uv.u0) * unit.X, uv.v1 - (uv.v1 - uv.v0) * unit.Y);
}
