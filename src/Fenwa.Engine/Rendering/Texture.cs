namespace Fenwa.Engine.Rendering;

/// <summary>
/// Anything that can be sampled when drawing: a CPU-side image (<see cref="Texture2D"/>) or a
/// render target (<see cref="RenderTexture"/>). The drawing backend keeps the GPU copy in
/// <see cref="GpuHandle"/> and re-uploads when <see cref="Version"/> changes.
/// </summary>
public abstract class Texture : Scene.IAsset
{
    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;

    /// <summary>Bumped whenever the pixels change; the backend uploads on change.</summary>
    public int Version { get; protected set; }

    /// <summary>Backend-owned GPU resource (null until first drawn).</summary>
    public object? GpuHandle { get; set; }

    /// <summary>Called by the owner to free GPU memory; the backend disposes the handle.</summary>
    public static Action<Texture>? ReleaseHook { get; set; }

    public void MarkChanged() => Version++;
    public override string ToString() => $"{GetType().Name} '{Name}' {Width}x{Height}";
}

public enum FilterMode { Point, Bilinear, Trilinear }
public enum WrapMode { Clamp, Repeat }

/// <summary>An image in memory: top-down rows of RGBA bytes (not premultiplied).</summary>
public sealed class Texture2D : Texture
{
    int _width, _height;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        _width = width;
        _height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
    }

    public override int Width => _width;
    public override int Height => _height;

    /// <summary>Top-down RGBA rows. Call <see cref="Texture.MarkChanged"/> after writing into it.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Replaces the pixels (and the size), as a video frame or a re-decoded photo does.</summary>
    public void SetPixels(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        _width = width;
        _height = height;
        Pixels = rgba;
        MarkChanged();
    }

    public static Texture2D Solid(int width, int height, Color c)
    {
        var t = new Texture2D(width, height);
        byte r = (byte)(Math.Clamp(c.R, 0, 1) * 255), g = (byte)(Math.Clamp(c.G, 0, 1) * 255),
             b = (byte)(Math.Clamp(c.B, 0, 1) * 255), a = (byte)(Math.Clamp(c.A, 0, 1) * 255);
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = a;
        }
        return t;
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * _width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

/// <summary>Colour formats a render target may ask for; RGB565 is stored as RGBA8.</summary>
public enum RenderTextureFormat { RGBA32, RGB565, ARGB32 }

/// <summary>An off-screen target that cameras draw into and that can be sampled or read back.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depth = 24, RenderTextureFormat format = RenderTextureFormat.RGBA32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render target size {width}x{height}");
        RenderWidth = width;
        RenderHeight = height;
        Depth = depth;
        Format = format;
    }

    public int RenderWidth { get; }
    public int RenderHeight { get; }
    public override int Width => RenderWidth;
    public override int Height => RenderHeight;
    public int Depth { get; }
    public RenderTextureFormat Format { get; }
    public bool IsReleased { get; private set; }

    /// <summary>Frees the GPU memory; the target is recreated if drawn into again.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        ReleaseHook?.Invoke(this);
        GpuHandle = null;
    }

    internal void Revive() => IsReleased = false;
}
