using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Engine.Media;

/// <summary>
/// Mixes every playing <see cref="AudioSource"/> of the world into one listener output, once a
/// frame (<c>World.System&lt;AudioMixer&gt;()</c>). How many sample frames a frame gets:
/// <list type="bullet">
/// <item>fixed clock: after the mixer's k-th frame on that clock exactly round(k · rate / fps)
///   frames in total (15 s at 30 fps = 450 frames = 15 · rate), so audio and video share one clock;</item>
/// <item>real-time clock with a sound device: what the device asks for;</item>
/// <item>real-time clock without one (the usual case here): the frame's unscaled wall time.</item>
/// </list>
/// The newest output is kept for the spectrum (<see cref="AudioListener"/>) and each block goes
/// to the taps (the recorder).
///
/// What the listener hears in a frame (<see cref="Heard"/>): on the fixed clock and on wall time,
/// the block of this frame, the one the recorder pairs with the frame's picture; read before the
/// frame's mix, it is looked ahead from the playing sources without moving them. With a sound
/// device, the samples the device is playing now: what was mixed a buffer or two ago.
/// </summary>
public sealed class AudioMixer : IFrameSystem
{
    /// <summary>Output history kept per channel, enough for a 16 384-point spectrum.</summary>
    public const int HistoryFrames = 16384;

    /// <summary>The most a real-time frame mixes; a longer stall is skipped rather than caught up.</summary>
    const double MaxRealTimeBlock = 0.25;

    readonly List<AudioSource> _sources = new();
    readonly List<IAudioTap> _taps = new();
    readonly float[][] _history;
    int _historyWrite; // next write index, wraps at HistoryFrames
    float[] _block = new float[4096];
    int _blockFrames;

    // this frame's count, worked out once: the look-ahead and the mix both take it
    long _dueFrame = -1;
    int _due;
    long _mixedFrame = -1; // the world frame whose block is the last one mixed
    // this frame's block looked ahead of the mix, interleaved
    float[] _ahead = new float[4096];
    int _aheadFrames;
    long _aheadFrame = -1;
    float[] _heard = new float[4096]; // one channel: lead-in, then what is heard

    // fixed-clock accounting since the clock became fixed
    bool _wasFixed;
    int _fixedFps;
    long _fixedTicks, _fixedBase;
    double _realCarry;

    public AudioMixer() : this(AudioSettings.SampleRate) { }

    public AudioMixer(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        _history = new float[Channels][];
        for (int c = 0; c < Channels; c++) _history[c] = new float[HistoryFrames];
        Spectrum = new SpectrumAnalyzer();
    }

    public int SampleRate { get; }
    public int Channels => AudioSettings.Channels;

    /// <summary>Sample frames mixed since the mixer started.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>Seconds of output mixed since the mixer started.</summary>
    public double TimeMixed => (double)FramesMixed / SampleRate;

    /// <summary>This frame's block, interleaved stereo.</summary>
    public ReadOnlySpan<float> LastBlock => _block.AsSpan(0, _blockFrames * Channels);

    /// <summary>An attached sound card; null (no device) is normal and not an error.</summary>
    public IAudioDevice? Device
    {
        get => _device;
        set
        {
            if (value is not null && value.SampleRate != SampleRate)
            {
                Log.Error($"Audio device runs at {value.SampleRate} Hz but the mix is {SampleRate} Hz; not used");
                return;
            }
            _device = value;
        }
    }
    IAudioDevice? _device;

    internal SpectrumAnalyzer Spectrum { get; }

    internal void Add(AudioSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    internal void Remove(AudioSource source) => _sources.Remove(source);

    public void AddTap(IAudioTap tap) { if (!_taps.Contains(tap)) _taps.Add(tap); }
    public void RemoveTap(IAudioTap tap) => _taps.Remove(tap);

    public void Tick(World world)
    {
        int frames = Due(world);
        _mixedFrame = world.Time.Frame;
        if (_device is null || world.Clock.IsFixed)
        {
            Mix(frames);
            return;
        }
        // the device paces the mix: refill what it has played, a few buffers at most after a stall
        _blockFrames = 0;
        for (int round = 0; round < 4; round++)
        {
            int wanted;
            try { wanted = _device.FramesWanted; }
            catch (Exception ex) { DropDevice(ex); return; }
            if (wanted <= 0) return;
            Mix(wanted);
            try { _device.Submit(LastBlock); }
            catch (Exception ex) { DropDevice(ex); return; }
        }
    }

    void DropDevice(Exception ex)
    {
        Log.Error($"Audio device failed, going on without it: {ex.Message}");
        try { _device?.Dispose(); } catch (Exception) { }
        _device = null;
    }

    int Due(World world)
    {
        if (_dueFrame != world.Time.Frame)
        {
            _due = FramesDue(world);
            _dueFrame = world.Time.Frame;
        }
        return _due;
    }

    int FramesDue(World world)
    {
        if (world.Clock is FixedClock fixedClock)
        {
            if (!_wasFixed || fixedClock.FramesPerSecond != _fixedFps)
            {
                _wasFixed = true;
                _fixedFps = fixedClock.FramesPerSecond;
                _fixedTicks = 0;
                _fixedBase = FramesMixed;
            }
            _fixedTicks++;
            long target = _fixedBase + RoundDiv(_fixedTicks * SampleRate, _fixedFps);
            return (int)(target - FramesMixed);
        }
        _wasFixed = false;
        double exact = Math.Min(world.Time.UnscaledDelta, MaxRealTimeBlock) * SampleRate + _realCarry;
        int due = (int)Math.Floor(exact);
        _realCarry = exact - due;
        return due;
    }

    static long RoundDiv(long num, long den) => (2 * num + den) / (2 * den);

    /// <summary>Mixes <paramref name="frames"/> frames of every playing source and publishes them.</summary>
    internal void Mix(int frames)
    {
        int needed = frames * Channels;
        if (_block.Length < needed) _block = new float[Math.Max(needed, _block.Length * 2)];
        var block = _block.AsSpan(0, needed);
        block.Clear();
        _blockFrames = frames;
        if (frames == 0) return;

        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.IsPlaying) continue;
            try { s.MixInto(block, frames, SampleRate); }
            catch (Exception ex)
            {
                Log.Error($"{s.Name}: audio source failed and was stopped: {ex.Message}");
                s.Stop();
            }
        }

        WriteHistory(block, frames);
        FramesMixed += frames;

        for (int i = 0; i < _taps.Count; i++)
        {
            try { _taps[i].OnMixed(block, Channels, SampleRate); }
            catch (Exception ex) { Log.Error($"Audio tap {_taps[i].GetType().Name} failed: {ex.Message}"); }
        }
    }

    void WriteHistory(ReadOnlySpan<float> block, int frames)
    {
        int start = Math.Max(0, frames - HistoryFrames);
        int w = _historyWrite;
        for (int f = start; f < frames; f++)
        {
            for (int c = 0; c < Channels; c++) _history[c][w] = block[f * Channels + c];
            w = (w + 1) & (HistoryFrames - 1);
        }
        _historyWrite = w;
    }

    /// <summary>
    /// The samples of a channel heard in this frame (see the class summary), after
    /// <paramref name="lead"/> samples heard before them; <paramref name="heard"/> says how many
    /// are this frame's. Valid until the next call.
    /// </summary>
    internal ReadOnlySpan<float> Heard(World world, int channel, int lead, out int heard)
    {
        int room = HistoryFrames - lead;
        if (_device is not null && !world.Clock.IsFixed)
        {
            int queued;
            try { queued = _device.FramesQueued; }
            catch (Exception) { queued = 0; } // a failing device is dropped by the next mix
            queued = Math.Clamp(queued, 0, room);
            heard = Math.Clamp((int)Math.Round(Math.Min(world.Time.UnscaledDelta, MaxRealTimeBlock) * SampleRate), 0, room - queued);
            var span = HeardBuffer(lead + heard);
            CopyNewest(channel, span, skip: queued);
            return span;
        }
        if (world.InFrame && _mixedFrame != world.Time.Frame)
        {
            LookAhead(world);
            heard = _aheadFrames;
            var span = HeardBuffer(lead + heard);
            CopyNewest(channel, span[..lead]);
            for (int f = 0; f < heard; f++) span[lead + f] = _ahead[f * Channels + channel];
            return span;
        }
        heard = Math.Min(_blockFrames, room);
        var last = HeardBuffer(lead + heard);
        CopyNewest(channel, last);
        return last;
    }

    Span<float> HeardBuffer(int length)
    {
        if (_heard.Length < length) _heard = new float[Math.Max(length, _heard.Length * 2)];
        return _heard.AsSpan(0, length);
    }

    /// <summary>Mixes this frame's block ahead of time, leaving every source where it is.</summary>
    void LookAhead(World world)
    {
        if (_aheadFrame == world.Time.Frame) return;
        _aheadFrame = world.Time.Frame;
        int frames = Due(world);
        int needed = frames * Channels;
        if (_ahead.Length < needed) _ahead = new float[Math.Max(needed, _ahead.Length * 2)];
        var block = _ahead.AsSpan(0, needed);
        block.Clear();
        _aheadFrames = frames;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (!s.IsPlaying) continue;
            try { s.MixInto(block, frames, SampleRate, advance: false); }
            catch (Exception) { } // the mix itself reports and stops it
        }
    }

    /// <summary>
    /// Copies the newest <paramref name="destination"/>.Length samples of a channel, oldest first,
    /// leaving out the <paramref name="skip"/> newest.
    /// </summary>
    internal void CopyNewest(int channel, Span<float> destination, int skip = 0)
    {
        var h = _history[channel];
        int n = destination.Length;
        int start = (_historyWrite - skip - n) & (HistoryFrames - 1);
        int first = Math.Min(n, HistoryFrames - start);
        h.AsSpan(start, first).CopyTo(destination);
        if (first < n) h.AsSpan(0, n - first).CopyTo(destination[first..]);
    }
}
