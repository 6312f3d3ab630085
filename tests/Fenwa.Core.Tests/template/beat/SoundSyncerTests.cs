using AudioSynchronizer;
using Fenwa.Engine.Timing;

namespace Fenwa.Core.Tests.template.beat;

public class SoundSyncerTests
{
    static float[] Levels(string text) => text.Split(' ').Select(s => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    static long[] Frames(string text) => text.Length == 0 ? Array.Empty<long>() : text.Split(' ').Select(long.Parse).ToArray();

    // levels, one a frame; frames counted from 0; "frozen" = frames run at time scale 0
    [Theory]
    [InlineData("9 11 9", 10f, 0.005f, 60, "", "1 2")]                        // up and back down: two beats
    [InlineData("9 10 11 10", 10f, 0.005f, 60, "", "2 3")]                    // equal counts as below
    [InlineData("15 15 15 5 5", 10f, 0.005f, 60, "", "3")]                    // made above the threshold: first beat on the way down
    [InlineData("15 15 15 15 15 15", 10f, 0.005f, 60, "", "")]               // a constant never beats
    [InlineData("0 0 0 0 0 0", 0f, 0.005f, 60, "", "")]                      // not even at its own threshold
    [InlineData("5 5 5 5 5 5 5 5 15 15 15 5 5 5 15 15 15 5 5 5 15 15 15", 10f, 0.1f, 50, "", "8 14 20")] // crossings 0.06 s apart: every other one
    [InlineData("5 15 5 15 5 15", 10f, 0.005f, 60, "1 2 3 4 5", "1")]        // frozen from the beat frame on: no more beats
    [InlineData("5 5 15 5 15 5", 10f, 0.005f, 60, "3 4 5", "2 3")]           // frozen after a beat frame: the timer already ran, one more
    [InlineData("5 15 5 15 5 15 5", 10f, 0.005f, 60, "1 2 3", "1 5 6")]      // time runs again: beats resume a frame later
    [InlineData("5 5 15 5", 10f, 0.005f, 250, "", "2")]                       // 4 ms frames: the next crossing is within the time step
    public void Beats_come_at_crossings_of_the_threshold(string levels, float threshold, float timeStep, int fps, string frozen, string expected)
    {
        var rig = new BeatRig(fps);
        var fx = rig.Add<BeatCounter>(c => { c.Beats = threshold; c.timeStep = timeStep; });
        var frozenFrames = Frames(frozen).ToHashSet();
        var values = Levels(levels);
        for (int f = 0; f < values.Length; f++)
        {
            Time.TimeScale = frozenFrames.Contains(f) ? 0 : 1;
            rig.Step(values[f]);
        }
        Assert.Equal(Frames(expected), fx.Frames);
        Assert.Equal(values[^1], fx.m_audioValue);
        Assert.Equal(values[^2], fx.m_previousAudioValue);
    }

    [Fact]
    public void The_timer_counts_scaled_seconds_since_the_last_beat()
    {
        var rig = new BeatRig(60);
        var fx = rig.Add<BeatCounter>();
        rig.Step(0, 3);
        Assert.Equal(3 / 60f, fx.m_timer, 5);
        rig.Step(20);
        Assert.Equal(1 / 60f, fx.m_timer, 5);
        Time.TimeScale = 0.5f;
        rig.Step(20, 2);
        Assert.Equal(2 / 60f, fx.m_timer, 5);
    }
}
