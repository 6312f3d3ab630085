/*
 * Checks the synthesised sample songs as raw samples, as encoded files decoded again, and as
 * output of the content pipeline. Kick times are the thread through the first two: the renderer
 * reports them, a beats file stores them, and the decoded sound must show low-frequency energy at
 * those moments. The second class drives the pipeline from small JSON sources and covers
 * rebuilding, listing and broken input.
 */
using Fenwa.Desktop.Content;
using Fenwa.Engine.Media;

namespace Fenwa.Desktop.Tests.Content;

public class SampleSongsTests
{
    [Theory]
    [InlineData("pulse-120", 120, 2.0, 0.5)]
    [InlineData("drive-128", 128, 1.875, 0.46875)]
    public void Kicks_fall_on_every_beat_after_the_one_bar_intro(string name, double bpm, double firstKick, double beat)
    {
        var spec = SongSynth.Samples.Single(s => s.Name == name);
        var song = SongSynth.Render(spec);

        Assert.Equal(bpm, spec.Bpm);
        Assert.InRange(song.Duration, 30, 40);
        Assert.Equal(firstKick, song.KickTimes[0], 9);
        // Zipping the list with itself shifted by one pairs each kick with the next, so every gap
        // is checked and one missing kick would show as a double gap.
        Assert.All(song.KickTimes.Zip(song.KickTimes.Skip(1)), p => Assert.Equal(beat, p.Second - p.First, 9));
        // Rendering again must give identical kick times, since the beats file is only useful if
        // the song can be reproduced.
        Assert.Equal(song.KickTimes, SongSynth.Render(spec).KickTimes);
        Assert.InRange(song.Samples.Max(Math.Abs), 0.85f, 0.9f);
    }

    [Fact]
    public void The_encoded_song_has_its_kicks_where_the_beats_file_says()
    {
        var dir = Directory.CreateTempSubdirectory("fenwa-songs-").FullName;
        try
        {
            var spec = SongSynth.Samples[0];
            var song = Assert.Single(SampleSongs.Generate(dir, new[] { spec }));
            var kicks = SampleSongs.ReadKicks(SampleSongs.BeatsFile(dir, spec));
            Assert.Equal(SampleSongs.SongFile(dir, spec), song);
            // No file whose name begins with a dot may remain beside the finished song.
            Assert.Empty(Directory.GetFiles(Path.Combine(dir, SampleSongs.Folder), ".*"));

            var (pcm, rate) = DecodeLeft(song);
            Assert.InRange(pcm.Length / (double)rate, 32.5, 33.5);
            // low-band energy right after each kick is far above the energy just before it
            foreach (var t in kicks)
            {
                // For a kick at 2.0 s this compares 2.00 to 2.05 s with 1.94 to 1.99 s. The 10 ms
                // left out before the kick keeps a slightly early onset out of the quiet window.
                double after = Energy(pcm, t, t + 0.05, rate);
                double before = Energy(pcm, t - 0.06, t - 0.01, rate);
                Assert.True(after > 4 * before, $"kick at {t}: {after} vs {before}");
            }
            Assert.True(Energy(pcm, 0.2, 1.9, rate) < Energy(pcm, 2.0, 3.9, rate) / 4, "the intro has no kick");
        }
        finally { Directory.Delete(dir, true); }
    }

    static double Energy(float[] pcm, double from, double to, int rate)
    {
        // Both ends are clamped to the recording, so a window reaching past the start or end is
        // shortened and never indexes outside the array.
        int a = Math.Max(0, (int)(from * rate)), b = Math.Min(pcm.Length, (int)(to * rate));
        double sum = 0;
        // a moving average keeps the kick's low end and drops the hats
        for (int i = a; i < b; i++)
        {
            double lp = 0;
            // Near the start fewer than 32 samples exist, so the loop stops at index 0. The sum is
            // still divided by 32, which treats the missing ones as silence.
            for (int k = 0; k < 32 && i - k >= 0; k++) lp += pcm[i - k];
            sum += lp / 32 * (lp / 32);
        }
        // Dividing by the window length makes windows of different lengths comparable, and the
        // minimum of 1 turns an empty window into 0 instead of NaN.
        return sum / Math.Max(1, b - a);
    }

    /// <summary>The song as the engine's decoder gives it, left channel only.</summary>
    static (float[] Pcm, int Rate) DecodeLeft(string path)
    {
        var clip = AudioDecoder.Decode(path);
        var left = new float[clip.FrameCount];
        // Channels are interleaved, so the left sample of frame i is at i * Channels; in stereo,
        // frame 3 is at index 6.
        for (int i = 0; i < left.Length; i++) left[i] = clip.Samples[i * clip.Channels];
        return (left, clip.Frequency);
    }
}

public class SongSourcesTests : IDisposable
{
    readonly string _src = Directory.CreateTempSubdirectory("fenwa-song-src-").FullName;
    readonly string _out = Directory.CreateTempSubdirectory("fenwa-song-out-").FullName;

    public void Dispose()
    {
        Directory.Delete(_src, true);
        Directory.Delete(_out, true);
    }

    void Sources(string json)
    {
        Directory.CreateDirectory(Path.Combine(_src, "songs"));
        File.WriteAllText(Path.Combine(_src, SongGenerator.SourceFile), json);
    }

    [Fact]
    public void The_songs_named_in_the_source_are_built_once_and_listed()
    {
        Sources("""{"songs":["drive-128"]}""");
        var first = new ContentPipeline(_src, _out).Build();
        // A new pipeline object is used, so knowing that the song is up to date has to come from
        // the files on disk and not from memory.
        var again = new ContentPipeline(_src, _out).Build();

        Assert.Equal(("drive-128", true, (string?)null), first.Select(s => (s.Generator.Name, s.Written, s.Error)).Single());
        Assert.False(again.Single().Written);
        var item = Assert.Single(new ContentPipeline(_src, _out).List());
        Assert.Equal(("song", "drive-128"), (item.Kind, item.Name));
        // The beats file shares the song's base name, so the extension is removed before the new
        // ending is added.
        Assert.True(File.Exists(Path.ChangeExtension(item.Path, null) + ".beats.json"));
    }

    [Theory]
    [InlineData("""{"songs":["pulse-120","no-such-song"]}""", "no sample song is called 'no-such-song'")]
    [InlineData("""{"tracks":[]}""", "expected {\"songs\"")]
    [InlineData("""{"songs":[""", "expected {\"songs\"")]
    public void A_broken_song_source_is_one_failed_step_with_its_reason(string json, string reason)
    {
        Sources(json);
        var step = Assert.Single(new ContentPipeline(_src, _out).Build());
        Assert.False(step.Written);
        Assert.Contains(reason, step.Error);
        Assert.Empty(Directory.GetFiles(_out, "*", SearchOption.AllDirectories));
    }
}
