using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;
using System.Runtime.InteropServices;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.Media;

/// <summary>
/// Records RGBA frames and audio into an MP4 file (H.264 yuv420p, AAC).
///
/// The main thread commits one frame a drawn frame (<see cref="CommitFrame(ReadOnlySpan{byte})"/>)
/// and the audio: the listener output (<see cref="AttachListener"/>: the mixer's samples of each
/// frame), a clip (<see cref="UseClip"/>), or samples by hand (<see cref="CommitAudio"/>). A writer
/// thread feeds two ffmpeg processes through their stdin, video (converted to YUV 4:2:0 on the
/// way, see <see cref="Yuv420Converter"/>) and audio, from a small bounded queue of pooled
/// buffers, so encoding runs beside drawing; a full queue holds the committer back. The audio track is kept at exactly round(frames · rate / fps) samples: short audio is
/// padded with silence, audio ahead of the pictures waits for them, so a frame-exact clock gives
/// a frame-exact file.
///
/// <see cref="Finish"/> completes the file: the streams are joined (stream copy), ffprobe checks
/// the result holds what was recorded, and only then is the temporary file in the target folder
/// renamed to the wanted name (never over an existing file: " (1)" is added). Any failure (ffmpeg
/// missing or killed, a full disk, a bad frame) removes the partial files and reports failure.
/// The completion callback runs on the recorder's own thread, once, with the result.
/// </summary>
public sealed class Mp4Recorder : IAudioTap, IDisposable
{
    const int QueueFrames = 6;
    static readonly HashSet<Mp4Recorder> Running = new();
    static readonly TimeSpan EncoderExitWait = TimeSpan.FromMinutes(5);

    enum WorkKind { Frame, Audio, Finish }

    readonly record struct Work(WorkKind Kind, byte[]? Frame, float[]? Audio, int AudioCount);

    readonly Mp4RecorderSettings _settings;
    readonly Action<RecordingResult>? _onFinished;
    readonly TaskCompletionSource<RecordingResult> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly BlockingCollection<Work> _queue;
    readonly ConcurrentBag<byte[]> _framePool = new();
    readonly CancellationTokenSource _cancel = new();
    readonly string _target;
    readonly string _videoTemp;
    readonly string? _audioTemp;
    readonly string? _muxTemp;
    Thread? _writer;
    ChildProcess? _video, _audio;
    int _state;
    volatile string? _failure;
    int _reported;

    // main thread
    long _frames;
    long _audioQueued;
    float[] _pending = Array.Empty<float>();
    int _pendingFrames;
    AudioMixer? _mixer;
    AudioClip? _clip;
    long _clipStart;
    bool _warnedPaused;

    Mp4Recorder(Mp4RecorderSettings settings, int width, int height, Action<RecordingResult>? onFinished)
    {
        _settings = settings;
        Width = width;
        Height = height;
        _onFinished = onFinished;
        _target = Path.GetFullPath(settings.OutputPath);
        _videoTemp = OutputFiles.TemporaryBeside(_target, "video");
        if (settings.HasAudio)
        {
            _audioTemp = OutputFiles.TemporaryBeside(_target, "audio", ".m4a");
            _muxTemp = OutputFiles.TemporaryBeside(_target, "part");
        }
        FrameBytes = width * height * 4;
        // one audio block rides along with each frame
        _queue = new BlockingCollection<Work>(settings.HasAudio ? QueueFrames * 2 : QueueFrames);
    }

    /// <summary>Starts a recording. It never throws: a recording that cannot start reports failure (state and callback).</summary>
    public static Mp4Recorder Start(Mp4RecorderSettings settings, Action<RecordingResult>? onFinished = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        int w = settings.Width & ~1, h = settings.Height & ~1;
        if (w != settings.Width || h != settings.Height)
            Log.Info($"Recording size {settings.Width}x{settings.Height} rounded down to {w}x{h}: H.264 needs even sizes");

        string? problem = null;
        if (string.IsNullOrWhiteSpace(settings.OutputPath)) problem = "no output file given";
        else if (w < 2 || h < 2 || (long)w * h * 4 > Array.MaxLength) problem = $"cannot record at {settings.Width}x{settings.Height}";
        else if (settings.FrameRate <= 0) problem = $"frame rate {settings.FrameRate} is not positive";
        else if (settings.BitRate <= 0) problem = $"bit rate {settings.BitRate} is not positive";
        else if (settings.KeyFrameInterval <= 0) problem = $"key-frame interval {settings.KeyFrameInterval} is not positive";
        else if ((settings.AudioSampleRate > 0) != (settings.AudioChannels > 0) || settings.AudioSampleRate < 0 || settings.AudioChannels < 0)
            problem = $"audio of {settings.AudioSampleRate} Hz with {settings.AudioChannels} channels: give both or neither";

        var recorder = new Mp4Recorder(settings, Math.Max(w, 2), Math.Max(h, 2), onFinished);
        if (problem is null)
        {
            try { recorder.Launch(); }
            catch (Exception ex) when (ex is MediaException or IOException or UnauthorizedAccessException)
            {
                problem = ex.Message;
            }
        }
        if (problem is not null) recorder.FailAtStart(problem);
        return recorder;
    }

    public int Width { get; }
    public int Height { get; }
    public int FrameRate => _settings.FrameRate;
    public int FrameBytes { get; }
    public bool HasAudio => _settings.HasAudio;
    public RecorderState State => (RecorderState)Volatile.Read(ref _state);
    public bool IsRecording => State == RecorderState.Recording;

    /// <summary>Frames taken so far.</summary>
    public long Frames => _frames;

    /// <summary>Seconds of video taken so far.</summary>
    public double Seconds => (double)_frames / FrameRate;

    /// <summary>While paused, frames and samples are not taken (the recording clock stands still).</summary>
    public bool Paused { get; set; }

    /// <summary>The result, once the file is finished or the recording failed.</summary>
    public Task<RecordingResult> Completion => _completion.Task;

    /// <summary>The failure, as soon as one is known (the result follows).</summary>
    public string? FailureText => _failure;

    long _convertTicks, _videoWriteTicks, _waitTicks;

    /// <summary>Writer thread: time spent turning frames into YUV, and writing them into the encoder's pipe (it blocks while the encoder is behind).</summary>
    public TimeSpan ConvertTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, Volatile.Read(ref _convertTicks));
    public TimeSpan VideoWriteTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, Volatile.Read(ref _videoWriteTicks));

    /// <summary>Committing thread: time spent waiting for room in the queue (the writer is behind).</summary>
    public TimeSpan QueueWaitTime => System.Diagnostics.Stopwatch.GetElapsedTime(0, Volatile.Read(ref _waitTicks));

    void Launch()
    {
        string ffmpeg = MediaTools.RequireFfmpeg();
        string folder = Path.GetDirectoryName(_target)!;
        if (OutputFiles.FolderProblem(folder, create: true) is { } problem) throw new IOException(problem);
        OutputFiles.SweepStale(folder);
        string I(int v) => v.ToString(CultureInfo.InvariantCulture);

        _video = ChildProcess.Start(ffmpeg, new[]
        {
            "-hide_banner", "-nostdin", "-v", "error",
            "-f", "rawvideo", "-pix_fmt", "yuv420p", "-s", $"{I(Width)}x{I(Height)}", "-framerate", I(FrameRate), "-i", "pipe:0",
            "-an", "-c:v", "libx264", "-preset", _settings.Preset, "-pix_fmt", "yuv420p",
            "-colorspace", "smpte170m", "-color_range", "tv",
            "-b:v", I(_settings.BitRate), "-g", I(_settings.KeyFrameInterval), "-keyint_min", I(_settings.KeyFrameInterval),
            "-f", "mp4", _videoTemp,
        }, redirectInput: true, redirectOutput: false);

        if (_settings.HasAudio)
        {
            _audio = ChildProcess.Start(ffmpeg, new[]
            {
                "-hide_banner", "-nostdin", "-v", "error",
                "-f", "f32le", "-ar", I(_settings.AudioSampleRate), "-ac", I(_settings.AudioChannels), "-i", "pipe:0",
                "-c:a", "aac", "-b:a", I(_settings.AudioBitRate), "-f", "mp4", _audioTemp!,
            }, redirectInput: true, redirectOutput: false);
        }
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "mp4 writer " + Path.GetFileName(_target) };
        lock (Running) Running.Add(this);
        _writer.Start();
        Log.Info($"Recording {Width}x{Height} at {FrameRate} fps{(HasAudio ? $", audio {_settings.AudioSampleRate} Hz x{_settings.AudioChannels}" : ", no audio")} to {_target}");
    }

    // ---- main thread: frames ------------------------------------------------------------

    /// <summary>Takes one frame of top-down RGBA rows (<see cref="Width"/> · <see cref="Height"/> · 4 bytes). False when not taken.</summary>
    public bool CommitFrame(ReadOnlySpan<byte> rgbaTopDown)
    {
        if (!Accepting()) return false;
        if (rgbaTopDown.Length != FrameBytes)
        {
            Fail($"a frame of {rgbaTopDown.Length} bytes was given; {Width}x{Height} takes {FrameBytes}");
            return false;
        }
        var buffer = RentFrame();
        rgbaTopDown.CopyTo(buffer);
        return Enqueue(buffer);
    }

    /// <summary>Reads a render target back (through the drawing backend) and takes it as the next frame.</summary>
    public bool CommitFrame(RenderTexture target)
    {
        if (!Accepting()) return false;
        if (target.Width != Width || target.Height != Height)
        {
            Fail($"the render target is {target.Width}x{target.Height}; the recording is {Width}x{Height}");
            return false;
        }
        var buffer = RentFrame();
        if (!GraphicsDevice.ReadPixels(target, buffer))
        {
            _framePool.Add(buffer);
            Fail("the frame could not be read back from the drawing");
            return false;
        }
        return Enqueue(buffer);
    }

    bool Accepting()
    {
        if (State != RecorderState.Recording || _failure is not null) return false;
        if (Paused)
        {
            if (!_warnedPaused) Log.Debug("Recorder paused: frames and samples are not taken");
            _warnedPaused = true;
            return false;
        }
        _warnedPaused = false;
        return true;
    }

    byte[] RentFrame() => _framePool.TryTake(out var b) ? b : new byte[FrameBytes];

    bool Enqueue(byte[] frame)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        bool put = Put(new Work(WorkKind.Frame, frame, null, 0));
        Volatile.Write(ref _waitTicks, _waitTicks + System.Diagnostics.Stopwatch.GetTimestamp() - started);
        if (!put)
        {
            _framePool.Add(frame);
            return false;
        }
        _frames++;
        if (HasAudio) QueueAudioFor(_frames);
        return true;
    }

    bool Put(Work work)
    {
        try
        {
            _queue.Add(work, _cancel.Token);
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (InvalidOperationException) { return false; } // completed after a failure
    }

    // ---- main thread: audio -------------------------------------------------------------

    /// <summary>Records the listener output: the mixer's samples of each frame.</summary>
    public void AttachListener(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        if (!HasAudio) { Log.Warning("Recorder has no audio track: the listener output is not recorded"); return; }
        if (mixer.SampleRate != _settings.AudioSampleRate || mixer.Channels != _settings.AudioChannels)
        {
            Fail($"the mix is {mixer.SampleRate} Hz x{mixer.Channels}; the recording was set up for {_settings.AudioSampleRate} Hz x{_settings.AudioChannels}");
            return;
        }
        DetachListener();
        _clip = null;
        _mixer = mixer;
        mixer.AddTap(this);
    }

    public void DetachListener()
    {
        _mixer?.RemoveTap(this);
        _mixer = null;
    }

    /// <summary>Records a clip from <paramref name="startSeconds"/> on, in step with the committed frames; silence after its end.</summary>
    public void UseClip(AudioClip clip, double startSeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!HasAudio) { Log.Warning("Recorder has no audio track: the clip is not recorded"); return; }
        DetachListener();
        _clip = clip;
        _clipStart = (long)Math.Round(Math.Max(0, startSeconds) * clip.Frequency);
    }

    void IAudioTap.OnMixed(ReadOnlySpan<float> interleaved, int channels, int sampleRate) => CommitAudio(interleaved);

    /// <summary>Takes interleaved samples in the recording's format; they are written as the frames they belong to arrive.</summary>
    public void CommitAudio(ReadOnlySpan<float> interleaved)
    {
        if (!HasAudio || !Accepting()) return;
        int ch = _settings.AudioChannels;
        int frames = interleaved.Length / ch;
        int needed = (_pendingFrames + frames) * ch;
        if (_pending.Length < needed) Array.Resize(ref _pending, Math.Max(needed, Math.Max(4096, _pending.Length * 2)));
        interleaved[..(frames * ch)].CopyTo(_pending.AsSpan(_pendingFrames * ch));
        _pendingFrames += frames;
        long cap = (long)_settings.AudioSampleRate * 10;
        if (_pendingFrames > cap)
        {
            int drop = (int)(_pendingFrames - cap);
            Log.Warning($"Recorder: {drop} audio frames came without pictures and were dropped");
            _pending.AsSpan(drop * ch, (_pendingFrames - drop) * ch).CopyTo(_pending);
            _pendingFrames -= drop;
        }
    }

    long ExpectedAudio(long frames) => (2 * frames * _settings.AudioSampleRate + FrameRate) / (2L * FrameRate);

    /// <summary>Queues the audio that belongs to the first <paramref name="frames"/> frames (padding only at the end).</summary>
    void QueueAudioFor(long frames, bool pad = false)
    {
        long due = ExpectedAudio(frames) - _audioQueued;
        if (due <= 0) return;
        int ch = _settings.AudioChannels;
        if (_clip is not null)
        {
            long first = _audioQueued;
            QueueChunk(due, (span, from) => ClipSamples(_clip, _clipStart, first + from, span, ch, _settings.AudioSampleRate));
            return;
        }
        long take = Math.Min(due, _pendingFrames);
        if (take > 0)
        {
            int t = (int)take;
            QueueChunk(t, (span, from) => _pending.AsSpan((int)from * ch, span.Length).CopyTo(span));
            _pending.AsSpan(t * ch, (_pendingFrames - t) * ch).CopyTo(_pending);
            _pendingFrames -= t;
        }
        if (pad && due > take) QueueChunk(due - take, (span, _) => span.Clear());
    }

    delegate void Fill(Span<float> destination, long fromFrame);

    void QueueChunk(long frames, Fill fill)
    {
        int ch = _settings.AudioChannels;
        const int Block = 8192;
        for (long done = 0; done < frames; done += Block)
        {
            int n = (int)Math.Min(Block, frames - done);
            var buf = ArrayPool<float>.Shared.Rent(n * ch);
            fill(buf.AsSpan(0, n * ch), done);
            if (!Put(new Work(WorkKind.Audio, null, buf, n * ch)))
            {
                ArrayPool<float>.Shared.Return(buf);
                return;
            }
            _audioQueued += n;
        }
    }

    /// <summary>
    /// Recording frames from <paramref name="first"/> on, taken from the clip starting at clip frame
    /// <paramref name="clipStart"/>, at the recording's rate and channels (linear resampling).
    /// </summary>
    static void ClipSamples(AudioClip clip, long clipStart, long first, Span<float> dest, int channels, int rate)
    {
        double step = (double)clip.Frequency / rate;
        int n = clip.FrameCount, cc = clip.Channels;
        int frames = dest.Length / channels;
        for (int i = 0; i < frames; i++)
        {
            double pos = clipStart + (first + i) * step;
            long i0 = (long)pos;
            for (int c = 0; c < channels; c++)
            {
                int sc = Math.Min(c, cc - 1);
                float v = 0;
                if (i0 < n)
                {
                    float a = clip.Samples[i0 * cc + sc];
                    float b = i0 + 1 < n ? clip.Samples[(i0 + 1) * cc + sc] : a;
                    v = a + (b - a) * (float)(pos - i0);
                }
                dest[i * channels + c] = v;
            }
        }
    }

    // ---- main thread: ending ------------------------------------------------------------

    /// <summary>Ends the recording; the file is completed on the recorder's thread and the callback follows.</summary>
    public void Finish()
    {
        if (Interlocked.CompareExchange(ref _state, (int)RecorderState.Finishing, (int)RecorderState.Recording) != (int)RecorderState.Recording)
            return;
        DetachListener();
        if (HasAudio && _failure is null) QueueAudioFor(_frames, pad: true);
        if (!Put(new Work(WorkKind.Finish, null, null, 0)) && _failure is null)
            Fail("the recording could not be finished");
    }

    /// <summary>Stops at once: the encoders are ended, partial files removed, and the result is a failure ("cancelled").</summary>
    public void Cancel(string? reason = null)
    {
        var s = State;
        if (s is RecorderState.Succeeded or RecorderState.Failed or RecorderState.Cancelled) return;
        Volatile.Write(ref _state, (int)RecorderState.Cancelled);
        _failure ??= reason ?? "the recording was cancelled";
        DetachListener();
        _cancel.Cancel();
        _video?.Kill();
        _audio?.Kill();
        if (_writer is null) Report(RecordingResult.Failure(_failure, _frames, Seconds));
    }

    /// <summary>
    /// Cancels every recording of this process that has not ended (an interrupt, the end of a
    /// run) and waits up to <paramref name="wait"/> until their partial files are removed.
    /// Returns how many were cancelled.
    /// </summary>
    public static int CancelAll(string reason, TimeSpan wait)
    {
        Mp4Recorder[] all;
        lock (Running) all = Running.ToArray();
        foreach (var r in all) r.Cancel(reason);
        if (wait > TimeSpan.Zero && all.Length > 0)
            Task.WaitAll(all.Select(r => (Task)r.Completion).ToArray(), wait);
        return all.Length;
    }

    /// <summary>Finishes the file if still recording (as <see cref="Finish"/>).</summary>
    public void Dispose() => Finish();

    // ---- failures -----------------------------------------------------------------------

    void FailAtStart(string problem)
    {
        _failure = $"cannot record {Path.GetFileName(_settings.OutputPath)}: {problem}";
        Volatile.Write(ref _state, (int)RecorderState.Failed);
        Log.Error("Recorder: " + _failure);
        _video?.Dispose();
        _audio?.Dispose();
        foreach (var f in new[] { _videoTemp, _audioTemp, _muxTemp }) OutputFiles.DeleteQuietly(f);
        var result = RecordingResult.Failure(_failure);
        // the callback always comes from the recorder's side, never inside Start
        Task.Run(() => Report(result));
    }

    /// <summary>Marks the recording failed (first reason wins) and stops the encoders; the writer reports it.</summary>
    void Fail(string reason)
    {
        if (_failure is not null) return;
        _failure = reason;
        Log.Error($"Recorder ({Path.GetFileName(_target)}): {reason}");
        DetachListener();
        _cancel.Cancel();
        _video?.Kill();
        _audio?.Kill();
    }

    void Report(RecordingResult result)
    {
        if (Interlocked.Exchange(ref _reported, 1) != 0) return;
        lock (Running) Running.Remove(this);
        if (!result.Succeeded && State != RecorderState.Cancelled) Volatile.Write(ref _state, (int)RecorderState.Failed);
        if (result.Succeeded) Volatile.Write(ref _state, (int)RecorderState.Succeeded);
        _completion.TrySetResult(result);
        if (_onFinished is null) return;
        try { _onFinished(result); }
        catch (Exception ex) { Log.Error($"Recording callback failed: {ex}"); }
    }

    // ---- writer thread ------------------------------------------------------------------

    void WriterLoop()
    {
        RecordingResult result;
        try
        {
            result = Write();
        }
        catch (Exception ex)
        {
            result = RecordingResult.Failure($"the recorder failed: {ex.Message}", _frames, Seconds);
        }
        if (!result.Succeeded)
        {
            // the committer must stop waiting on a queue nobody reads any more
            _failure ??= result.Error;
            _cancel.Cancel();
            _video?.Kill();
            _audio?.Kill();
        }
        _video?.Dispose();
        _audio?.Dispose();
        OutputFiles.DeleteQuietly(_videoTemp);
        OutputFiles.DeleteQuietly(_audioTemp);
        OutputFiles.DeleteQuietly(_muxTemp);
        if (result.Succeeded) Log.Info($"Recording finished: {result.Path} ({result.Frames} frames)");
        else Log.Error($"Recording of {Path.GetFileName(_target)} failed: {result.Error}");
        Report(result);
        while (_queue.TryTake(out var w)) Release(w);
    }

    RecordingResult Write()
    {
        var token = _cancel.Token;
        long framesWritten = 0;
        byte[]? yuv = null;
        try
        {
            foreach (var work in _queue.GetConsumingEnumerable(token))
            {
                try
                {
                    switch (work.Kind)
                    {
                        case WorkKind.Frame:
                            yuv ??= new byte[Yuv420Converter.Size(Width, Height)];
                            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                            Yuv420Converter.Convert(work.Frame!, Width, Height, yuv);
                            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                            _video!.Input.Write(yuv);
                            Volatile.Write(ref _convertTicks, _convertTicks + t1 - t0);
                            Volatile.Write(ref _videoWriteTicks, _videoWriteTicks + System.Diagnostics.Stopwatch.GetTimestamp() - t1);
                            framesWritten++;
                            break;
                        case WorkKind.Audio:
                            _audio!.Input.Write(MemoryMarshal.AsBytes(work.Audio.AsSpan(0, work.AudioCount)));
                            break;
                        case WorkKind.Finish:
                            return Complete(framesWritten);
                    }
                }
                catch (IOException)
                {
                    return RecordingResult.Failure(_failure ?? $"the encoder stopped: {EncoderError()}", framesWritten, framesWritten / (double)FrameRate);
                }
                finally { Release(work); }
            }
        }
        catch (OperationCanceledException) { }
        return RecordingResult.Failure(_failure ?? "the recording was stopped", framesWritten, framesWritten / (double)FrameRate);
    }

    string EncoderError()
    {
        foreach (var p in new[] { _video, _audio })
        {
            if (p is null) continue;
            p.WaitForExit(TimeSpan.FromSeconds(5));
            if (p.ExitCode is not 0) return $"ffmpeg exited with {p.ExitCode}: {p.ErrorSummary()}";
        }
        return "ffmpeg closed its input";
    }

    void Release(Work work)
    {
        if (work.Frame is { } f && f.Length == FrameBytes && _framePool.Count < QueueFrames + 2) _framePool.Add(f);
        if (work.Audio is { } a) ArrayPool<float>.Shared.Return(a);
    }

    RecordingResult Complete(long frames)
    {
        double seconds = frames / (double)FrameRate;
        RecordingResult Bad(string why) => RecordingResult.Failure(_failure ?? why, frames, seconds);
        if (frames == 0) return Bad("no frames were recorded");

        if (!EndEncoder(_video!, "video", out var videoError)) return Bad(videoError);
        if (_audio is not null && !EndEncoder(_audio, "audio", out var audioError)) return Bad(audioError);

        string produced = _videoTemp;
        if (_audio is not null)
        {
            using var mux = ChildProcess.Start(MediaTools.RequireFfmpeg(), new[]
            {
                "-hide_banner", "-nostdin", "-v", "error",
                "-i", MediaPath.ToolInput(_videoTemp), "-i", MediaPath.ToolInput(_audioTemp!),
                "-map", "0:v:0", "-map", "1:a:0", "-c", "copy", "-f", "mp4", _muxTemp!,
            }, redirectOutput: false);
            if (!EndEncoder(mux, "joining", out var muxError)) return Bad(muxError);
            produced = _muxTemp!;
        }
        if (_failure is not null) return Bad(_failure);

        MediaInfo info;
        try { info = MediaProbe.Probe(produced); }
        catch (MediaException ex) { return Bad($"the finished file cannot be read back: {ex.Message}"); }
        var v = info.Video;
        string? wrong =
            v is null ? "it has no video" :
            v.Width != Width || v.Height != Height ? $"it is {v.Width}x{v.Height}" :
            Math.Abs(v.FrameRate - FrameRate) > 0.01 ? $"it runs at {v.FrameRate:0.###} fps" :
            v.FrameCount is { } n && n != frames ? $"it holds {n} frames of {frames}" :
            info.HasAudio != HasAudio ? (HasAudio ? "its audio is missing" : "it has audio") :
            null;
        if (wrong is not null) return Bad($"the finished file does not hold what was recorded: {wrong}");

        if (_cancel.IsCancellationRequested) return Bad(_failure ?? "the recording was cancelled");
        string final;
        try { final = OutputFiles.MoveWithoutOverwrite(produced, _target); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Bad($"the finished file could not be put in place: {ex.Message}");
        }
        return new RecordingResult(true, final, null, frames, seconds);
    }

    bool EndEncoder(ChildProcess p, string what, out string error)
    {
        p.CloseInput();
        if (!p.WaitForExit(EncoderExitWait))
        {
            p.Kill();
            error = $"the {what} encoder did not finish within {EncoderExitWait.TotalMinutes:0} minutes";
            return false;
        }
        if (p.ExitCode is not 0)
        {
            error = _failure ?? $"ffmpeg ({what}) failed with exit code {p.ExitCode}: {p.ErrorSummary()}";
            return false;
        }
        error = "";
        return true;
    }
}
