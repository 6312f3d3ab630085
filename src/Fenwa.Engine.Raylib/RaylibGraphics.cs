using System.Diagnostics;
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Input;
using Fenwa.Engine.Platform;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Raylib_cs;
using Color = Fenwa.Engine.Rendering.Color;
using RenderTexture = Fenwa.Engine.Rendering.RenderTexture;
using RlColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// Draws the world once a frame (a frame renderer of the world it is attached to):
/// <list type="number">
/// <item>the virtual screen target is cleared to black;</item>
/// <item>each live camera, in depth order, clears its viewport by its clear flags and draws the
///   world's quad sources it sees (culled, sorted, batched), then the camera canvases made for it
///   and the world canvases on layers it sees;</item>
/// <item>overlay canvases are drawn over the virtual screen by sorting order;</item>
/// <item><see cref="GraphicsDevice.FrameDrawn"/> is raised (read-backs happen here);</item>
/// <item>the window shows the virtual screen letterboxed, with the toast on top, and input is polled.</item>
/// </list>
/// </summary>
public sealed class RaylibGraphics : IFrameRenderer, IGraphicsBackend
{
    static RaylibGraphics? _instance;

    readonly GpuTextures _textures = new();
    readonly DrawState _state;
    readonly UiPass _ui;
    readonly RenderQueue _queue = new();
    readonly List<IQuadSource> _sources = new();
    readonly WindowInput _input = new();
    readonly RaylibToast _toast = new();
    readonly RaylibClipboard _clipboard = new();
    GpuTexture? _screen;
    int _screenW, _screenH;
    World? _world;
    bool _unthrottled;
    long _renderEnded;

    RaylibGraphics()
    {
        // FENWA_PLAIN_DRAWING=1 turns the drawing shortcuts off (to compare, or to rule them out)
        _state = new DrawState(_textures) { Plain = Environment.GetEnvironmentVariable("FENWA_PLAIN_DRAWING") == "1" };
        _ui = new UiPass(_state);
        BuiltinShaders.RegisterAll();
    }

    /// <summary>The drawing of the open window (null until <see cref="Attach"/>).</summary>
    public static RaylibGraphics? Instance => _instance;

    /// <summary>
    /// Draws <paramref name="world"/> in the open window from now on, and installs the device
    /// hook, toast, clipboard, label font and window input. False (logged) when no window is open.
    /// </summary>
    public static RaylibGraphics? Attach(World world)
    {
        if (!RaylibWindow.IsOpen)
        {
            Log.Error("Drawing needs an open window (RaylibWindow.Open) first");
            return null;
        }
        _instance ??= new RaylibGraphics();
        _instance.AttachTo(world);
        return _instance;
    }

    void AttachTo(World world)
    {
        if (_world is not null && _world != world) _world.RemoveRenderer(this);
        _world = world;
        world.AddRenderer(this);
        GraphicsDevice.Backend = this;
        PlatformServices.Toast = _toast;
        PlatformServices.Clipboard = _clipboard;
        BitmapFont.Default ??= LabelFont.Load();
        world.System<EventSystem>().AddSource(_input);
    }

    internal static void Shutdown()
    {
        var g = _instance;
        if (g is null) return;
        g._world?.RemoveRenderer(g);
        if (GraphicsDevice.Backend == g) GraphicsDevice.Backend = null;
        if (PlatformServices.Toast == g._toast) PlatformServices.Toast = new LoggingToast();
        if (PlatformServices.Clipboard == g._clipboard) PlatformServices.Clipboard = new MemoryClipboard();
        BitmapFont.Default = null;
        g._textures.Dispose();
        g._screen = null;
        _instance = null;
    }

    public bool IsAvailable => RaylibWindow.IsOpen;
    public RaylibToast Toast => _toast;

    /// <summary>Milliseconds of the last frame: drawing (CPU side), GPU finish, present, the world step before it, the frame-drawn handlers.</summary>
    public FrameTimings LastTimings { get; private set; }
    /// <summary>Blend, shader and scissor changes in the last frame (each one flushes a draw call).</summary>
    public int LastStateChanges { get; private set; }

    /// <summary>
    /// While set, every frame's passes are counted and timed into it (the GPU is waited for after
    /// each pass, which makes frames slower: for finding where the time goes, not for timing them).
    /// </summary>
    public DrawProfile? Profile
    {
        get => _profile;
        set { _profile = value; _state.Profile = value; }
    }

    DrawProfile? _profile;

    /// <summary>
    /// While set, every frame is drawn twice: plainly, as each material says, and then with the
    /// shortcuts (runs that cannot show left out, opaque runs drawn without blending); each target
    /// of the two is compared into it. For tests and benchmarks: it doubles the drawing.
    /// </summary>
    public PictureCheck? Check { get; set; }

    /// <summary>When false the window is not refreshed (benchmarks of drawing alone).</summary>
    public bool Present { get; set; } = true;

    /// <summary>
    /// When false nothing is drawn onto the virtual screen (cameras without a target, overlay
    /// canvases): a hidden window that only records needs its render targets alone.
    /// </summary>
    public bool DrawScreen { get; set; } = true;

    public void Render(World world)
    {
        if (!RaylibWindow.IsOpen) return;
        // frames of the fixed clock (recording) run as fast as they can; real-time ones keep the window's pace
        bool unthrottled = world.Clock.IsFixed;
        if (unthrottled != _unthrottled)
        {
            _unthrottled = unthrottled;
            Raylib_cs.Raylib.SetTargetFPS(unthrottled ? 0 : RaylibWindow.TargetFps);
        }
        var sw = Stopwatch.StartNew();
        double stepMs = _renderEnded == 0 ? 0 : Stopwatch.GetElapsedTime(_renderEnded).TotalMilliseconds;
        _state.ResetCounters();
        _textures.Sweep();
        var screen = ScreenTarget();

        var cameras = Camera.AllCameras;
        // black under everything, unless the first screen camera clears all of it anyway
        if (!DrawScreen) cameras.RemoveAll(c => c.TargetTexture is null);
        var first = cameras.FirstOrDefault(c => c.TargetTexture is null);
        if (DrawScreen && (first is not { ClearFlags: CameraClearFlags.SolidColor } || first.ViewportRect != new Rect(0, 0, 1, 1)))
        {
            Raylib_cs.Raylib.BeginTextureMode(screen.Target);
            Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            Raylib_cs.Raylib.EndTextureMode();
            screen.IsOpaque = true;
            if (_profile is { } p)
            {
                p.TargetSwitches++;
                p.For("(black under the screen)", screen.Width, screen.Height).ClearPixels += screen.Width * screen.Height;
            }
        }

        var roots = Canvas.LayoutRoots();
        RenderQueue.CollectSources(world, _sources);
        List<(GpuTexture Target, byte[] Pixels)>? plain = null;
        if (Check is not null)
        {
            // the plain picture first, then the one drawn with every shortcut, over it
            bool wasPlain = _state.Plain;
            _state.Plain = true;
            DrawAll(cameras, roots, screen);
            _state.Plain = wasPlain;
            plain = ReadTargets(cameras, screen);
            sw.Restart();
        }
        DrawAll(cameras, roots, screen);
        double drawMs = sw.Elapsed.TotalMilliseconds;

        Rlgl.DrawRenderBatchActive();
        Gl.Finish();
        double gpuMs = sw.Elapsed.TotalMilliseconds - drawMs;
        LastStateChanges = _state.StateChanges;

        if (plain is not null)
        {
            Check!.Frames++;
            foreach (var (target, pixels) in plain)
            {
                var now = new byte[pixels.Length];
                if (Read(target, now)) Check.Compare(pixels, now);
            }
        }

        double drawn = sw.Elapsed.TotalMilliseconds;
        GraphicsDevice.NotifyFrameDrawn(world);
        if (_profile is { } profile)
        {
            profile.Frames++;
            profile.SkippedRuns += _state.SkippedRuns;
            profile.OpaqueRuns += _state.OpaqueRuns;
            profile.FrameDrawnMs += sw.Elapsed.TotalMilliseconds - drawn;
        }
        double handlersMs = sw.Elapsed.TotalMilliseconds - drawn;

        double before = sw.Elapsed.TotalMilliseconds;
        PresentWindow(screen);
        LastTimings = new FrameTimings(drawMs, gpuMs, sw.Elapsed.TotalMilliseconds - before, stepMs, handlersMs);
        if (_profile is { } pr) pr.FrameMs += sw.Elapsed.TotalMilliseconds;
        _renderEnded = Stopwatch.GetTimestamp();
    }

    void DrawAll(List<Camera> cameras, List<Canvas> roots, GpuTexture screen)
    {
        foreach (var cam in cameras)
        {
            try { DrawCamera(cam, roots, screen); }
            catch (Exception ex) { Log.Error($"Camera '{cam.Name}' failed to draw: {ex}"); }
        }
        if (DrawScreen) DrawOverlays(roots, screen);
    }

    /// <summary>Every target the cameras drew into this frame (the screen too when it is drawn), read back.</summary>
    List<(GpuTexture, byte[])> ReadTargets(List<Camera> cameras, GpuTexture screen)
    {
        var targets = cameras.Where(c => c.TargetTexture is not null).Select(c => _textures.Target(c.TargetTexture!)).Distinct().ToList();
        if (DrawScreen) targets.Add(screen);
        var read = new List<(GpuTexture, byte[])>();
        foreach (var t in targets)
        {
            var pixels = new byte[t.Width * t.Height * 4];
            if (Read(t, pixels)) read.Add((t, pixels));
        }
        return read;
    }

    GpuTexture ScreenTarget()
    {
        if (_screen is null || _screenW != Screen.Width || _screenH != Screen.Height)
        {
            if (_screen is not null) Raylib_cs.Raylib.UnloadRenderTexture(_screen.Target);
            var t = GpuTextures.LoadColorTarget(Screen.Width, Screen.Height);
            Raylib_cs.Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            _screen = new GpuTexture { Target = t, IsTarget = true, Width = Screen.Width, Height = Screen.Height };
            _screenW = Screen.Width;
            _screenH = Screen.Height;
        }
        return _screen;
    }

    void DrawCamera(Camera cam, List<Canvas> roots, GpuTexture screen)
    {
        var target = cam.TargetTexture is { } rt ? _textures.Target(rt) : screen;
        var pr = cam.PixelRect;
        int x = (int)MathF.Round(pr.X), w = (int)MathF.Round(pr.Width), h = (int)MathF.Round(pr.Height);
        // GL rows of a target count from the picture's top
        int y = target.Height - (int)MathF.Round(pr.Y) - h;
        if (w <= 0 || h <= 0) return;

        var profile = _profile;
        DrawProfile.Pass? pass = null;
        long started = 0;
        int changesBefore = _state.StateChanges;
        if (profile is not null)
        {
            // what was queued before belongs to the pass before
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
            pass = profile.For(cam.TargetTexture is { } named ? $"{cam.Name} -> {named.Name ?? "target"}" : $"{cam.Name} -> screen", target.Width, target.Height);
            pass.Count++;
            profile.TargetSwitches++;
            started = Stopwatch.GetTimestamp();
        }
        Raylib_cs.Raylib.BeginTextureMode(target.Target);
        if (cam.ClearFlags == CameraClearFlags.SolidColor)
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
            var background = ToRl(cam.BackgroundColor);
            Raylib_cs.Raylib.ClearBackground(background);
            Rlgl.DisableScissorTest();
            // all of it opaque, all of it transparent, or part of it changed: what the target holds now
            bool whole = x <= 0 && y <= 0 && x + w >= target.Width && y + h >= target.Height;
            if (background.A < 255) target.IsOpaque = false;
            else if (whole) target.IsOpaque = true;
            if (pass is not null) pass.ClearPixels += (double)w * h;
        }
        Rlgl.Viewport(x, y, w, h);
        SetMatrices(cam.WorldToView, cam.Projection);
        if (pass is not null) profile!.BeginCoverage(pass, cam.WorldToView * cam.Projection, x, y, w, h);
        _state.BeginPass(target);

        _queue.Build(cam, _sources);
        var quads = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_queue.Quads);
        var batches = _queue.Batches;
        int i = 0;
        while (i < batches.Count)
        {
            var b = batches[i];
            var mat = b.Material;
            // consecutive batches with the same material draw as one run
            int start = b.Start, end = b.Start + b.Count, j = i + 1;
            while (j < batches.Count && ReferenceEquals(batches[j].Material, mat) && batches[j].Start == end) { end += batches[j].Count; j++; }
            _state.UseMaterial(mat);
            var tex = _state.Texture(mat?.MainTexture);
            _state.DrawQuads(quads.Slice(start, end - start), tex, DrawState.MaterialTint(mat));
            i = j;
        }

        var size = cam.TargetTexture is { } t2 ? new Vector2(t2.Width, t2.Height) : new Vector2(Screen.Width, Screen.Height);
        foreach (var c in SortedCanvases(roots, cam))
        {
            try { _ui.Draw(c, cam, size); }
            catch (Exception ex) { Log.Error($"Canvas '{c.Name}' failed to draw: {ex}"); }
        }
        _state.EndPass();
        Raylib_cs.Raylib.EndTextureMode();
        if (pass is not null)
        {
            double cpu = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Gl.Finish();
            double all = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            pass.CpuMs += cpu;
            pass.GpuMs += all - cpu;
            pass.DrawCalls += _state.StateChanges - changesBefore + 1;
            profile!.EndCoverage();
        }
    }

    static IEnumerable<Canvas> SortedCanvases(List<Canvas> roots, Camera cam)
    {
        return roots.Where(c =>
                c.EffectiveRenderMode == CanvasRenderMode.ScreenSpaceCamera && c.DrawingCamera == cam ||
                c.EffectiveRenderMode == CanvasRenderMode.WorldSpace && cam.SeesLayer(c.Outermost.SceneObject.Layer))
            .Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c);
    }

    void DrawOverlays(List<Canvas> roots, GpuTexture screen)
    {
        var overlays = roots.Where(c => c.EffectiveRenderMode == CanvasRenderMode.ScreenSpaceOverlay)
            .Select((c, i) => (c, i)).OrderBy(p => p.c.SortingOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        if (overlays.Count == 0) return;
        var profile = _profile;
        DrawProfile.Pass? pass = null;
        long started = 0;
        int changesBefore = _state.StateChanges;
        var projection = Matrix4x4.CreateOrthographicOffCenter(0, Screen.Width, 0, Screen.Height, -100000, 100000);
        if (profile is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
            pass = profile.For("overlay canvases -> screen", screen.Width, screen.Height);
            pass.Count++;
            profile.TargetSwitches++;
            profile.BeginCoverage(pass, projection, 0, 0, Screen.Width, Screen.Height);
            started = Stopwatch.GetTimestamp();
        }
        Raylib_cs.Raylib.BeginTextureMode(screen.Target);
        Rlgl.Viewport(0, 0, Screen.Width, Screen.Height);
        SetMatrices(Matrix4x4.Identity, projection);
        _state.BeginPass(screen);
        var size = new Vector2(Screen.Width, Screen.Height);
        foreach (var c in overlays)
        {
            try { _ui.Draw(c, null, size); }
            catch (Exception ex) { Log.Error($"Canvas '{c.Name}' failed to draw: {ex}"); }
        }
        _state.EndPass();
        Raylib_cs.Raylib.EndTextureMode();
        if (pass is not null)
        {
            double cpu = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            Gl.Finish();
            pass.CpuMs += cpu;
            pass.GpuMs += Stopwatch.GetElapsedTime(started).TotalMilliseconds - cpu;
            pass.DrawCalls += _state.StateChanges - changesBefore + 1;
            profile!.EndCoverage();
        }
    }

    /// <summary>
    /// Our matrices are row-vector with clip z in 0..1; raylib wants column-vector with GL's
    /// -1..1. Clip y is flipped so targets hold their top row first.
    /// </summary>
    static void SetMatrices(in Matrix4x4 view, in Matrix4x4 projection)
    {
        var toGl = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection * toGl));
    }

    void PresentWindow(GpuTexture screen)
    {
        _clipboard.Flush();
        if (_unthrottled && (!Present || RaylibWindow.IsHidden))
        {
            // nothing to show and no pace to keep: the buffer swap would only cost a wait on the
            // X server (and on the GPU, which the software driver finishes before it copies)
            _toast.Advance();
            Raylib_cs.Raylib.PollInputEvents();
            return;
        }
        Raylib_cs.Raylib.BeginDrawing();
        if (Present && !RaylibWindow.IsHidden)
        {
            Raylib_cs.Raylib.ClearBackground(new RlColor(16, 16, 16, 255));
            var box = Letterbox();
            Raylib_cs.Raylib.DrawTexturePro(screen.Target.Texture,
                new Rectangle(0, 0, screen.Width, screen.Height),
                new Rectangle(box.X, box.Y, box.W, box.H), Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
            _toast.Draw(box);
        }
        else _toast.Advance();
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>Where the virtual screen sits in the window: scaled to fit, centred.</summary>
    internal static (float X, float Y, float W, float H) Letterbox()
    {
        float ww = Raylib_cs.Raylib.GetScreenWidth(), wh = Raylib_cs.Raylib.GetScreenHeight();
        float s = Math.Min(ww / Screen.Width, wh / Screen.Height);
        if (!(s > 0)) s = 1;
        float w = Screen.Width * s, h = Screen.Height * s;
        return ((ww - w) / 2, (wh - h) / 2, w, h);
    }

    static RlColor ToRl(Color c)
    {
        static byte B(float f) => (byte)MathF.Round(Math.Clamp(f, 0, 1) * 255);
        return new RlColor(B(c.R), B(c.G), B(c.B), B(c.A));
    }


    // ---- read-back ---------------------------------------------------------------------------

    public bool ReadPixels(RenderTexture target, Span<byte> rgbaTopDown)
    {
        if (target.GpuHandle is not GpuTexture g || !g.IsTarget)
        {
            Log.Error($"ReadPixels: render target {target.Width}x{target.Height} has not been drawn into yet");
            return false;
        }
        return Read(g, rgbaTopDown);
    }

    public bool ReadScreen(Span<byte> rgbaTopDown)
    {
        if (_screen is null)
        {
            Log.Error("ReadScreen: nothing has been drawn yet");
            return false;
        }
        return Read(_screen, rgbaTopDown);
    }

    /// <summary>Reads a target straight into the caller's buffer: its rows are already top-down.</summary>
    unsafe bool Read(GpuTexture g, Span<byte> into)
    {
        int w = g.Width, h = g.Height;
        if (into.Length < w * h * 4) { Log.Error($"Read-back buffer too small for {w}x{h}"); return false; }
        Rlgl.DrawRenderBatchActive();
        long started = Stopwatch.GetTimestamp();
        bool ok;
        fixed (byte* p = into) ok = Gl.ReadTexture(g.Target.Texture.Id, p);
        if (_profile is { } profile)
        {
            profile.ReadBacks++;
            profile.ReadBackMs += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }
        return ok;
    }

    public bool SaveScreenshot(string path)
    {
        if (_screen is null) { Log.Error($"Screenshot {path}: nothing has been drawn yet"); return false; }
        return Save(_screen, path);
    }

    public bool SaveRenderTexture(RenderTexture target, string path)
    {
        if (target.GpuHandle is not GpuTexture g || !g.IsTarget)
        {
            Log.Error($"Save {path}: render target {target.Width}x{target.Height} has not been drawn into yet");
            return false;
        }
        return Save(g, path);
    }

    unsafe bool Save(GpuTexture g, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) { Log.Error($"Picture path '{path}' is not usable: {ex.Message}"); return false; }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) { Log.Error($"Picture '{path}': only .png files are written"); return false; }
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) { Log.Error($"Picture '{path}': folder {dir} does not exist"); return false; }
        var pixels = new byte[g.Width * g.Height * 4];
        if (!Read(g, pixels)) return false;
        // written beside the target under a temporary name, then moved into place
        var tmp = Path.Combine(dir, $".{Path.GetFileNameWithoutExtension(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.png");
        try
        {
            bool ok;
            fixed (byte* px = pixels)
            {
                var img = new Image { Data = px, Width = g.Width, Height = g.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                ok = Raylib_cs.Raylib.ExportImage(img, tmp);
            }
            if (!ok || !File.Exists(tmp)) { Log.Error($"Picture '{path}' could not be written"); TryDelete(tmp); return false; }
            File.Move(tmp, full, overwrite: true);
            Log.Info($"Picture written: {full}");
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Picture '{path}' could not be written: {ex.Message}");
            TryDelete(tmp);
            return false;
        }
    }

    static void TryDelete(string p) { try { if (File.Exists(p)) File.Delete(p); } catch { /* best effort */ } }

    internal GpuTextures Textures => _textures;

    /// <summary>The GPU texture of a model texture, for shader binders that bind extra textures.</summary>
    public static Raylib_cs.Texture2D GpuTextureOf(Rendering.Texture? t)
    {
        var g = _instance?._textures.Get(t);
        return g is null ? default : g.IsTarget ? g.Target.Texture : g.Texture;
    }
}

/// <summary>
/// Milliseconds of one frame: CPU drawing, waiting for the GPU, showing the window, the world step
/// between the last frame's drawing and this one, and the frame-drawn handlers (read-backs, recorders).
/// </summary>
public readonly record struct FrameTimings(double DrawMs, double GpuMs, double PresentMs, double StepMs = 0, double FrameDrawnMs = 0);
