/*
 * Follows the song's position frame by frame to check that it stays inside its cut and returns to
 * the start when the clock reaches the cut end. Positions does the sampling: it steps one frame,
 * reads the song's time and repeats for the seconds asked. The loop follows the scaled clock and
 * not the audio, which is why the tests freeze time, pause the song and leave the slideshow to
 * tell the two apart.
 */
using Parlune;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.slideshow;

/// <summary>The song's cut loop on the fixed clock.</summary>
public sealed class ParluneSongTests
{
    /// <summary>The song's position every frame for that many seconds of the clock.</summary>
    static List<float> Positions(ParluneScene p, float seconds)
    {
        var list = new List<float>();
        // Thirty frames make one second of the clock, so 31 s gives 930 samples.
        for (int i = 0; i < seconds * 30; i++)
        {
            p.Step();
            list.Add(p.Song.Time);
        }
        return list;
    }

    [Fact]
    public void The_song_runs_from_the_cut_start_to_its_end_and_wraps_again_and_again()
    {
        using var p = new ParluneScene();
        p.LoadTheme(p.VariantBundle(), "Variants", cut: "?10?20");
        var times = Positions(p, 31);
        Assert.All(times, t => Assert.InRange(t, 10 - 1e-3f, 20 + 1e-3f));
        // a wrap: from about 20 s back to about 10 s, once every 10 s of the clock
        var wraps = Enumerable.Range(1, times.Count - 1).Where(i => times[i] < times[i - 1] - 5).ToList();
        Assert.Equal(3, wraps.Count);
        // The last sample before a wrap lies within one and a half frames, 0.05 s, of the cut end.
        Assert.All(wraps, i => Assert.InRange(times[i - 1], 20 - 1.5f / 30, 20 + 1e-3f));
        // Pairs each wrap with the one before it: 10 s at 30 frames a second puts them exactly 300
        // samples apart.
        Assert.All(wraps.Skip(1).Zip(wraps), w => Assert.Equal(300, w.First - w.Second));
    }

    [Fact]
    public void Frozen_time_stops_the_loop_and_a_stopped_song_starts_again_at_the_next_cut_end()
    {
        using var p = new ParluneScene();
        p.LoadTheme(p.VariantBundle(), "Variants", cut: "?10?12");
        // Only the clock stops; frames still run and the audio goes on.
        Time.TimeScale = 0;
        var frozen = Positions(p, 4);
        // the clock stands still, so the song plays on past the cut end
        Assert.True(frozen[^1] > 13.5f, $"{frozen[^1]}");
        Time.TimeScale = 1;
        // the clock goes on from where it stood: the song restarts once it reaches the cut end
        Positions(p, 2);
        Assert.InRange(p.Song.Time, 10, 12);

        p.Data.pauseSound();
        Assert.False(p.Song.IsPlaying);
        // The cut lasts 2 s, so 2.2 s is sure to include a cut end, where the loop starts the
        // paused song again.
        var after = Positions(p, 2.2f);
        Assert.True(p.Song.IsPlaying);
        Assert.InRange(after[^1], 10, 11);

        p.Data.resumeSound();
        Assert.True(p.Song.IsPlaying);
    }

    [Fact]
    public void After_leaving_the_slideshow_nothing_starts_the_song_again()
    {
        using var p = new ParluneScene();
        p.LoadTheme(p.VariantBundle(), "Variants", cut: "?10?11");
        p.Data.ResetSoundAndTheme();
        p.Step();
        // Three seconds would hold several ends of the 1 s cut, so a loop still running would have
        // restarted the song.
        Positions(p, 3);
        Assert.False(p.Song.IsPlaying);
        Assert.False(p.Song.Enabled);
        Assert.False(p.Music.isSoundPlaying);
        Assert.False(p.Session.isStoryTheme);
        Assert.Null(p.Shown);
    }

    [Fact]
    public void The_replay_rebuilds_the_theme_and_restarts_the_song_at_the_cut_start()
    {
        using var p = new ParluneScene();
        p.LoadTheme(p.VariantBundle(), "Variants", cut: "?10?20");
        Positions(p, 3);
        var before = p.Shown;
        Vexa.SettingController.instance!.OnReplayClick("1?1");
        // No frame is stepped after the click, so the new theme and the song's position must be in
        // place when the call returns.
        Assert.NotSame(before, p.Shown);
        Assert.Equal(10, p.Song.Time, 2);
        Assert.Equal(10, p.Music.CurrentSoundTime, 2);
        Assert.True(p.Variants.AllTheme[1].ActiveSelf);
    }

    [Fact]
    public void A_cut_that_ends_where_it_starts_restarts_every_frame()
    {
        using var p = new ParluneScene();
        p.LoadTheme(p.VariantBundle(), "Variants", cut: "?5?5");
        // Loading may already have logged restarts, so the ten frames are measured against this
        // count.
        int before = p.S.Lines.Count(l => l.StartsWith("SOUND RESTART CALLED", StringComparison.Ordinal));
        // With start and end both at 5 s the cut has no length, so its end is reached in each
        // frame: ten frames, ten restarts.
        p.Step(10);
        Assert.Equal(before + 10, p.S.Lines.Count(l => l.StartsWith("SOUND RESTART CALLED", StringComparison.Ordinal)));
    }
}
