/*
 * Checks that audio files, file addresses and raw bytes decode to clips at the mix rate, and that
 * bad input fails in the expected way. Inputs are made by ffmpeg in a MediaFixture folder that
 * lives for one test case, since xUnit builds a new instance for each. Asynchronous loads pass
 * through Await before their result or error text is read, while the synchronous Decode reports
 * failure by throwing. Some tests touch process-wide state, namely the log event, the child
 * processes and the data folder, and put back what they changed.
 */
using Fenwa.Engine.Media;

namespace Fenwa.Engine.Tests.Media;

public class AudioDecoderTests : IDisposable
{
    readonly MediaFixture _media = new();

    public void Dispose() => _media.Dispose();

    /// <summary>
    /// Polls until the load is done and returns the same operation, so calls can be chained. After
    /// 30 seconds it fails the test instead of hanging the run.
    /// </summary>
    static AudioLoadOperation Await(AudioLoadOperation op)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!op.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(5);
        Assert.True(op.IsDone, "decoding did not finish");
        return op;
    }

    /// <summary>
    /// Root mean square of one channel. Samples are interleaved, so channel c of frame i sits at i
    /// * Channels + c. A clip without frames gives 0 / 0, which is NaN and fails the range checks.
    /// </summary>
    static double Rms(AudioClip clip, int channel)
    {
        double sum = 0;
        for (int i = 0; i < clip.FrameCount; i++) sum += clip.Samples[i * clip.Channels + channel] * (double)clip.Samples[i * clip.Channels + channel];
        return Math.Sqrt(sum / clip.FrameCount);
    }

    [Fact]
    public void A_decode_cut_off_by_the_program_quitting_is_not_logged_as_an_error()
    {
        // a FIFO nobody writes: ffmpeg waits on it until it is killed
        var fifo = _media.PathOf("song.mp3");
        System.Diagnostics.Process.Start("mkfifo", new[] { fifo })!.WaitForExit();
        var errors = new List<string>();
        void OnLog(Fenwa.Engine.Diagnostics.LogLevel level, string line)
        {
            // The log event may be raised from a thread other than the test's, hence the lock here
            // and around the final check.
            if (level == Fenwa.Engine.Diagnostics.LogLevel.Error) lock (errors) errors.Add(line);
        }
        Fenwa.Engine.Diagnostics.Log.Written += OnLog;
        try
        {
            int before = ChildProcess.LiveCount;
            var op = AudioDecoder.LoadAsync(fifo);
            // Waits for the decoder's child process to appear. KillAll before that would find
            // nothing to kill, and ffmpeg would then start and wait on the FIFO until Await gave
            // up.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (ChildProcess.LiveCount == before && DateTime.UtcNow < deadline) Thread.Sleep(5);
            ChildProcess.KillAll();
            Await(op);
            Assert.Null(op.Result);
            Assert.Contains("cancelled", op.ErrorText);
            lock (errors) Assert.Empty(errors);
        }
        finally { Fenwa.Engine.Diagnostics.Log.Written -= OnLog; }
    }

    [Theory]
    [InlineData("tone.wav", 44100, 1)]
    [InlineData("tone.mp3", 44100, 2)]
    [InlineData("tone.m4a", 48000, 1)]
    [InlineData("tone.ogg", 22050, 1)]
    [InlineData("tone.flac", 48000, 2)]
    public void Any_common_format_decodes_to_stereo_at_the_mix_rate(string name, int rate, int channels)
    {
        string path = _media.Tone(name, seconds: 1, rate: rate, channels: channels);
        var op = Await(AudioDecoder.LoadAsync(path));
        Assert.Null(op.ErrorText);
        var clip = op.Result!;
        Assert.Equal("tone", clip.Name);
        Assert.Equal(AudioSettings.SampleRate, clip.Frequency);
        Assert.Equal(2, clip.Channels);
        Assert.InRange(clip.Length, 0.98f, 1.06f); // lossy codecs pad a little
        // ffmpeg's sine source reads RMS 0.0625 when lossless; on both sides
        Assert.InRange(Rms(clip, 0), 0.055, 0.068);
        Assert.InRange(Rms(clip, 1), 0.055, 0.068);
    }

    [Fact]
    public void File_addresses_and_bundle_bytes_decode_too()
    {
        // The name holds a real space and a literal %20, and the address below is built without
        // escaping. Merely unescaping it would look for "a b c.wav", which does not exist.
        string path = _media.Tone("a b%20c.wav", seconds: 0.5);
        var fromAddress = Await(AudioDecoder.LoadAsync("file://" + path, "song"));
        Assert.Equal("song", fromAddress.Result!.Name);
        Assert.Equal(0.5f, fromAddress.Result.Length, 2);

        var fromBytes = Await(AudioDecoder.LoadAsync(File.ReadAllBytes(_media.Tone("x.m4a", seconds: 0.5)), "bundled"));
        Assert.Equal("bundled", fromBytes.Result!.Name);
        Assert.InRange(fromBytes.Result.Length, 0.49f, 0.55f);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("image")]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("truncated")]
    public void What_is_not_audio_fails_with_a_message_and_no_exception(string kind)
    {
        string path = _media.PathOf("bad." + kind);
        // "missing" has no case on purpose: the path is left without a file. "image" swaps in a
        // valid PNG, so that one fails for its content and not for being damaged.
        switch (kind)
        {
            case "text": File.WriteAllText(path, "this is not music"); break;
            case "image": path = _media.Ffmpeg("-f", "lavfi", "-i", "color=c=red:s=16x16:d=1", "-frames:v", "1", _media.PathOf("pic.png")); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "truncated":
                var whole = File.ReadAllBytes(_media.Tone("t.m4a", seconds: 2));
                // By default ffmpeg writes the index of an m4a at the end of the file, so the
                // first third holds sound data that cannot be located.
                File.WriteAllBytes(path, whole[..(whole.Length / 3)]);
                break;
        }
        var op = Await(AudioDecoder.LoadAsync(path));
        Assert.Null(op.Result);
        Assert.False(op.Succeeded);
        Assert.False(string.IsNullOrWhiteSpace(op.ErrorText));
        Assert.Null(op.Error); // a failure is a value, not an exception
    }

    [Fact]
    public void The_image_failure_says_there_is_no_audio()
    {
        string png = _media.Ffmpeg("-f", "lavfi", "-i", "color=c=red:s=16x16:d=1", "-frames:v", "1", _media.PathOf("pic.png"));
        var ex = Assert.Throws<MediaException>(() => AudioDecoder.Decode(png));
        Assert.Contains("no audio", ex.Message);
    }
}

public class AudioDecoderTemporaryTests : IDisposable
{
    readonly MediaFixture _media = new();
    /// <summary>
    /// DataDir is static, so the value is taken before the test changes it and put back in Dispose,
    /// before the folder it pointed to is deleted.
    /// </summary>
    readonly string _previousData = Fenwa.Engine.IO.AppPaths.DataDir;

    public void Dispose()
    {
        Fenwa.Engine.IO.AppPaths.DataDir = _previousData;
        _media.Dispose();
    }

    [Fact]
    public void Bundle_audio_is_decoded_from_the_data_folder_which_is_swept_of_leftovers_of_ended_processes()
    {
        Fenwa.Engine.IO.AppPaths.DataDir = _media.PathOf("data");
        var tmp = Directory.CreateDirectory(_media.PathOf("data/tmp")).FullName;
        var stale = Path.Combine(tmp, ".decode.999999999-0123abcd.audio");
        File.WriteAllText(stale, "left by a crash");

        // The tone itself lies outside data/tmp, so whatever is in that folder after this call is
        // either the planted file or something Decode left there.
        var clip = AudioDecoder.Decode(File.ReadAllBytes(_media.Tone("tone.m4a")), "bundled");

        Assert.Equal(AudioSettings.SampleRate, clip.Frequency);
        // The listing includes names that start with a dot, so the stale file would show up here.
        Assert.Empty(Directory.GetFileSystemEntries(tmp)); // its own temporary gone, and the stale one
    }
}
