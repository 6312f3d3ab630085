/*
 * Runs Mp4Recorder against a real ffmpeg and reads the finished files back with ffprobe or by
 * decoding them. A test starts a recorder, commits frames and audio, calls Finish, then waits on
 * Completion for the result before it looks at the file. Failures are provoked with fake ffmpeg
 * scripts, bad frames, a blocked folder or Cancel, and must leave no file behind. The last part
 * records clicks and flashes placed at the same frames and measures how far apart they land.
 * FfmpegSetting and GraphicsDevice.Backend are static, so the tests that change them rely on a
 * later restore.
 */
using System.Globalization;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Engine.Tests.Media;

public class Mp4RecorderTests : IDisposable
{
    readonly MediaFixture _media = new();

    public void Dispose()
    {
        MediaTools.FfmpegSetting = null;
        _media.Dispose();
    }

    /// <summary>
    /// Waits at most 60 seconds, so a recorder that never completes fails the test instead of
    /// hanging the run.
    /// </summary>
    static RecordingResult Await(Mp4Recorder r)
    {
        Assert.True(r.Completion.Wait(TimeSpan.FromSeconds(60)), "the recording never completed");
        return r.Completion.Result;
    }

    /// <summary>
    /// Makes an RGBA picture of one colour, four bytes per pixel. Red rises and green falls with
    /// the value: 8 gives (8, 247, 128, 255).
    /// </summary>
    static byte[] Frame(int w, int h, byte value)
    {
        var f = new byte[w * h * 4];
        for (int i = 0; i < f.Length; i += 4) { f[i] = value; f[i + 1] = (byte)(255 - value); f[i + 2] = 128; f[i + 3] = 255; }
        return f;
    }

    /// <summary>
    /// Without audio both the sample rate and the channel count are 0, which asks for a file with
    /// no sound track.
    /// </summary>
    Mp4RecorderSettings Settings(string name, int w = 64, int h = 48, bool audio = false) => new()
    {
        OutputPath = _media.PathOf(name), Width = w, Height = h, BitRate = 500_000,
        AudioSampleRate = audio ? 48000 : 0, AudioChannels = audio ? 2 : 0,
    };

    static RecordingResult Record(Mp4RecorderSettings s, int frames, Action<Mp4Recorder>? each = null)
    {
        var r = Mp4Recorder.Start(s);
        // Frames must have the size the recorder really uses, with the lowest bit cleared: 65x49
        // is committed as 64x48.
        int w = s.Width & ~1, h = s.Height & ~1;
        for (int k = 0; k < frames; k++)
        {
            // The callback runs before the frame is committed, so sound handed over here goes in
            // ahead of the picture it belongs to.
            each?.Invoke(r);
            r.CommitFrame(Frame(w, h, (byte)(k * 8)));
        }
        r.Finish();
        return Await(r);
    }

    /// <summary>Folder entries other than the fixtures made by the test itself.</summary>
    string[] Leftovers(params string[] expected) =>
        Directory.GetFileSystemEntries(_media.Dir).Select(Path.GetFileName).Where(n => !expected.Contains(n)).ToArray()!;

    /// <summary>
    /// Passes the caller's options to ffprobe with the file path last, and returns what it prints.
    /// </summary>
    static string Probe(string path, params string[] args)
    {
        var all = new List<string> { "-v", "error" };
        all.AddRange(args);
        all.Add(path);
        return MediaFixture.Run(MediaTools.RequireFfprobe(), all);
    }

    [Theory]
    [InlineData(64, 48, false)]
    [InlineData(65, 49, true)] // odd sizes are rounded down to even
    [InlineData(48, 64, true)]
    public void The_file_has_the_size_the_rate_key_frames_and_the_audio_asked_for(int w, int h, bool audio)
    {
        var settings = Settings("out.mp4", w, h, audio);
        // One video frame lasts 48000 / 30 = 1600 samples, times two channels. Thirty such blocks
        // make the 1.0 s of audio expected below.
        var result = Record(settings, 30, r => { if (audio) r.CommitAudio(new float[1600 * 2]); });
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(settings.OutputPath, result.Path);
        Assert.Equal(30, result.Frames);

        var info = MediaProbe.Probe(result.Path!);
        Assert.Equal((w & ~1, h & ~1), (info.Width, info.Height));
        Assert.Equal("30/1", Probe(result.Path!, "-select_streams", "v:0", "-show_entries", "stream=r_frame_rate", "-of", "csv=p=0").Trim());
        var flags = Probe(result.Path!, "-select_streams", "v:0", "-show_entries", "packet=flags", "-of", "csv=p=0")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(30, flags.Length);
        // ffprobe prints one line of flags per packet, and a leading K marks a key frame. Thirty
        // lines that all start with K mean every picture can be decoded without its neighbours.
        Assert.All(flags, f => Assert.StartsWith("K", f));
        Assert.Equal(audio, info.HasAudio);
        if (audio) Assert.Equal(1.0, info.Audio!.Duration, 1);
        Assert.Empty(Leftovers("out.mp4"));
    }

    [Fact]
    public void Colours_and_rows_come_back_as_committed()
    {
        const int w = 64, h = 48;
        var quadrants = new (byte R, byte G, byte B)[] { (230, 20, 20), (20, 230, 20), (20, 20, 230), (128, 128, 128) };
        var frame = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The index counts quadrants from the top left: 0 and 1 in the upper half, 2 and 3
                // in the lower. Since the four colours differ, a picture flipped upside down,
                // mirrored or with red and blue swapped fails the comparison.
                var c = quadrants[(y < h / 2 ? 0 : 2) + (x < w / 2 ? 0 : 1)];
                int i = (y * w + x) * 4;
                (frame[i], frame[i + 1], frame[i + 2], frame[i + 3]) = (c.R, c.G, c.B, 255);
            }
        var r = Mp4Recorder.Start(Settings("colours.mp4", w, h));
        for (int k = 0; k < 3; k++) r.CommitFrame(frame);
        r.Finish();
        var result = Await(r);
        Assert.True(result.Succeeded, result.Error);

        var rgba = DecodeBytes(result.Path!, "-frames:v", "1", "-pix_fmt", "rgba", "-f", "rawvideo");
        Assert.Equal(w * h * 4, rgba.Length);
        // The points are the centres of the 32x24 quadrants, far from the edges where compression
        // mixes neighbouring colours.
        foreach (var (x, y, q) in new[] { (16, 12, 0), (48, 12, 1), (16, 36, 2), (48, 36, 3) })
        {
            int i = (y * w + x) * 4;
            var c = quadrants[q];
            // The way through YUV and a lossy codec shifts values a little, so each channel may be
            // off by up to 8.
            Assert.True(Math.Abs(rgba[i] - c.R) <= 8 && Math.Abs(rgba[i + 1] - c.G) <= 8 && Math.Abs(rgba[i + 2] - c.B) <= 8,
                $"quadrant {q}: ({rgba[i]},{rgba[i + 1]},{rgba[i + 2]}) for ({c.R},{c.G},{c.B})");
        }
    }

    [Fact]
    public void An_existing_file_is_never_overwritten()
    {
        var s = Settings("clip.mp4");
        File.WriteAllText(s.OutputPath, "keep me");
        File.WriteAllText(_media.PathOf("clip (1).mp4"), "me too");
        var result = Record(s, 5);
        Assert.True(result.Succeeded, result.Error);
        // The name asked for and "clip (1).mp4" are both taken, so the recording must land on the
        // next number.
        Assert.Equal(_media.PathOf("clip (2).mp4"), result.Path);
        Assert.Equal("keep me", File.ReadAllText(s.OutputPath));
        Assert.Equal("me too", File.ReadAllText(_media.PathOf("clip (1).mp4")));
        Assert.Empty(Leftovers("clip.mp4", "clip (1).mp4", "clip (2).mp4"));
    }

    [Theory]
    [InlineData("ffmpeg exits 1")]
    [InlineData("ffmpeg dies while recording")]
    [InlineData("output folder is a file")]
    [InlineData("wrong frame size")]
    [InlineData("no frames")]
    [InlineData("cancelled")]
    public void A_failure_is_reported_as_failure_and_leaves_no_file(string how)
    {
        string script = _media.PathOf("fake-ffmpeg.sh");
        // The real path must be read before FfmpegSetting is changed below, because the second
        // script passes the version check on to it.
        string real = MediaTools.RequireFfmpeg();
        var settings = Settings("out.mp4", audio: true);
        var keep = new List<string> { "fake-ffmpeg.sh" };
        switch (how)
        {
            case "ffmpeg exits 1":
                // This script fails at every call, the version check included.
                WriteScript(script, "exit 1");
                break;
            case "ffmpeg dies while recording":
                // answers the version check, then reads a little and dies
                WriteScript(script, $"if [ \"$1\" = -version ]; then exec {real} -version; fi\nhead -c 20000 >/dev/null\nexit 1");
                break;
            case "output folder is a file":
                File.WriteAllText(_media.PathOf("blocker"), "");
                keep.Add("blocker");
                // The parent of the output path is an ordinary file, so no folder can be made
                // there.
                settings.OutputPath = Path.Combine(_media.PathOf("blocker"), "out.mp4");
                break;
        }
        if (how.StartsWith("ffmpeg", StringComparison.Ordinal)) MediaTools.FfmpegSetting = script;

        int callbacks = 0;
        // Starting callbackThread at the test's own id makes the later NotEqual fail both when the
        // callback never ran and when it ran on this thread.
        int testThread = Environment.CurrentManagedThreadId, callbackThread = testThread;
        var r = Mp4Recorder.Start(settings, _ => { Interlocked.Increment(ref callbacks); callbackThread = Environment.CurrentManagedThreadId; });
        int frames = how == "no frames" ? 0 : 60;
        // The loop goes on after the recording has failed or been cancelled, so late commits must
        // be tolerated without an exception.
        for (int k = 0; k < frames; k++)
        {
            // 100 bytes instead of 12,288, after ten good frames, so the failure comes in the
            // middle of a recording.
            if (how == "wrong frame size" && k == 10) r.CommitFrame(new byte[100]);
            else r.CommitFrame(Frame(64, 48, 10));
            r.CommitAudio(new float[3200]);
            if (how == "cancelled" && k == 20) r.Cancel();
        }
        // Finish is also called after Cancel, and the state must still end as Cancelled.
        r.Finish();
        var result = Await(r);

        Assert.False(result.Succeeded);
        Assert.Null(result.Path);
        Assert.False(string.IsNullOrWhiteSpace(result.Error));
        Assert.Equal(how == "cancelled" ? RecorderState.Cancelled : RecorderState.Failed, r.State);
        Thread.Sleep(50); // the callback runs after the result is set
        Assert.Equal(1, callbacks);
        Assert.NotEqual(testThread, callbackThread);
        Assert.Empty(Leftovers(keep.ToArray()));
        // Once the recording has ended, a frame of the right size is refused with false.
        Assert.False(r.CommitFrame(Frame(64, 48, 0)));
    }

    static void WriteScript(string path, string body)
    {
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    [Fact]
    public void Paused_time_takes_no_frames_and_no_samples()
    {
        var r = Mp4Recorder.Start(Settings("p.mp4", audio: true));
        for (int k = 0; k < 30; k++)
        {
            // Paused covers k = 10 to 19, so 20 of the 30 frames count. Each round also offers
            // 1/30 s of sound, and the sound track must shrink by the same ten rounds to 20/30 s.
            r.Paused = k is >= 10 and < 20;
            r.CommitAudio(new float[3200]);
            r.CommitFrame(Frame(64, 48, 0));
        }
        r.Finish();
        var result = Await(r);
        Assert.True(result.Succeeded, result.Error);
        Assert.Equal(20, result.Frames);
        var info = MediaProbe.Probe(result.Path!);
        Assert.Equal(20, info.Video!.FrameCount);
        Assert.Equal(20 / 30.0, info.Audio!.Duration, 1);
    }

    /// <summary>
    /// Stands in for the graphics device: a read-back fills the buffer with one shade and succeeds,
    /// so captures work without a window or GPU.
    /// </summary>
    sealed class FakeBackend : Fenwa.Engine.Rendering.IGraphicsBackend
    {
        public byte Shade;
        public bool IsAvailable => true;
        public bool ReadPixels(Fenwa.Engine.Rendering.RenderTexture target, Span<byte> rgba) { rgba.Fill(Shade); return true; }
        public bool ReadScreen(Span<byte> rgba) => false;
        public bool SaveScreenshot(string path) => false;
        public bool SaveRenderTexture(Fenwa.Engine.Rendering.RenderTexture target, string path) => false;
    }

    [Fact]
    public void A_render_target_capture_takes_one_read_back_per_drawn_frame_until_disposed()
    {
        var world = World.Create(new FixedClock(30));
        var backend = new FakeBackend();
        // The backend is shared by the whole process, so it is kept here and put back in the
        // finally block even when an assertion fails.
        var before = Fenwa.Engine.Rendering.GraphicsDevice.Backend;
        Fenwa.Engine.Rendering.GraphicsDevice.Backend = backend;
        try
        {
            var r = Mp4Recorder.Start(Settings("rt.mp4"));
            var target = new Fenwa.Engine.Rendering.RenderTexture(64, 48);
            var capture = new RenderTextureCapture(r, target);
            for (int k = 0; k < 12; k++)
            {
                backend.Shade = (byte)(k * 20);
                Fenwa.Engine.Rendering.GraphicsDevice.NotifyFrameDrawn(world);
                // The dispose comes after the notification for k = 7, so frames 0 to 7 are
                // captured, eight in all, and the last four notifications must add nothing.
                if (k == 7) capture.Dispose(); // e.g. the recording is paused
            }
            Assert.Equal(8, capture.Frames);
            Assert.False(r.CommitFrame(new Fenwa.Engine.Rendering.RenderTexture(32, 32))); // wrong size fails the recording
            r.Finish();
            var result = Await(r);
            Assert.False(result.Succeeded);
            Assert.Contains("32x32", result.Error);
        }
        finally { Fenwa.Engine.Rendering.GraphicsDevice.Backend = before; }
    }

    // ---- A/V sync ------------------------------------------------------------------------

    /// <summary>Frames where a click sounds and the picture flashes white: irregular, over 10 s.</summary>
    static readonly int[] ClickFrames = { 3, 17, 40, 41 + 12, 90, 121, 150, 177, 208, 240, 263, 281, 299 };

    /// <summary>
    /// Builds a silent stereo track with a short tone at the start of each click frame. Frame 3
    /// starts at sample 3 * 1600 = 4800, and the last click, at 299, ends at 478,640, inside the
    /// 480,000 samples of a 300-frame track.
    /// </summary>
    static AudioClip ClickTrack(int frames)
    {
        const int rate = 48000;
        var s = new float[frames * rate / 30 * 2];
        foreach (int f in ClickFrames)
        {
            int start = (int)Math.Round(f * rate / 30.0);
            for (int i = 0; i < 240; i++) // 5 ms of 2 kHz
            {
                float v = 0.8f * (float)Math.Sin(2 * Math.PI * 2000 * i / rate);
                s[2 * (start + i)] = v;
                s[2 * (start + i) + 1] = v;
            }
        }
        return new AudioClip("clicks", s, 2, rate);
    }

    /// <summary>
    /// Commits a white picture on click frames and a black one otherwise. It counts its own calls,
    /// so picture and sound agree only if it is called once per world frame from the first frame
    /// on.
    /// </summary>
    sealed class FlashRenderer(Mp4Recorder recorder, int w, int h) : IFrameRenderer
    {
        int _frame;
        readonly byte[] _white = Frame(w, h, 255).Select((b, i) => i % 4 == 3 ? (byte)255 : (byte)255).ToArray();
        readonly byte[] _black = new byte[w * h * 4];

        public void Render(World world)
        {
            recorder.CommitFrame(ClickFrames.Contains(_frame) ? _white : _black);
            _frame++;
        }
    }

    /// <summary>
    /// The same track reaches the recorder in two ways: played by a source and taken from the
    /// mixer, or given directly as a clip.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_click_lies_within_a_frame_of_its_flash_with_no_drift(bool fromListener)
    {
        const int frames = 300, w = 64, h = 48;
        var world = World.Create(new FixedClock(30));
        var settings = Settings("sync.mp4", w, h, audio: true);
        var recorder = Mp4Recorder.Start(settings);
        var track = ClickTrack(frames);
        if (fromListener)
        {
            var source = new SceneObject("music").AddComponent<AudioSource>();
            source.Clip = track;
            source.Play();
            // The listener is attached before the world runs; otherwise the first blocks of sound
            // would be missing and every click would come early.
            recorder.AttachListener(world.System<AudioMixer>());
        }
        else recorder.UseClip(track);
        world.AddRenderer(new FlashRenderer(recorder, w, h));
        world.Run(frames);
        recorder.Finish();
        var result = Await(recorder);
        Assert.True(result.Succeeded, result.Error);

        // flashes: frames whose mean brightness is high
        var gray = DecodeBytes(result.Path!, "-vf", "scale=8:8", "-pix_fmt", "gray", "-f", "rawvideo");
        // Each picture is scaled to 8x8 grey pixels, so 64 bytes make one frame, and a mean above
        // 128 means white.
        var flashes = Enumerable.Range(0, gray.Length / 64).Where(f => gray.Skip(f * 64).Take(64).Average(b => b) > 128).ToArray();
        // An exact match shows that no frame was dropped, doubled or moved.
        Assert.Equal(ClickFrames, flashes);

        // onsets: the first loud sample after a quiet stretch
        var pcm = DecodeBytes(result.Path!, "-map", "0:a", "-ac", "1", "-ar", "48000", "-f", "f32le");
        var samples = new float[pcm.Length / 4];
        // BlockCopy counts in bytes and keeps the bits, turning every four bytes of f32le output
        // into one float on a little-endian machine.
        Buffer.BlockCopy(pcm, 0, samples, 0, samples.Length * 4);
        var onsets = new List<double>();
        int quietUntil = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            // A click starts at zero, but its second sample is already 0.8 * sin(15°), about
            // 0.207, so in the source track this threshold finds the start within one sample.
            if (Math.Abs(samples[i]) > 0.2 && i >= quietUntil)
            {
                onsets.Add(i / 48000.0);
                // 48000 / 60 = 800 samples is longer than the 240-sample click and far shorter
                // than the smallest gap between clicks, 13 frames or 20,800 samples.
                quietUntil = i + 48000 / 60; // ignore the rest of this click
            }
        }
        Assert.Equal(ClickFrames.Length, onsets.Count);
        // Positive offsets mean the sound comes after its flash. A constant delay of up to one
        // frame is accepted, but the spread over all clicks may be only 2 ms, which catches clocks
        // that run apart.
        var offsets = ClickFrames.Select((f, i) => onsets[i] - f / 30.0).ToArray();
        Assert.All(offsets, o => Assert.InRange(o, -1 / 30.0, 1 / 30.0));
        Assert.InRange(offsets.Max() - offsets.Min(), 0, 0.002); // no drift from first to last
        Assert.Equal(10.0, MediaProbe.Probe(result.Path!).Audio!.Duration, 1);
    }

    static byte[] DecodeBytes(string path, params string[] output)
    {
        var args = new List<string> { "-hide_banner", "-nostdin", "-v", "error", "-i", path };
        args.AddRange(output);
        args.Add("pipe:1");
        var info = new System.Diagnostics.ProcessStartInfo(MediaTools.RequireFfmpeg()) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        // Error output is read in the background while standard output is drained here. Reading
        // one after the other could block for good once the child fills the pipe nobody is
        // reading.
        var err = p.StandardError.ReadToEndAsync();
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err.Result);
        return ms.ToArray();
    }
}
