/*
 * Times particle work frame by frame in two stages. The action calls Run, which builds a world, a
 * camera and the system from MakeSystem, warms them up, then times Simulate and WriteQuads apart
 * and prints medians, 95th percentiles and allocated bytes. If Run gives 0 and --no-draw is
 * absent, ParticleDrawBenchmark follows with the same count and frames. Median and Percentile
 * reduce the per-frame arrays to the printed figures.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fenwa.Desktop.Bench;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Desktop.Cli;

/// <summary>
/// <c>fenwa bench particles --count N</c>: milliseconds per frame to simulate N live particles
/// (noise, lifetime modules on) and to write their quads, with the bytes allocated per frame;
/// then, in a hidden window, the drawing cost of the system against the same quads handed to
/// the drawing layer ready-made (the raw quad cost), frame by frame in turn.
/// </summary>
public static class BenchParticlesCommand
{
    public static Command Create()
    {
        var count = new Option<int>("--count") { Description = "Live particles.", DefaultValueFactory = _ => 2000 };
        var frames = new Option<int>("--frames") { Description = "Frames measured.", DefaultValueFactory = _ => 300 };
        count.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 1 or > ParticleSettings.ParticleLimit) r.AddError($"--count must be 1..{ParticleSettings.ParticleLimit}"); });
        frames.Validators.Add(r => { if (r.GetValueOrDefault<int>() is < 10 or > 100_000) r.AddError("--frames must be 10..100000"); });
        var noDraw = new Option<bool>("--no-draw") { Description = "Only the simulation (no window)." };
        var cmd = new Command("particles", "Time simulating and drawing N particles per frame.") { count, frames, noDraw };
        cmd.SetAction(r =>
        {
            int code = Run(r.GetValue(count), r.GetValue(frames), Console.Out);
            return code != 0 || r.GetValue(noDraw) ? code : ParticleDrawBenchmark.Run(r.GetValue(count), r.GetValue(frames), Console.Out);
        });
        return cmd;
    }

    /// <summary>A system that holds about <paramref name="count"/> particles once warm, with every per-particle module on.</summary>
    public static ParticleSystem MakeSystem(int count)
    {
        var o = new SceneObject("bench-particles");
        return o.AddComponent<ParticleSystem>(ps =>
        {
            var s = ps.Settings;
            s.Main.MaxParticles = count;
            s.Main.StartLifetime = new FloatRange(1.5f, 2.5f);
            s.Main.StartSpeed = new FloatRange(1, 3);
            s.Main.StartSize = new FloatRange(0.1f, 0.3f);
            s.Main.StartRotation = new FloatRange(0, 360);
            s.Main.StartColor = new ColorRange(Color.White, new Color(1, 0.5f, 0.2f));
            s.Main.GravityModifier = 0.1f;
            s.Main.Prewarm = true;
            s.Main.Duration = 2;
            // Lifetimes centre on 2 s, so for a count of 2000 the rate of 1200 a second asks for
            // about 2400 alive, and MaxParticles holds the number at 2000.
            s.Emission.RateOverTime = count * 0.6f; // a little more than the cap holds
            s.Shape.Type = ParticleShapeType.Sphere;
            s.Shape.Radius = 2;
            s.Noise.Enabled = true;
            s.Noise.Strength = 1;
            s.Noise.ScrollSpeed = 0.3f;
            s.SizeOverLifetime.Enabled = true;
            s.SizeOverLifetime.Curve = AnimationCurve.Of(KeyInterpolation.Smooth, (0, 0.2f), (0.3f, 1), (1, 0));
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Gradient = ColorGradient.Between(Color.White, new Color(1, 1, 1, 0));
            s.RotationOverLifetime.Enabled = true;
            s.RotationOverLifetime.AngularVelocity = new FloatRange(-90, 90);
        });
    }

    /// <summary>
    /// Needs frames of at least 1: it divides the totals, and Percentile cannot pick from an empty
    /// array. The command's validator asks for 10 or more.
    /// </summary>
    public static int Run(int count, int frames, TextWriter output)
    {
        var world = World.Create(new FixedClock());
        var camera = new SceneObject("bench-camera").AddComponent<Camera>(c => c.OrthographicSize = 5);
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var ps = MakeSystem(count);
        var quads = new List<Quad>(count);
        const float dt = 1f / 30;

        // warm up until the optimising compiler has taken over and the buffers are at full size
        for (int i = 0; i < 600; i++)
        {
            // 600 steps of 1/30 s play 20 s, eight times the longest lifetime of 2.5 s, so births
            // and deaths have settled as well.
            ps.Simulate(dt);
            quads.Clear();
            ps.WriteQuads(quads, camera);
        }

        var sim = new double[frames];
        var write = new double[frames];
        long live = 0;
        // Read after the two result arrays exist, so their memory is not charged to the frames;
        // the counter covers this thread only.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            ps.Simulate(dt);
            sim[i] = watch.Elapsed.TotalMilliseconds;
            // Cleared outside both timed spans; Clear keeps the list's capacity, so the frames
            // reuse one buffer.
            quads.Clear();
            watch.Restart();
            ps.WriteQuads(quads, camera);
            write[i] = watch.Elapsed.TotalMilliseconds;
            live += ps.ParticleCount;
        }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        // Nothing reads world after its creation, so without this the local alone would not keep
        // it from being collected while frames are still measured.
        GC.KeepAlive(world);

        // Keeps the decimal point a dot whatever the machine's locale.
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(inv, $"particles: {live / frames} live on average (asked for {count}), {frames} frames of 1/30 s"));
        output.WriteLine(string.Create(inv, $"simulate:  median {Median(sim):0.000} ms, p95 {Percentile(sim, 0.95):0.000} ms per frame (target < 1 ms at 2000)"));
        output.WriteLine(string.Create(inv, $"quads:     median {Median(write):0.000} ms, p95 {Percentile(write, 0.95):0.000} ms per frame"));
        output.WriteLine(string.Create(inv, $"allocated: {allocated / (double)frames:0} bytes per frame"));
        return 0;
    }

    internal static double Median(double[] v) => Percentile(v, 0.5);

    /// <summary>
    /// Picks one measured value without interpolating, from a sorted copy, so v keeps its frame
    /// order. For 300 values p = 0.95 gives 0.95 * 299 = 284.05, index 284; p = 0.5 gives 149.5,
    /// which Math.Round takes to the even 150. An empty array makes Clamp throw, because its upper
    /// bound would be -1.
    /// </summary>
    internal static double Percentile(double[] v, double p)
    {
        var s = v.Order().ToArray();
        return s[Math.Clamp((int)Math.Round(p * (s.Length - 1)), 0, s.Length - 1)];
    }
}
