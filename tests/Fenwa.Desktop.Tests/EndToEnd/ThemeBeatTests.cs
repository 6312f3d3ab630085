/*
 * Renders a 120 BPM song and a sample theme into a temporary folder, loads both through the
 * editor's request path in an in-process world, and compares the theme's beats with the song's
 * known kick times. The test steps the world itself on a fixed 30 frames-a-second clock, so beat
 * times come from frame counts and not from elapsed real time. FMeasure pairs beats with kicks and
 * returns a score with the pairs, whose timing the test then checks more tightly.
 */
using AudioSynchronizer;
using Fenwa.Core.scenes;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using tessaly;
using Vexa;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// The editor takes a request for a sample theme with the 120 sample song; on the recording clock
/// the theme's own sampler and effects must beat on the song's kicks.
/// </summary>
public sealed class ThemeBeatTests : IDisposable
{
    const int Fps = 30;
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-theme-beat-").FullName;

    public void Dispose()
    {
        Time.TimeScale = 1;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_sample_theme_beats_within_a_frame_of_the_120_song_kicks()
    {
        var spec = SongSynth.Samples.Single(s => s.Bpm == 120);
        var song = SongSynth.Render(spec);
        var songFile = Path.Combine(_dir, "pulse.wav");
        WavFile.Write(songFile, song.Samples, 2, song.SampleRate);
        var theme = ParticleThemes.Samples[0];
        new ThemeGenerator(theme, "").Generate(_dir);

        // These statics outlive a world, so values left by an earlier test in the same process are
        // cleared before the scene is built.
        ShowToast.instance = null;
        ExportController.instance = null;
        MusicManager.instance = null;
        spawnManager.instance = null;
        DatabaseManagement.instance = null;
        Spectrolizer.spectrumValue = 0;
        var world = World.Create(new FixedClock(Fps));
        world.Host.Mode = HostMode.DevelopmentRun;
        BundleTypes.RegisterAssembly(typeof(TemplateLoader).Assembly);
        world.Batch(SampleSceneBuilder.Build);
        world.Step();

        var request = new TemplateLoader.UserData
        {
            imagesPath = new[] { Path.Combine(_dir, "photo.jpg") },
            FilterPath = "", FilterPrefabName = "", TransitionPath = "", TransitionPrefabName = "",
            ParticleBundlePath = ThemeGenerator.BundleFile(_dir, theme.Name), PrefabName = theme.Name,
            SongPath = songFile, AudioStartTime = "0", AudioEndTime = "30", CurrentSize = "0",
            VideoPath = "", videoStartPosition = "0", videoEndPosition = "0", IsVideo = "0",
        };
        TemplateLoader.instance!.LoadWholeData(JsonRecords.ToJson(request));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // Loading spans several frames, so the world must keep stepping until both theme and song
        // are in. The limit is real time, because simulated time runs as fast as the loop does.
        while (!(Exists(SettingController.instance!._CurrentParticle) && ExportController.instance!.AudioPath == songFile))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the theme and the song never arrived");
            world.Step();
            Thread.Sleep(1);
        }

        var data = SettingController.instance!._CurrentParticle!.GetComponent<ParticleData>()!;
        var pulse = data._SynchronizablePlugins._SynchronizeScale.First(e => Exists(e) && e.IsActiveAndEnabled);
        // what the photo loader does once the photo is in: the panel goes, the music plays
        TemplateLoader.instance!.DeactivateLoadingPanel("");
        SettingController.instance.OnReplayClick("1?1");
        // Taken after the replay starts, so this frame count is time zero for the beats.
        long start = Time.FrameCount;
        var beats = new List<double>();
        float last = pulse.m_timer;
        for (int f = 0; f < 22 * Fps; f++)
        {
            world.Step();
            // A timer that falls between two frames has been restarted, which marks a beat. A
            // frame count of start + 16 gives 15 / 30 = 0.5 s.
            if (pulse.m_timer < last) beats.Add((double)(Time.FrameCount - 1 - start) / Fps);
            last = pulse.m_timer;
        }

        // Leaves out kicks in the last 0.1 s, whose matching beat could fall after the final
        // recorded frame.
        var kicks = song.KickTimes.Where(k => k < 22 - 0.1).ToArray();
        var (f1, matched) = FMeasure(beats, kicks, 0.070);
        Assert.True(f1 >= 0.9, $"F-measure {f1:0.000}: {beats.Count} beats for {kicks.Length} kicks; beats at {string.Join(", ", beats.Take(12).Select(b => b.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)))}");
        // in the frame whose audio holds the kick
        Assert.All(matched, m => Assert.InRange(m.Beat - m.Kick, -1.0 / Fps + 1e-9, 1e-3));
    }

    static bool Exists(EngineObject? o) => EngineObject.Exists(o);

    /// <summary>One-to-one matching, nearest first, within ± the window.</summary>
    static (double F, List<(double Beat, double Kick)> Matched) FMeasure(IReadOnlyList<double> beats, double[] kicks, double window)
    {
        var used = new bool[beats.Count];
        var matched = new List<(double, double)>();
        foreach (var k in kicks)
        {
            // Kicks choose in array order among beats still unused; on a tie the earlier beat
            // stays, and -1 means none lies within the window.
            int best = -1;
            for (int i = 0; i < beats.Count; i++)
                if (!used[i] && Math.Abs(beats[i] - k) <= window && (best < 0 || Math.Abs(beats[i] - k) < Math.Abs(beats[best] - k))) best = i;
            if (best < 0) continue;
            used[best] = true;
            matched.Add((beats[best], k));
        }
        // Without this, no matches would end in 0 / 0.
        if (matched.Count == 0 || beats.Count == 0) return (0, matched);
        double precision = (double)matched.Count / beats.Count, recall = (double)matched.Count / kicks.Length;
        // For example, 40 matches from 40 beats and 44 kicks give precision 1, recall 0.909 and a
        // score of 0.952.
        return (2 * precision * recall / (precision + recall), matched);
    }
}
