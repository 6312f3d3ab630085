using Fenwa.Engine.Diagnostics;
using Raylib_cs;
using RenderTexture = Fenwa.Engine.Rendering.RenderTexture;
using Texture = Fenwa.Engine.Rendering.Texture;
using ModelTexture2D = Fenwa.Engine.Rendering.Texture2D;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// The GPU side of a model texture: an uploaded picture or a render target. Both hold the top
/// row of the picture first (targets are drawn with y flipped), so v = 0 is the top everywhere
/// and read-backs need no row flip.
/// </summary>
internal sealed class GpuTexture
{
    public Texture2D Texture;
    public RenderTexture2D Target;
    public bool IsTarget;
    public int Version = int.MinValue;
    public int Width, Height;
    public Rendering.FilterMode Filter;
    public Rendering.WrapMode Wrap;
    /// <summary>
    /// Every texel has alpha 255 (so has every sample of it). A render target is opaque once a
    /// camera cleared all of it to an opaque colour: every blend keeps its alpha at 255 then,
    /// except a material that asks for no blending (see <see cref="DrawState"/>).
    /// </summary>
    public bool IsOpaque;
    public uint Id => IsTarget ? Target.Texture.Id : Texture.Id;
}

/// <summary>
/// Uploads model textures when first drawn or changed, makes render targets on first use,
/// and frees GPU memory when a texture is released or no longer referenced (swept on the main
/// thread, since GL calls belong there).
/// </summary>
internal sealed class GpuTextures : IDisposable
{
    readonly List<(WeakReference<Texture> Owner, GpuTexture Gpu)> _live = new();
    readonly Queue<GpuTexture> _toFree = new();
    readonly object _gate = new();
    GpuTexture? _white;
    int _sweepCountdown;

    public GpuTextures()
    {
        Texture.ReleaseHook = OnRelease;
    }

    /// <summary>A 1 × 1 white texture for untextured drawing.</summary>
    public GpuTexture White => _white ??= UploadNew(ModelTexture2D.Solid(1, 1, Rendering.Color.White));

    public int LiveCount { get { lock (_gate) return _live.Count; } }

    void OnRelease(Texture t)
    {
        if (t.GpuHandle is not GpuTexture g) return;
        t.GpuHandle = null;
        lock (_gate)
        {
            _live.RemoveAll(e => ReferenceEquals(e.Gpu, g));
            _toFree.Enqueue(g);
        }
    }

    /// <summary>The GPU texture to sample for <paramref name="t"/> (white for null).</summary>
    public GpuTexture Get(Texture? t)
    {
        switch (t)
        {
            case null: return White;
            case RenderTexture rt: return Target(rt);
            case ModelTexture2D t2:
            {
                if (t2.GpuHandle is GpuTexture g && !g.IsTarget)
                {
                    if (g.Version != t2.Version || g.Width != t2.Width || g.Height != t2.Height) Update(t2, g);
                    ApplySampling(t2, g);
                    return g;
                }
                var ng = UploadNew(t2);
                t2.GpuHandle = ng;
                lock (_gate) _live.Add((new WeakReference<Texture>(t2), ng));
                return ng;
            }
            default:
                return White;
        }
    }

    /// <summary>The render target of <paramref name="rt"/>, made (or made again after a release) on demand.</summary>
    public GpuTexture Target(RenderTexture rt)
    {
        if (rt.GpuHandle is GpuTexture g && g.IsTarget)
        {
            ApplySampling(rt, g);
            return g;
        }
        if (rt.IsReleased) rt.Revive();
        var target = LoadColorTarget(rt.Width, rt.Height);
        if (target.Id == 0) Log.Error($"Render target {rt.Width}x{rt.Height} could not be made");
        var ng = new GpuTexture { Target = target, IsTarget = true, Width = rt.Width, Height = rt.Height, Filter = (Rendering.FilterMode)(-1) };
        ApplySampling(rt, ng);
        rt.GpuHandle = ng;
        lock (_gate) _live.Add((new WeakReference<Texture>(rt), ng));
        return ng;
    }

    /// <summary>
    /// A render target with a colour texture alone. Nothing here tests depth, and a target without
    /// a depth buffer lets llvmpipe take its fast path for plain textured rectangles (its linear
    /// rasterizer), besides sparing the depth clear of every pass.
    /// </summary>
    internal static unsafe Raylib_cs.RenderTexture2D LoadColorTarget(int width, int height)
    {
        var target = new Raylib_cs.RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        Rlgl.EnableFramebuffer(target.Id);
        uint texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(target.Id, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        target.Texture = new Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(target);
            return Raylib_cs.Raylib.LoadRenderTexture(width, height);
        }
        return target;
    }

    unsafe GpuTexture UploadNew(ModelTexture2D t)
    {
        var g = new GpuTexture { Filter = (Rendering.FilterMode)(-1) };
        fixed (byte* p = t.Pixels)
        {
            var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            g.Texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
        }
        if (g.Texture.Id == 0) Log.Error($"Texture '{t.Name}' {t.Width}x{t.Height} could not be uploaded");
        g.IsOpaque = AllOpaque(t.Pixels);
        g.Version = t.Version;
        g.Width = t.Width;
        g.Height = t.Height;
        ApplySampling(t, g);
        return g;
    }

    unsafe void Update(ModelTexture2D t, GpuTexture g)
    {
        if (g.Width == t.Width && g.Height == t.Height)
        {
            fixed (byte* p = t.Pixels) Raylib_cs.Raylib.UpdateTexture(g.Texture, p);
        }
        else
        {
            Raylib_cs.Raylib.UnloadTexture(g.Texture);
            fixed (byte* p = t.Pixels)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g.Texture = Raylib_cs.Raylib.LoadTextureFromImage(img);
            }
            g.Width = t.Width;
            g.Height = t.Height;
            g.Filter = (Rendering.FilterMode)(-1);
        }
        g.IsOpaque = AllOpaque(t.Pixels);
        g.Version = t.Version;
    }

    /// <summary>Whether every RGBA pixel has alpha 255.</summary>
    internal static bool AllOpaque(ReadOnlySpan<byte> rgba)
    {
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba[..(rgba.Length & ~3)]);
        const uint Alpha = 0xFF000000;
        int i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated && words.Length >= System.Numerics.Vector<uint>.Count)
        {
            var mask = new System.Numerics.Vector<uint>(Alpha);
            var v = System.Runtime.InteropServices.MemoryMarshal.Cast<uint, System.Numerics.Vector<uint>>(words);
            for (; i < v.Length; i++)
                if (!System.Numerics.Vector.EqualsAll(v[i] & mask, mask)) return false;
            i *= System.Numerics.Vector<uint>.Count;
        }
        for (; i < words.Length; i++)
            if ((words[i] & Alpha) != Alpha) return false;
        return rgba.Length > 0;
    }

    static void ApplySampling(Texture t, GpuTexture g)
    {
        if (g.Filter == t.Filter && g.Wrap == t.Wrap) return;
        var tex = g.IsTarget ? g.Target.Texture : g.Texture;
        // no mipmaps are made, so trilinear samples as bilinear
        Raylib_cs.Raylib.SetTextureFilter(tex, t.Filter == Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, t.Wrap == Rendering.WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        g.Filter = t.Filter;
        g.Wrap = t.Wrap;
    }

    /// <summary>Frees released textures and those whose model texture is gone. Main thread.</summary>
    public void Sweep(bool force = false)
    {
        lock (_gate)
        {
            while (_toFree.Count > 0) Free(_toFree.Dequeue());
            if (!force && --_sweepCountdown > 0) return;
            _sweepCountdown = 60;
            for (int i = _live.Count - 1; i >= 0; i--)
            {
                if (_live[i].Owner.TryGetTarget(out _)) continue;
                Free(_live[i].Gpu);
                _live.RemoveAt(i);
            }
        }
    }

    static void Free(GpuTexture g)
    {
        if (g.IsTarget) Raylib_cs.Raylib.UnloadRenderTexture(g.Target);
        else Raylib_cs.Raylib.UnloadTexture(g.Texture);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            while (_toFree.Count > 0) Free(_toFree.Dequeue());
            foreach (var (owner, gpu) in _live)
            {
                Free(gpu);
                if (owner.TryGetTarget(out var t) && ReferenceEquals(t.GpuHandle, gpu)) t.GpuHandle = null;
            }
            _live.Clear();
            if (_white is not null) { Free(_white); _white = null; }
        }
        if (Texture.ReleaseHook == OnRelease) Texture.ReleaseHook = null;
    }
}
