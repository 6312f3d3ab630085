using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Media;

/// <summary>
/// Plays one clip into the listener output (see <see cref="AudioMixer"/>).
///
/// <see cref="Play"/> plays from <see cref="Time"/>; <see cref="Stop"/> and reaching the clip's
/// end (unless <see cref="Loop"/>) stop and rewind to 0; <see cref="Pause"/> holds the position
/// for <see cref="UnPause"/> or <see cref="Play"/>. A disabled source, or one on an inactive
/// object, is silent and holds its position until it is live again. Sources follow the mixer's
/// clock, not the time scale: at time scale 0 they keep playing.
/// </summary>
public class AudioSource : Component
{
    enum State { Stopped, Playing, Paused }

    AudioClip? _clip;
    // runtime state: a copy starts stopped at 0 on its own mixer, and a bundle cannot set it
    [NonSerialized] double _position; // in clip sample frames
    [NonSerialized] State _state;
    float _volume = 1f;
    [NonSerialized] AudioMixer? _mixer;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            _state = State.Stopped;
            _position = 0;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Muted sources advance as usual but add nothing to the output.</summary>
    public bool Mute { get; set; }

    /// <summary>Gain from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>True while playing (not paused, not stopped) and live in the world.</summary>
    public bool IsPlaying => _state == State.Playing && IsActiveAndEnabled;

    public bool IsPaused => _state == State.Paused;

    /// <summary>Position in seconds. Setting clamps to the clip; it keeps the play, pause or stop state.</summary>
    public float Time
    {
        get => _clip is null ? 0f : (float)(_position / _clip.Frequency);
        set
        {
            if (_clip is null) return;
            if (!float.IsFinite(value))
            {
                Log.Warning($"{Name}: audio time {value} ignored");
                return;
            }
            _position = Math.Clamp((double)value * _clip.Frequency, 0, _clip.FrameCount);
        }
    }

    /// <summary>Position in clip sample frames.</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set { if (_clip is not null) _position = Math.Clamp(value, 0, _clip.FrameCount); }
    }

    /// <summary>Plays from the current position (from where a pause or a seek left it, else from 0).</summary>
    public void Play()
    {
        if (_clip is null)
        {
            Log.Warning($"{Name}: Play with no audio clip");
            return;
        }
        if (_position >= _clip.FrameCount && !Loop) _position = 0;
        _state = State.Playing;
        Attach();
    }

    public void Pause()
    {
        if (_state == State.Playing) _state = State.Paused;
    }

    public void UnPause()
    {
        if (_state == State.Paused) _state = State.Playing;
    }

    public void Stop()
    {
        _state = State.Stopped;
        _position = 0;
    }

    protected internal override void OnEnabled() => Attach();

    protected internal override void OnDisabled() => Detach();

    protected internal override void OnDestroyed()
    {
        Detach();
        _state = State.Stopped;
    }

    internal override bool HasFrameStep => false;

    void Attach()
    {
        if (!IsActiveAndEnabled || _mixer is not null) return;
        var world = SceneObject.World;
        if (world is null) return;
        _mixer = world.System<AudioMixer>();
        _mixer.Add(this);
    }

    void Detach()
    {
        _mixer?.Remove(this);
        _mixer = null;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> output frames of this source into <paramref name="output"/>
    /// (interleaved stereo at <paramref name="outputRate"/>) and advances. A clip at another
    /// rate is resampled linearly; mono plays on both sides, channels past two are dropped.
    /// With <paramref name="advance"/> false the source stays where it is (a look at what it
    /// will play next).
    /// </summary>
    internal void MixInto(Span<float> output, int frames, int outputRate, bool advance = true)
    {
        if (_state != State.Playing || _clip is null) return;
        var clip = _clip;
        int n = clip.FrameCount;
        if (n == 0) { if (advance) Stop(); return; }

        float[] s = clip.Samples;
        int ch = clip.Channels;
        int right = ch > 1 ? 1 : 0;
        double step = (double)clip.Frequency / outputRate;
        float gain = Mute ? 0f : _volume;
        double pos = _position;

        int i = 0;
        while (i < frames)
        {
            if (pos >= n)
            {
                if (!Loop) break;
                pos -= n * Math.Floor(pos / n);
            }
            if (gain == 0f)
            {
                // silent: advance to the clip's end or the block's end in one go
                int left = frames - i;
                double room = (n - pos) / step;
                int take = room >= left ? left : Math.Max(1, (int)Math.Ceiling(room));
                pos += take * step;
                i += take;
                continue;
            }
            int i0 = (int)pos;
            double frac = pos - i0;
            float l, r;
            if (frac == 0)
            {
                l = s[i0 * ch];
                r = s[i0 * ch + right];
            }
            else
            {
                int i1 = i0 + 1;
                if (i1 >= n) i1 = Loop ? 0 : n - 1;
                float f = (float)frac;
                l = s[i0 * ch] + (s[i1 * ch] - s[i0 * ch]) * f;
                r = s[i0 * ch + right] + (s[i1 * ch + right] - s[i0 * ch + right]) * f;
            }
            output[2 * i] += l * gain;
            output[2 * i + 1] += r * gain;
            pos += step;
            i++;
        }
        if (!advance) return;
        if (pos >= n && !Loop)
        {
            _state = State.Stopped;
            _position = 0;
        }
        else _position = pos >= n ? pos - n * Math.Floor(pos / n) : pos;
    }
}
