/*
 * Times drawing and read-back of a scene whose load is set by a sprite count and a particle count.
 * Run opens the window, sets the screen size, lets Build fill a fresh world, then steps it frame
 * by frame and reads the picture back after each step. Build and BenchParticles take their
 * measures from Screen, so the resolution has to be set before either runs. BenchParticles hands
 * its quads to the renderer through WriteQuads. The figures gather in lists with one entry per
 * measured frame, which Median reduces at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Raylib;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Desktop.Bench;

/// <summary>
/// A hidden window drawing N moving particle quads over full-screen sprites through one camera,
/// then reading the screen back, as a recording does. Prints medians: CPU drawing, GPU finish,
/// read-back and their total, in milliseconds per frame.
/// </summary>
public static class DrawBenchmark
{
    /// <summary>
    /// These first passes do the same work as the rest, read-back included, but are left out of the
    /// lists, so one-off start-up costs do not reach the medians.
    /// </summary>
    const int WarmUp = 10;

    public static int Run(int width, int height, int particles, int sprites, int frames, TextWriter output)
    {
        if (!RaylibWindow.Open(new WindowOptions { Hidden = true, Title = "fenwa bench draw" }))
        {
            output.WriteLine($"bench draw: {RaylibWindow.LastError}");
            return 1;
        }
        try
        {
            var world = World.Create(new FixedClock());
            Screen.SetResolution(width, height);
            var graphics = RaylibGraphics.Attach(world)!;
            graphics.Present = false;
            Build(particles, sprites);

            // Four bytes a pixel, so 720x1280 takes 3,686,400 bytes. One buffer serves the whole
            // loop, which keeps allocation out of the read-back time.
            var buffer = new byte[width * height * 4];
            var draw = new List<double>(frames);
            var gpu = new List<double>(frames);
            var read = new List<double>(frames);
            int changes = 0;
            for (int i = 0; i < WarmUp + frames; i++)
            {
                world.Step();
                // The watch starts after the step has returned, so it covers the read-back alone.
                // Drawing and GPU times come from LastTimings instead.
                var sw = Stopwatch.StartNew();
                if (!GraphicsDevice.ReadScreen(buffer)) { output.WriteLine("bench draw: read-back failed"); return 1; }
                double readMs = sw.Elapsed.TotalMilliseconds;
                if (i < WarmUp) continue;
                draw.Add(graphics.LastTimings.DrawMs);
                gpu.Add(graphics.LastTimings.GpuMs);
                read.Add(readMs);
                // Overwritten on each measured frame, so the printed count is that of the last
                // frame and not a median.
                changes = graphics.LastStateChanges;
            }
            // The three times are added frame by frame before the median is taken, so the total
            // can differ from the sum of the printed medians. With draw 1, 2, 9, gpu 5, 1, 1 and
            // read 0, the totals are 6, 3, 10 with median 6, while the medians add up to 3.
            var total = draw.Select((d, i) => d + gpu[i] + read[i]).ToList();
            var inv = CultureInfo.InvariantCulture;
            output.WriteLine(string.Create(inv, $"bench draw: {width}x{height}, {particles} particle quads ({BenchParticles.MinPx:0}-{BenchParticles.MaxPx:0} px), {sprites} full-screen sprites, {frames} frames ({Environment.ProcessorCount} cores)"));
            output.WriteLine(string.Create(inv, $"  draw       {Median(draw),7:0.00} ms"));
            output.WriteLine(string.Create(inv, $"  gpu finish {Median(gpu),7:0.00} ms"));
            output.WriteLine(string.Create(inv, $"  read-back  {Median(read),7:0.00} ms"));
            output.WriteLine(string.Create(inv, $"  total      {Median(total),7:0.00} ms per frame (median), {changes} state changes a frame"));
            return 0;
        }
        catch (Exception ex)
        {
            Log.Error($"bench draw failed: {ex}");
            output.WriteLine($"bench draw failed: {ex.Message}");
            return 1;
        }
        finally
        {
            RaylibWindow.Close();
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's list stays in frame order. An even count averages the middle
    /// two: 4, 1, 3, 2 gives (2 + 3) / 2 = 2.5. An empty list gives 0.
    /// </summary>
    static double Median(List<double> v)
    {
        if (v.Count == 0) return 0;
        var s = v.Order().ToList();
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    static void Build(int particles, int sprites)
    {
        var camObj = new SceneObject("Bench Camera");
        camObj.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = 6.4f;
        float halfW = 6.4f * Screen.Aspect, halfH = 6.4f;

        var photo = Texture2D.Solid(512, 512, new Color(0.5f, 0.6f, 0.8f));
        for (int i = 0; i < sprites; i++)
        {
            var o = new SceneObject($"Full-screen sprite {i}");
            o.Transform.Position = new Vector3(0, 0, i * 0.01f);
            var sr = o.AddComponent<SpriteRenderer>();
            // The view is 12.8 units high, so 512 / 12.8 = 40 pixels per unit makes the sprite
            // exactly that high. The x scale below then fits the width: at 720x1280 it is 0.5625,
            // giving 7.2 units.
            sr.Sprite = new Sprite(photo, pixelsPerUnit: 512 / (halfH * 2));
            sr.Transform.LocalScale = new Vector3(halfW / halfH, 1, 1);
            sr.Color = new Color(1, 1, 1, 0.5f);
            sr.SortingOrder = i;
        }
        if (particles > 0)
        {
            var p = new SceneObject("Bench particles").AddComponent<BenchParticles>();
            p.Setup(particles, halfW, halfH);
            p.SortingOrder = sprites + 1;
        }
    }

    /// <summary>Particles that drift on fixed paths: the quad load of a particle system without its simulation.</summary>
    sealed class BenchParticles : Component, IQuadSource
    {
        public const float MinPx = 16, MaxPx = 48;
        /// <summary>
        /// The 6.4 must match the camera's OrthographicSize in Build, or the pixel sizes come out
        /// wrong. A screen 1280 high gives 100 pixels per unit.
        /// </summary>
        static float PixelsPerUnit => Screen.Height / (6.4f * 2);
        /// <summary>
        /// These arrays run in parallel: index i is the same particle in each. They start empty, so
        /// WriteQuads adds nothing until Setup has run.
        /// </summary>
        Vector3[] _origin = Array.Empty<Vector3>();
        float[] _phase = Array.Empty<float>(), _size = Array.Empty<float>();
        Color[] _color = Array.Empty<Color>();
        readonly Material _material = new("default", BlendMode.Additive) { MainTexture = GlowTexture.Radial, Name = "bench particles" };

        public int SortingOrder { get; set; }
        public Material? QuadMaterial => _material;

        public void Setup(int n, float halfW, float halfH)
        {
            // The fixed seed gives the same particles on every run with the same count and screen.
            // Changing the order of the draws below changes the scene, and so the load.
            var rng = new Random(1234);
            _origin = new Vector3[n];
            _phase = new float[n];
            _size = new float[n];
            _color = new Color[n];
            for (int i = 0; i < n; i++)
            {
                _origin[i] = new Vector3((float)(rng.NextDouble() * 2 - 1) * halfW, (float)(rng.NextDouble() * 2 - 1) * halfH, 0);
                _phase[i] = (float)(rng.NextDouble() * MathF.Tau);
                // Holds half the side in world units, because WriteQuads goes this far both ways
                // from the centre. On a screen 1280 high, 32 px becomes 32 / 2 / 100 = 0.16.
                _size[i] = (MinPx + (float)rng.NextDouble() * (MaxPx - MinPx)) / 2 / PixelsPerUnit;
                _color[i] = new Color((float)rng.NextDouble(), (float)rng.NextDouble(), 1, 0.8f);
            }
        }

        public void WriteQuads(List<Quad> into, in Matrix4x4 cameraToWorld)
        {
            float t = Time.TimeSinceStart;
            // The first two rows of the matrix are the camera's right and up axes in world space,
            // so quads built on them face the camera.
            var right = new Vector3(cameraToWorld.M11, cameraToWorld.M12, cameraToWorld.M13);
            var up = new Vector3(cameraToWorld.M21, cameraToWorld.M22, cameraToWorld.M23);
            if (into.Capacity < into.Count + _origin.Length) into.Capacity = into.Count + _origin.Length;
            for (int i = 0; i < _origin.Length; i++)
            {
                float ph = _phase[i] + t;
                // The place depends only on the time and the stored phase, so nothing is carried
                // from frame to frame. A particle strays at most 0.5 units from its origin along
                // each axis.
                var c = _origin[i] + new Vector3(MathF.Sin(ph) * 0.5f, MathF.Cos(ph * 1.3f) * 0.5f, 0);
                var r = right * _size[i];
                var u = up * _size[i];
                into.Add(new Quad { P0 = c - r - u, P1 = c - r + u, P2 = c + r + u, P3 = c + r - u, U0 = 0, V0 = 0, U1 = 1, V1 = 1, Color = _color[i] });
            }
        }
    }
}
