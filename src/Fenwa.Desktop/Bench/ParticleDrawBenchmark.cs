using System.Globalization;
using System.Numerics;
using Fenwa.Desktop.Cli;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Raylib;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Desktop.Bench;

/// <summary>
/// Draws a particle system of N particles in a hidden window, and on every other frame the same
/// quads handed over ready-made by a plain quad source (same texture, blend and places), so the
/// difference is what the particle system adds to drawing. Prints medians of drawing + GPU finish.
/// </summary>
public static class ParticleDrawBenchmark
{
    const int SystemLayer = 8, RawLayer = 9;

    public static int Run(int count, int frames, TextWriter output)
    {
        if (!RaylibWindow.Open(new WindowOptions { Hidden = true, Title = "fenwa bench particles" }))
        {
            output.WriteLine($"drawing:   skipped, no window ({RaylibWindow.LastError})");
            return 0;
        }
        try
        {
            var world = World.Create(new FixedClock());
            Screen.SetResolution(720, 1280);
            var graphics = RaylibGraphics.Attach(world)!;
            graphics.Present = false;

            var cam = new SceneObject("bench-camera").AddComponent<Camera>(c => c.OrthographicSize = 6.4f);
            cam.Transform.LocalPosition = new Vector3(0, 0, -10);
            var ps = BenchParticlesCommand.MakeSystem(count);
            ps.SceneObject.Layer = SystemLayer;
            ps.Shape.Radius = 3;
            ps.SharedMaterial = new Material("default", BlendMode.Additive) { Name = "bench particles" };
            ps.Material.SetColor("_TintColor", new Color(1, 1, 1, 0.8f));
            var raw = new SceneObject("bench-raw-quads") { Layer = RawLayer }.AddComponent<RawQuads>();

            for (int i = 0; i < 600; i++) world.Step(); // warm: full system, optimised code
            raw.Take(ps, cam);

            var system = new double[frames];
            var plain = new double[frames];
            for (int i = 0; i < 2 * frames; i++)
            {
                bool drawSystem = (i & 1) == 0;
                cam.CullingMask = 1 << (drawSystem ? SystemLayer : RawLayer);
                world.Step();
                double ms = graphics.LastTimings.DrawMs + graphics.LastTimings.GpuMs;
                if (drawSystem) system[i / 2] = ms; else plain[i / 2] = ms;
            }
            double s = BenchParticlesCommand.Median(system), r = BenchParticlesCommand.Median(plain);
            // neighbouring frames in pairs: the llvmpipe fill drifts more than what is measured
            double extra = BenchParticlesCommand.Median(system.Select((x, i) => x - plain[i]).ToArray());
            var inv = CultureInfo.InvariantCulture;
            output.WriteLine(string.Create(inv, $"drawing:   system {s:0.00} ms, the same quads ready-made {r:0.00} ms per frame (draw + GPU finish, 720x1280, {raw.Count} quads)"));
            output.WriteLine(string.Create(inv, $"overhead:  {extra:+0.00;-0.00} ms, {extra / r * 100:+0.0;-0.0} % over the raw quad cost (median of neighbouring frames; target within 10 %)"));
            return 0;
        }
        catch (Exception ex)
        {
            Log.Error($"bench particles drawing failed: {ex}");
            output.WriteLine($"drawing:   failed: {ex.Message}");
            return 1;
        }
        finally
        {
            RaylibWindow.Close();
        }
    }

    /// <summary>Replays quads taken once from a particle system, with its material.</summary>
    sealed class RawQuads : Component, IQuadSource
    {
        readonly List<Quad> _quads = new();
        Material? _material;

        public int Count => _quads.Count;
        public Material? QuadMaterial => _material;
        public int SortingOrder => 0;

        public void Take(ParticleSystem ps, Camera cam)
        {
            _quads.Clear();
            ps.WriteQuads(_quads, cam);
            _material = ps.QuadMaterial;
        }

        public void WriteQuads(List<Quad> into, in Matrix4x4 cameraToWorld) => into.AddRange(_quads);
    }
}
