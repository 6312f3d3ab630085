/*
 * Runs the same 40-frame beat scenario with and without BeatBench, and checks that measuring
 * leaves the recorded heights identical while its counters match the scenario.
 */
using AudioSynchronizer;

namespace Fenwa.Core.Tests.template.beat;

public class BeatBenchTests
{
    /// <summary>
    /// A new rig on each call resets the shared level and random source, so both runs start alike.
    /// </summary>
    static List<float> Heights(bool measured, out BeatBenchResult result)
    {
        var rig = new BeatRig(60);
        var fx = rig.Add<SynchronizePosition>(c => { c.beatPos = 2; c.timeToBeat = 0.05f; });
        rig.Add<Spectrolizer>(s => s.speed = 1);
        result = default;
        if (measured) BeatBench.Start();
        var heights = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            // In each ten-frame cycle frames 0 to 4 lie below the threshold and 5 to 9 above it,
            // so the level crosses at 5, 10 and so on up to 35.
            rig.Step(i % 10 < 5 ? 0 : 20);
            heights.Add(fx.Transform.LocalPosition.Y);
        }
        if (measured) result = BeatBench.Stop();
        return heights;
    }

    [Fact]
    public void Measuring_counts_frames_beats_and_components_and_changes_no_movement()
    {
        var plain = Heights(measured: false, out _);
        var measured = Heights(measured: true, out var result);
        Assert.Equal(plain, measured);
        Assert.Equal(40, result.Frames);
        Assert.Equal(7, result.Beats); // every crossing from frame 5 on, one every 5 frames
        Assert.Equal((1, 1), (result.Effects, result.Samplers));
        Assert.True(result.TotalMilliseconds > 0 && result.WorstFrameMilliseconds <= result.TotalMilliseconds);
        Assert.False(BeatBench.Enabled);
    }
}
