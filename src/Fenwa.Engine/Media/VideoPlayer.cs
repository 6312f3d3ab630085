using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Media;

/// <summary>
/// Plays a video file into <see cref="TargetTexture"/>, which images and materials can show.
///
/// Life of one opened file: <see cref="Open"/> → probed off the main thread → <see cref="Prepared"/>
/// → the first picture is in the texture → <see cref="FirstFrameReady"/> → (auto-start or
/// <see cref="Play"/>) <see cref="Started"/> → ... → at the end <see cref="Finished"/>, then
/// from the start again when <see cref="Loop"/> is set, else it stays paused on the last picture.
/// Prepared and FirstFrameReady come exactly once per opened file; a missing or broken file
/// raises <see cref="Error"/> instead. Every event is raised on the main thread, during this
/// component's frame step, never from the decoding thread; a handler that throws is logged.
///
/// Time follows the engine's clock (unscaled: the time scale does not stop videos). On the fixed
/// clock every frame shows exactly the picture for the player's time, waiting for the decoder if
/// needed; on the real-time clock it shows the newest decoded picture not later than that time.
/// </summary>
public class VideoPlayer : Component
{
    enum Phase { Closed, Opening, Ready, Failed }

    static readonly TimeSpan FixedClockWait = TimeSpan.FromSeconds(20);

    // Runtime state is [NonSerialized]: a copy starts closed with a decoder of its own, and a
    // bundle cannot set it. The settings below the fields (loop, speed, mute...) are copied.
    [NonSerialized] Phase _phase;
    [NonSerialized] string? _path;
    [NonSerialized] Task<MediaInfo>? _probe;
    [NonSerialized] MediaInfo? _info;
    [NonSerialized] VideoDecoder? _decoder;
    [NonSerialized] int _generation;
    [NonSerialized] VideoDecoder.Item? _held;     // an item taken from the queue that is not due yet
    [NonSerialized] long _shownIndex = -1;
    [NonSerialized] bool _firstFrameRaised;
    [NonSerialized] bool _playing;
    [NonSerialized] bool _playRequested;
    [NonSerialized] bool _startedRaised;
    [NonSerialized] long _playSinceFrame = long.MaxValue;
    [NonSerialized] double _time;                 // seconds into the file
    [NonSerialized] bool _ended;
    [NonSerialized] bool _holdTime;               // the frame after a seek shows the seek's own time
    double _speed = 1;
    [NonSerialized] AudioLoadOperation? _audioLoad;
    [NonSerialized] AudioClip? _audioClip;
    [NonSerialized] bool _speedWarned;
    Texture2D? _targetTexture;
    [NonSerialized] Texture2D? _ownTexture;      // made by this player for its frames: never shared with a copy

    string source = "";

    /// <summary>The address given to <see cref="Open"/>.</summary>
    [field: NonSerialized] public string? Url { get; private set; }

    /// <summary>A path or "file://" address the player opens on its first frame (a copy of a set-up player starts by itself).</summary>
    public string Source { get => source; set => source = value ?? ""; }

    /// <summary>Start playing once the first frame is ready (the open call's auto-start flag).</summary>
    public bool PlayOnOpen { get; set; } = true;

    public bool Loop { get; set; }

    /// <summary>Rate of play: 1 normal, 0.5 half speed; never negative.</summary>
    public double PlaybackSpeed
    {
        get => _speed;
        set
        {
            if (!double.IsFinite(value) || value < 0)
            {
                Log.Warning($"{Name}: playback speed {value} ignored");
                return;
            }
            _speed = value;
        }
    }

    /// <summary>Where the video's own sound plays; null (the default) leaves it out.</summary>
    public AudioSource? AudioTarget { get; set; }

    /// <summary>Silences the video's sound on <see cref="AudioTarget"/>.</summary>
    public bool Mute { get; set; }

    /// <summary>The picture of the current frame (top-down RGBA), made at the first frame unless set before.</summary>
    public Texture2D? TargetTexture
    {
        get => _targetTexture ?? _ownTexture;
        set
        {
            _targetTexture = value;
            _ownTexture = null;
        }
    }

    public event Action<VideoPlayer>? Prepared;
    public event Action<VideoPlayer>? FirstFrameReady;
    public event Action<VideoPlayer>? Started;
    /// <summary>The end of the file was reached (the loop point when looping).</summary>
    public event Action<VideoPlayer>? Finished;
    public event Action<VideoPlayer, string>? Error;

    public bool IsPrepared => _phase == Phase.Ready;
    public bool IsPlaying => _playing && _phase == Phase.Ready;
    public bool IsOpening => _phase == Phase.Opening;
    /// <summary>The reason of the last failure, null when none.</summary>
    [field: NonSerialized] public string? ErrorText { get; private set; }

    public int Width => _decoder?.Width ?? 0;
    public int Height => _decoder?.Height ?? 0;
    public double FrameRate => _info?.FrameRate ?? 0;
    [field: NonSerialized] public long FrameCount { get; private set; }
    public double DurationMs => FrameRate > 0 ? FrameCount / FrameRate * 1000 : 0;
    public MediaInfo? Info => _info;

    /// <summary>Current position in milliseconds. Setting it seeks and keeps the play or pause state.</summary>
    public double TimeMs
    {
        get => _time * 1000;
        set
        {
            if (!double.IsFinite(value))
            {
                Log.Warning($"{Name}: video time {value} ignored");
                return;
            }
            SeekTo(value / 1000);
        }
    }

    /// <summary>Index of the current frame. Setting it seeks to that frame.</summary>
    public long Frame
    {
        get => FrameRate > 0 ? FrameAt(_time) : 0;
        set
        {
            if (FrameRate > 0) SeekTo(Math.Max(0, value) / FrameRate);
            else if (value == 0) SeekTo(0);
        }
    }

    /// <summary>Opens a path or "file://" address (taken raw). Events follow during later frames.</summary>
    public void Open(string address, bool? playOnOpen = null)
    {
        Close();
        if (playOnOpen is { } p) PlayOnOpen = p;
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Warning($"{Name}: empty video address; the player stays closed");
            return;
        }
        Url = address;
        _path = MediaPath.FromAddress(address);
        _phase = Phase.Opening;
        _playRequested = PlayOnOpen;
        string path = _path;
        _probe = Task.Run(() => MediaProbe.Probe(path));
    }

    /// <summary>Closes the file and ends its decoding.</summary>
    public void Close()
    {
        _decoder?.Dispose();
        _decoder = null;
        _probe = null;
        _info = null;
        _held = null;
        _phase = Phase.Closed;
        _playing = _playRequested = _startedRaised = false;
        _firstFrameRaised = false;
        _shownIndex = -1;
        _time = 0;
        _ended = false;
        FrameCount = 0;
        ErrorText = null;
        Url = null;
        _audioLoad = null;
        _audioClip = null;
        _speedWarned = false;
    }

    public void Play()
    {
        if (_phase is Phase.Closed or Phase.Failed)
        {
            Log.Warning($"{Name}: Play with no video open");
            return;
        }
        if (_ended && !Loop) SeekTo(0);
        _playRequested = true;
        if (_phase == Phase.Ready && _firstFrameRaised) BeginPlaying();
    }

    public void Pause()
    {
        _playRequested = false;
        _playing = false;
        AudioTarget?.Pause();
    }

    /// <summary>Stops and goes back to the first frame; during an open it ends the open (no first frame follows).</summary>
    public void Stop()
    {
        if (_phase == Phase.Opening)
        {
            Close();
            return;
        }
        Pause();
        _startedRaised = false;
        if (_phase is Phase.Opening or Phase.Ready) SeekTo(0);
        AudioTarget?.Stop();
    }

    void BeginPlaying()
    {
        if (_playing) return;
        _playing = true;
        _ended = false;
        _playSinceFrame = World.Current.Time.Frame;
        if (!_startedRaised)
        {
            _startedRaised = true;
            Raise(Started, "started");
        }
        SyncAudio(force: true);
    }

    void SeekTo(double seconds)
    {
        double duration = DurationMs / 1000;
        _time = Math.Max(0, seconds);
        if (duration > 0) _time = Math.Min(_time, duration);
        _ended = false;
        _holdTime = true;
        if (_phase != Phase.Ready) return; // the segment starts at this time once prepared
        StartSegment(FrameAt(_time));
        SyncAudio(force: true);
    }

    void StartSegment(long frame)
    {
        if (_decoder is null) return;
        if (_held is not null) { _decoder.Recycle(_held); _held = null; }
        _generation = _decoder.Seek(Math.Min(frame, Math.Max(0, FrameCount - 1)));
    }

    long FrameAt(double seconds) => (long)Math.Floor(seconds * FrameRate + 1e-6);

    protected internal override void OnFirstFrame()
    {
        if (source.Length > 0 && _phase == Phase.Closed) Open(source);
    }

    protected internal override void OnFrame()
    {
        var world = SceneObject.World ?? World.Current;
        bool fixedClock = world.Clock.IsFixed;

        if (_phase == Phase.Opening && !FinishOpening(fixedClock)) return;
        if (_phase != Phase.Ready || _decoder is null) return;

        if (_playing && world.Time.Frame > _playSinceFrame && !_holdTime)
            _time += world.Time.UnscaledDelta * _speed;
        _holdTime = false;

        _decoder.LoopAhead = Loop;
        long target = FrameAt(_time);
        if (_playing && target >= FrameCount)
        {
            ReachEnd(fixedClock);
            if (_phase != Phase.Ready) return;
            target = FrameAt(_time);
        }
        ShowFrame(Math.Min(target, FrameCount - 1), fixedClock);
        if (_phase != Phase.Ready) return;

        if (!_firstFrameRaised && _shownIndex >= 0)
        {
            if (fixedClock && _audioLoad is not null)
            {
                // recording: the sound must be there from the first frame on
                var deadline = DateTime.UtcNow + FixedClockWait;
                while (!_audioLoad.IsDone && DateTime.UtcNow < deadline) Thread.Sleep(1);
            }
            _firstFrameRaised = true;
            Raise(FirstFrameReady, "first frame");
            if (_playRequested && _phase == Phase.Ready) BeginPlaying();
        }
        if (_audioLoad is { IsDone: true })
        {
            _audioClip = _audioLoad.Result;
            _audioLoad = null;
            SyncAudio(force: true);
        }
        else SyncAudio(force: false);
    }

    /// <summary>Takes the probe's answer; false while still waiting or after a failure.</summary>
    bool FinishOpening(bool fixedClock)
    {
        var probe = _probe!;
        if (!probe.IsCompleted)
        {
            if (!fixedClock) return false;
            // recording: the frame loop waits, so the first frame comes at a fixed point
            try { probe.Wait(FixedClockWait); } catch (AggregateException) { }
            if (!probe.IsCompleted) return false;
        }
        if (!probe.IsCompletedSuccessfully)
        {
            var ex = probe.Exception?.GetBaseException();
            Fail(ex is MediaException ? ex.Message : $"the video could not be opened: {ex?.Message}");
            return false;
        }
        var info = probe.Result;
        var v = info.Video;
        if (v is null || v.Width <= 0 || v.Height <= 0)
        {
            Fail($"no video picture in {Path.GetFileName(_path)}");
            return false;
        }
        if (v.FrameRate <= 0 || !double.IsFinite(v.FrameRate))
        {
            Fail($"the video {Path.GetFileName(_path)} has no frame rate");
            return false;
        }
        _info = info;
        bool turned = v.Rotation is 90 or 270;
        int w = turned ? v.Height : v.Width, h = turned ? v.Width : v.Height;
        double duration = info.Duration > 0 ? info.Duration : v.Duration;
        FrameCount = v.FrameCount is > 0 and var n && (duration <= 0 || Math.Abs(n / v.FrameRate - duration) < 1.0)
            ? n
            : Math.Max(1, (long)Math.Round(duration * v.FrameRate));
        try
        {
            _decoder = new VideoDecoder(_path!, w, h, v.FrameRate);
        }
        catch (Exception ex) when (ex is OverflowException or OutOfMemoryException)
        {
            Fail($"the video {Path.GetFileName(_path)} is too large ({w}x{h})");
            return false;
        }
        _phase = Phase.Ready;
        if (AudioTarget is not null && info.HasAudio) _audioLoad = AudioDecoder.LoadAsync(_path!);
        Raise(Prepared, "prepared");
        if (_phase != Phase.Ready) return false; // a handler closed or reopened it
        StartSegment(FrameAt(_time));
        return true;
    }

    /// <summary>At the end of the file: loop to the start, or stop on the last picture.</summary>
    void ReachEnd(bool fixedClock)
    {
        Raise(Finished, "finished");
        if (_phase != Phase.Ready) return;
        if (!Loop)
        {
            _playing = false;
            _playRequested = false;
            _ended = true;
            _time = FrameCount / FrameRate;
            AudioTarget?.Pause();
            return;
        }
        double duration = FrameCount / FrameRate;
        _time = duration > 0 ? _time % duration : 0;
        long target = FrameAt(_time);
        var next = PeekCurrent(fixedClock);
        if (next is { Kind: VideoDecoder.ItemKind.End, NextGeneration: > 0 } && target == 0)
        {
            _generation = next.NextGeneration; // the next lap is already decoding
            _held = null;
        }
        else StartSegment(target);
        SyncAudio(force: true);
    }

    /// <summary>The next item of the current segment (kept in <see cref="_held"/>), dropping stale ones.</summary>
    VideoDecoder.Item? PeekCurrent(bool wait)
    {
        var deadline = DateTime.UtcNow + FixedClockWait;
        while (true)
        {
            if (_held is not null) return _held;
            var timeout = wait ? deadline - DateTime.UtcNow : TimeSpan.Zero;
            var item = _decoder!.Take(timeout < TimeSpan.Zero ? TimeSpan.Zero : timeout);
            if (item is null) return null;
            if (item.Generation < _generation) { _decoder.Recycle(item); continue; }
            _held = item;
        }
    }

    /// <summary>Brings the texture to frame <paramref name="target"/> (or the best frame before it).</summary>
    void ShowFrame(long target, bool fixedClock)
    {
        if (target == _shownIndex) return;
        var decoder = _decoder!;
        VideoDecoder.Item? best = null;
        var deadline = DateTime.UtcNow + FixedClockWait;
        while (true)
        {
            var item = _held;
            _held = null;
            if (item is null)
            {
                bool wait = fixedClock && (best is null || best.Index < target);
                TimeSpan timeout = wait ? deadline - DateTime.UtcNow : TimeSpan.Zero;
                if (timeout < TimeSpan.Zero) timeout = TimeSpan.Zero;
                item = decoder.Take(timeout);
                if (item is null)
                {
                    if (wait) Log.Warning($"{Name}: frame {target} of {Path.GetFileName(_path)} was not decoded in time");
                    break;
                }
            }
            if (item.Generation != _generation)
            {
                if (item.Generation > _generation) { _held = item; break; } // a lap not reached yet
                decoder.Recycle(item);
                continue;
            }
            if (item.Kind == VideoDecoder.ItemKind.Failed)
            {
                Fail(item.Error ?? "the video could not be decoded");
                if (best is not null) decoder.Recycle(best);
                return;
            }
            if (item.Kind == VideoDecoder.ItemKind.End)
            {
                // the file holds fewer frames than its header said
                if (item.Index + 1 < FrameCount && item.Index >= 0) FrameCount = item.Index + 1;
                _held = item;
                break;
            }
            if (item.Index > target) { _held = item; break; }
            if (best is not null) decoder.Recycle(best);
            best = item;
            if (item.Index == target) break;
        }
        if (best is null) return;
        Upload(best);
        _shownIndex = best.Index;
        decoder.Recycle(best);
    }

    void Upload(VideoDecoder.Item frame)
    {
        int w = _decoder!.Width, h = _decoder.Height;
        var tex = TargetTexture;
        if (tex is null)
        {
            tex = new Texture2D(w, h) { Name = Path.GetFileName(_path) ?? "video" };
            _ownTexture = tex;
        }
        if (tex.Width != w || tex.Height != h || tex.Pixels.Length != frame.Pixels!.Length)
            tex.SetPixels(w, h, new byte[w * h * 4]);
        frame.Pixels.AsSpan().CopyTo(tex.Pixels);
        tex.MarkChanged();
    }

    void SyncAudio(bool force)
    {
        var source = AudioTarget;
        if (source is null || _audioClip is null) return;
        if (!ReferenceEquals(source.Clip, _audioClip)) { source.Clip = _audioClip; force = true; }
        bool audible = _playing && Math.Abs(_speed - 1) < 1e-9;
        if (_playing && !audible && !_speedWarned)
        {
            _speedWarned = true;
            Log.Info($"{Name}: the video's sound is left out at playback speed {_speed}");
        }
        source.Mute = Mute;
        if (!audible)
        {
            if (source.IsPlaying) source.Pause();
            return;
        }
        // drift of more than a few frames is corrected; small ones are left alone (clicks)
        if (force || !source.IsPlaying || Math.Abs(source.Time - _time) > 0.1)
        {
            source.Time = (float)_time;
            if (!source.IsPlaying) source.Play();
        }
    }

    void Fail(string message)
    {
        ErrorText = message;
        _phase = Phase.Failed;
        _playing = _playRequested = false;
        _decoder?.Dispose();
        _decoder = null;
        Log.Error($"Video {Path.GetFileName(_path)}: {message}");
        var handlers = Error;
        if (handlers is null) return;
        foreach (Action<VideoPlayer, string> h in handlers.GetInvocationList())
        {
            try { h(this, message); }
            catch (Exception ex) { Log.Error($"{Name}: video error handler failed: {ex}"); }
        }
    }

    void Raise(Action<VideoPlayer>? handlers, string what)
    {
        if (handlers is null) return;
        foreach (Action<VideoPlayer> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception ex) { Log.Error($"{Name}: video {what} handler failed: {ex}"); }
        }
    }

    protected internal override void OnDestroyed() => Close();
}
