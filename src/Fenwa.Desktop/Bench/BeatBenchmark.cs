/*
 * Builds one world with looping music, a sampler and a theme object holding the effects, then
 * times it in repeated runs. Run warms the world up first and brackets each run with
 * BeatBench.Start and Stop, which yields that run's figures. The world is not rebuilt between
 * runs, so each one carries on from the state and song position the last one left. AddEveryKind
 * supplies the load, with components that give the effects something to move.
 */
using System.Globalization;
using System.Numerics;
using AudioSynchronizer;
using Fenwa.Desktop.Content;
using Fenwa.Engine.Media;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;

namespace Fenwa.Desktop.Bench;

/// <summary>
/// The beat engine alone, headless on the recording clock: the 120 sample song through an audio
/// source, one sampler and N effects of each of the fourteen kinds on their components. Prints
/// the median of the runs' milliseconds per frame (sampler with its spectrum, effects, beat moves).
/// </summary>
public static class BeatBenchmark
{
    const int Fps = 30;
    const int WarmUp = 30;

    /// <summary>
    /// Returns 0 however slow the frames are: the target is only printed for the reader, so a
    /// script can't use the exit code to detect a slowdown.
    /// </summary>
    public static int Run(int perKind, int frames, int runs, TextWriter output)
    {
        var world = World.Create(new FixedClock(Fps));
        var spec = SampleSongs.Default;
        var song = SongSynth.Render(spec);
        var music = new SceneObject("music").AddComponent<AudioSource>();
        music.Clip = new AudioClip(spec.Name, song.Samples, 2, song.SampleRate);
        music.Loop = true;
        music.Play();
        new SceneObject("sampler").AddComponent<Spectrolizer>(s => s.speed = Spectrolizer.ContentSpeed);
        var theme = new SceneObject("theme");
        for (int i = 0; i < perKind; i++) AddEveryKind(theme, i);

        // Runs before the first Start, so the first frames' one-off costs stay out of the measured
        // runs; 30 frames at 30 fps are one second.
        world.Run(WarmUp);
        var results = new List<BeatBenchResult>();
        for (int r = 0; r < runs; r++)
        {
            BeatBench.Start();
            world.Run(frames);
            results.Add(BeatBench.Stop());
        }
        // Takes a whole run, so the time, worst frame and beats printed belong together. With an
        // even count it is the upper of the middle two: 4 runs give index 2, the third fastest. At
        // least one run is needed, as ElementAt throws on an empty list.
        var median = results.OrderBy(x => x.MillisecondsPerFrame).ElementAt(results.Count / 2);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench beat: {median.Effects} effects ({perKind} of each kind), {median.Samplers} sampler, {frames} frames at {Fps} fps, median of {runs} runs"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {median.MillisecondsPerFrame:0.0000} ms/frame, worst frame {median.WorstFrameMilliseconds:0.000} ms, {median.Beats} beats (target: under 0.5 ms/frame)"));
        return 0;
    }

    /// <summary>
    /// Adds fourteen effects on eleven objects, since the four particle effects share one; perKind
    /// = 2 therefore makes 28 effects.
    /// </summary>
    static void AddEveryKind(SceneObject theme, int i)
    {
        SceneObject Obj(string kind) => new($"{kind}{i}", parent: theme);
        var colour = Obj("colour");
        colour.AddComponent<Image>();
        colour.AddComponent<SynchronizeColor>(c => c.beatColors = new[] { new Color(1, 0.3f, 0.5f, 1), new Color(0.3f, 0.6f, 1, 1) });
        var flare = Obj("flare");
        flare.AddComponent<LensFlare>();
        flare.AddComponent<SynchronizeFlare>();
        var fill = Obj("fill");
        fill.AddComponent<Image>();
        fill.AddComponent<SynchronizeImageFill>(c => { c.BeatAmount = 1; c.RestAmount = 0.1f; });
        var light = Obj("light");
        light.AddComponent<Light2D>();
        light.AddComponent<SynchronizeLight>(c => { c._LigthType = LightType._3D; c.beatIntensity = 3; c.restIntensity = 1; });
        var particles = Obj("particles");
        particles.AddComponent<ParticleSystem>().Main.MaxParticles = 10;
        particles.AddComponent<SynchronizeParticle>(c => { c.beatSimulation = 15; c.restSimulation = 1; });
        particles.AddComponent<SynchronizeParticleNoice>(c => { c.beatNoice = 15; c.restNoice = 1; });
        // XYZ takes the longest path of this effect: its beat move goes through the three axes in
        // turn, and its rest step writes all three.
        particles.AddComponent<SynchronizeParticleSize>(c => { c._SelectAxis = Axis.XYZ; c.beatSize = 1.5f; c.restSize = 1; });
        particles.AddComponent<SynchronizeParticleSpwamedSize>(c => { c.beatSize = 0.05f; c.restSize = 0.01f; });
        Obj("height").AddComponent<SynchronizePosition>(c => c.beatPos = 0.2f);
        Obj("spin").AddComponent<SynchronizeRotation>(c => { c.beatSpeed = 360; c.restSpeed = 30; });
        Obj("scale").AddComponent<SynchronizeScale>(c => c.beatScale = new Vector3(1.1f));
        var gradient = Obj("gradient");
        gradient.AddComponent<Image>();
        gradient.AddComponent<GradientEffect>();
        // The offset pair's flag stays off, so a beat starts two moves here, not three. Type keeps
        // its BySpeed default, which makes 180 and 20 spin speeds in degrees per second, not
        // angles.
        gradient.AddComponent<SynchronizeUIGradient>(c => { c.IsSynchronizeOffset = c.IsSynchronizeRotation = true; c.beatOffset = 0.5f; c.beatRotation = 180; c.restRotation = 20; });
        var tone = Obj("tone");
        tone.AddComponent<Image>();
        tone.AddComponent<ToneEffect>();
        tone.AddComponent<SynchronizeUiEffectToneMode>();
        Obj("jitter").AddComponent<SynchronizeVibration>(c => c.beatVibration = 0.1f);
    }
}
