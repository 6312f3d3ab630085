using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;
using Raylib_cs;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// The sound card through a raylib audio stream fed from our mix (32-bit float stereo). Attach it
/// with <c>world.System&lt;AudioMixer&gt;().Device = RaylibAudioDevice.TryOpen()</c> for a live
/// preview; without a card it returns null and the mixer keeps wall time.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Frames per raylib sub-buffer (two are queued): about 43 ms at 48 kHz.</summary>
    const int BufferFrames = 2048;

    AudioStream _stream;
    bool _open;
    // what was queued at the last submit, and when: the stream does not tell its play position
    readonly System.Diagnostics.Stopwatch _sinceSubmit = new();
    int _queuedAtSubmit;

    RaylibAudioDevice(AudioStream stream, int sampleRate)
    {
        _stream = stream;
        SampleRate = sampleRate;
        _open = true;
    }

    /// <summary>Opens the default sound card, or returns null (logged) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(int sampleRate = 0)
    {
        if (sampleRate <= 0) sampleRate = AudioSettings.SampleRate;
        if (!SoundSystemPresent())
        {
            Log.Info("No sound card or sound server: audio is mixed on the engine's clock and not played aloud");
            return null;
        }
        if (!Raylib_cs.Raylib.IsAudioDeviceReady()) Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Log.Info("No sound device: audio is mixed on the engine's clock and not played aloud");
            return null;
        }
        Raylib_cs.Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib_cs.Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)AudioSettings.Channels);
        if (!Raylib_cs.Raylib.IsAudioStreamValid(stream))
        {
            Log.Warning("The sound device would not open a stream: audio is not played aloud");
            Raylib_cs.Raylib.CloseAudioDevice();
            return null;
        }
        Raylib_cs.Raylib.PlayAudioStream(stream);
        return new RaylibAudioDevice(stream, sampleRate);
    }

    public int SampleRate { get; }

    /// <summary>
    /// On Linux: a sound card (ALSA) or a sound server socket (PulseAudio, PipeWire). Without
    /// either, opening the device would only fill stderr with ALSA complaints.
    /// </summary>
    static bool SoundSystemPresent()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal))
                return true;
        }
        catch (IOException) { }
        string? runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"));
    }

    public int FramesWanted => _open && Raylib_cs.Raylib.IsAudioStreamProcessed(_stream) ? BufferFrames : 0;

    /// <summary>What was queued at the last submit, less what has played since at the stream's rate.</summary>
    public int FramesQueued
    {
        get
        {
            if (!_open || !_sinceSubmit.IsRunning) return 0;
            double played = _sinceSubmit.Elapsed.TotalSeconds * SampleRate;
            return (int)Math.Max(0, _queuedAtSubmit - played);
        }
    }

    public void Submit(ReadOnlySpan<float> interleaved)
    {
        if (!_open) return;
        int channels = AudioSettings.Channels;
        int queued = FramesQueued;
        // raylib fills one whole sub-buffer per update, padding a short one with silence
        for (int offset = 0; offset < interleaved.Length; offset += BufferFrames * channels)
        {
            var chunk = interleaved.Slice(offset, Math.Min(BufferFrames * channels, interleaved.Length - offset));
            fixed (float* p = chunk)
                Raylib_cs.Raylib.UpdateAudioStream(_stream, p, chunk.Length / channels);
            queued += BufferFrames;
        }
        // two sub-buffers at most: a processed one was free, so the other is playing
        _queuedAtSubmit = Math.Min(queued, 2 * BufferFrames);
        _sinceSubmit.Restart();
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib_cs.Raylib.StopAudioStream(_stream);
        Raylib_cs.Raylib.UnloadAudioStream(_stream);
        Raylib_cs.Raylib.CloseAudioDevice();
    }
}
