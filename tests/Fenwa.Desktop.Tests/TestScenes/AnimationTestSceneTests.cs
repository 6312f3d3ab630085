/*
 * Plays the animation test scene for a fixed number of frames and checks what it left behind:
 * beats and spins on its probe, log lines, live particles and the fill of an image. Log.Written is
 * static, so the constructor subscribes and Dispose must unsubscribe, or later tests would keep
 * feeding this instance's list.
 */
using Fenwa.Desktop.TestScenes;
using Fenwa.Engine.Animation;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;

namespace Fenwa.Desktop.Tests.TestScenes;

public class AnimationTestSceneTests : IDisposable
{
    readonly List<string> _log = new();

    public AnimationTestSceneTests() => Log.Written += OnLog;
    public void Dispose() => Log.Written -= OnLog;
    void OnLog(LogLevel level, string message) => _log.Add($"{level}: {message}");

    [Fact]
    public void The_scene_logs_its_events_spins_every_fourth_beat_and_keeps_its_particles_going()
    {
        var w = World.Create(new FixedClock());
        AnimationTestScene.Register(w);
        w.Scenes.LoadNow(AnimationTestScene.Name);
        w.Run(200); // 6.7 s

        var probe = w.FindFirst<AnimationTestProbe>()!;
        Assert.True(probe.Spins >= 2, $"{probe.Spins} spins after {probe.Beats} beats");
        Assert.Contains(_log, l => l.StartsWith("Info: Animation event: beat"));
        Assert.Contains(_log, l => l.Contains("spin done"));
        Assert.DoesNotContain(_log, l => l.StartsWith("Warning") || l.StartsWith("Error"));

        var systems = w.FindAll<ParticleSystem>();
        Assert.Equal(2, systems.Count);
        Assert.All(systems, ps => Assert.True(ps.ParticleCount > 0, $"{ps.Name} is empty"));
        // 200 frames at 1/30 s are 6.67 s, which is 0.67 s into the fourth loop, and 0.67 / 2
        // gives about 0.33.
        Assert.InRange(w.FindFirst<Image>()!.FillAmount, 0.3f, 0.4f); // 6.67 s into a 2 s loop
    }
}
