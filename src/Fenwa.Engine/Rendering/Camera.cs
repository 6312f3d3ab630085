using System.Numerics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Rendering;

/// <summary>What a camera does to its target before drawing.</summary>
public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }

/// <summary>
/// Draws the objects on the layers of its culling mask that lie in its view volume, placed by
/// its transform: it looks along its forward axis (+z), up is +y. Cameras draw in depth order
/// (lowest first) into their target texture, or into the screen when it is null.
/// </summary>
public sealed class Camera : Component
{
    public const string MainTag = "MainCamera";

    bool orthographic = true;
    float orthographicSize = 5;
    float fieldOfView = 60;
    float nearClip = 0.3f;
    float farClip = 1000;
    float depth;
    int cullingMask = -1;
    CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1);
    Rect viewportRect = new(0, 0, 1, 1);
    RenderTexture? targetTexture;

    public bool Orthographic { get => orthographic; set => orthographic = value; }
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }
    /// <summary>Vertical field of view in degrees (perspective), kept within 1..179.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1, 179); }
    public float NearClip { get => nearClip; set => nearClip = value; }
    public float FarClip { get => farClip; set => farClip = value; }
    /// <summary>Draw order among cameras: lower first, higher on top.</summary>
    public float Depth { get => depth; set => depth = value; }
    /// <summary>Layer bits this camera draws (bit n = layer n); -1 = every layer.</summary>
    public int CullingMask { get => cullingMask; set => cullingMask = value; }
    public CameraClearFlags ClearFlags { get => clearFlags; set => clearFlags = value; }
    public Color BackgroundColor { get => backgroundColor; set => backgroundColor = value; }
    /// <summary>Part of the target drawn into, in fractions (0, 0, 1, 1 = all of it).</summary>
    public Rect ViewportRect { get => viewportRect; set => viewportRect = value; }
    /// <summary>Render target to draw into; null = the screen. Switchable at any time.</summary>
    public RenderTexture? TargetTexture { get => targetTexture; set => targetTexture = value; }

    public bool SeesLayer(int layer) => layer is >= 0 and < 32 && (cullingMask & (1 << layer)) != 0;

    /// <summary>Size in pixels of the target (the texture, or the virtual screen).</summary>
    public Vector2 TargetSize => targetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(Screen.Width, Screen.Height);

    /// <summary>The drawn pixel rectangle in the target, origin at the lower left.</summary>
    public Rect PixelRect
    {
        get
        {
            var s = TargetSize;
            var r = viewportRect;
            float x0 = Math.Clamp(r.X, 0, 1) * s.X, y0 = Math.Clamp(r.Y, 0, 1) * s.Y;
            float x1 = Math.Clamp(r.X + r.Width, 0, 1) * s.X, y1 = Math.Clamp(r.Y + r.Height, 0, 1) * s.Y;
            return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 && r.Width > 0 ? r.Width / r.Height : 1;
        }
    }

    /// <summary>World to view space (right-handed view space looking down -z), scale ignored.</summary>
    public Matrix4x4 WorldToView
    {
        get
        {
            var t = Transform;
            var placed = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(placed, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>View to clip space, clip z in 0..1.</summary>
    public Matrix4x4 Projection
    {
        get
        {
            float near = Math.Max(1e-4f, nearClip);
            float far = Math.Max(near + 1e-3f, farClip);
            if (orthographic)
            {
                float h = Math.Max(1e-6f, orthographicSize * 2);
                return Matrix4x4.CreateOrthographic(h * Aspect, h, near, far);
            }
            return Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathF.PI / 180f, Aspect, near, far);
        }
    }

    public Matrix4x4 WorldToClip => WorldToView * Projection;
    public Frustum Frustum => new(WorldToClip);

    /// <summary>The camera's placement without scale, for billboards that face it.</summary>
    public Matrix4x4 CameraToWorld => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>World point to target pixels (origin lower left); z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), WorldToClip);
        float w = MathF.Abs(clip.W) < 1e-9f ? 1e-9f : clip.W;
        var r = PixelRect;
        float x = r.X + (clip.X / w * 0.5f + 0.5f) * r.Width;
        float y = r.Y + (clip.Y / w * 0.5f + 0.5f) * r.Height;
        float z = -Vector3.Transform(world, WorldToView).Z;
        return new Vector3(x, y, z);
    }

    /// <summary>Target pixel (z = distance in front of the camera) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        float along = Vector3.Dot(ray.Direction, Transform.Forward);
        return ray.Origin + ray.Direction * (screen.Z / (MathF.Abs(along) < 1e-6f ? 1 : along));
    }

    /// <summary>The ray from the camera through a target pixel (origin lower left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var r = PixelRect;
        float nx = r.Width > 0 ? (screen.X - r.X) / r.Width * 2 - 1 : 0;
        float ny = r.Height > 0 ? (screen.Y - r.Y) / r.Height * 2 - 1 : 0;
        var t = Transform;
        if (orthographic)
        {
            var origin = t.Position + t.Right * (nx * orthographicSize * Aspect) + t.Up * (ny * orthographicSize);
            return new Ray(origin, t.Forward);
        }
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(t.Forward + t.Right * (nx * tan * Aspect) + t.Up * (ny * tan));
        return new Ray(t.Position, dir);
    }

    /// <summary>Live cameras in draw order (depth, then creation order).</summary>
    public static List<Camera> AllCameras
    {
        get
        {
            var list = World.Current.FindAll<Camera>();
            list.RemoveAll(c => !c.IsActiveAndEnabled);
            return list.OrderBy(c => c.Depth).ToList();
        }
    }

    /// <summary>The live camera tagged "MainCamera", else the first live camera drawing to the screen.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? screen = null;
            foreach (var c in World.Current.FindAll<Camera>())
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == MainTag) return c;
                if (screen is null && c.TargetTexture is null) screen = c;
            }
            return screen;
        }
    }
}

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to the plane through <paramref name="point"/> with <paramref name="normal"/>; false when parallel or behind.</summary>
    public bool IntersectPlane(Vector3 point, Vector3 normal, out float distance)
    {
        float d = Vector3.Dot(normal, Direction);
        distance = 0;
        if (MathF.Abs(d) < 1e-9f) return false;
        distance = Vector3.Dot(point - Origin, normal) / d;
        return distance >= 0;
    }
}
