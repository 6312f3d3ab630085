using System.Globalization;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.IO;
using Fenwa.Engine.Media;

namespace KadrinVexa;

/// <summary>
/// The recorder of one recording: picks the bit rate from the quality and the device class,
/// writes into the app's persistent data folder, and hands the finished path to the callback.
/// The callback runs on the main thread, from <see cref="Poll"/>, so what it starts touches the
/// scene safely. A recorder that could not be made holds no <see cref="recorder"/> and says why
/// in <see cref="Failure"/>.
/// </summary>
public sealed class MP4Recorder : IDisposable
{
    /// <summary>The platform recorder; none when it could not be made.</summary>
    public Mp4Recorder? recorder;

    readonly Action<string> _recordingCallback;
    bool _handled;

    /// <summary>Shader level of the drawing backend (GLSL 3.30).</summary>
    public const int GraphicsShaderLevel = 33;

    /// <summary>Whether the device reports a gyroscope; desktops have none.</summary>
    public const bool HasGyroscope = false;

    public MP4Recorder(int width, int height, float framerate, int sampleRate, int channelCount, Action<string> recordingCallback,
        int Quality, string FileName, int bitrate, int keyframeInterval)
    {
        _recordingCallback = recordingCallback ?? throw new ArgumentNullException(nameof(recordingCallback));
        try
        {
            int rate = BitRate(Quality, IsCapable(HasGyroscope, GraphicsShaderLevel), bitrate);
            var folder = AppPaths.Ensure(AppPaths.PersistentDir);
            if (HostBridge.IsDevice) Log.Info("Platform is detected android");
            OutputPath = Path.Combine(folder, FileName);
            Log.Info("Current Recording Frame Rate Is : " + framerate.ToString(CultureInfo.InvariantCulture));
            var made = Mp4Recorder.Start(new Mp4RecorderSettings
            {
                OutputPath = OutputPath,
                Width = width,
                Height = height,
                FrameRate = (int)MathF.Round(framerate),
                BitRate = rate,
                KeyFrameInterval = keyframeInterval,
                AudioSampleRate = sampleRate,
                AudioChannels = channelCount,
            });
            if (made.State == RecorderState.Failed) throw new InvalidOperationException(made.FailureText ?? "the recorder did not start");
            recorder = made;
        }
        catch (Exception ex)
        {
            Failure = ex.Message;
            Log.Error("Plaform Fining Error : " + ex.Message);
        }
    }

    /// <summary>Where the file goes (it gets " (1)" and so on when that name is taken when it finishes).</summary>
    public string? OutputPath { get; }

    /// <summary>Why the recording failed, once it has; null while all is well.</summary>
    public string? Failure { get; private set; }

    /// <summary>True once the recording has ended, with a file or a failure.</summary>
    public bool IsFinished => Failure is not null || recorder?.Completion.IsCompleted == true;

    /// <summary>The device classes of the bit-rate table: a gyroscope or a shader level of 31 or more.</summary>
    public static bool IsCapable(bool hasGyroscope, int shaderLevel) => hasGyroscope || shaderLevel >= 31;

    /// <summary>Bits a second for a quality; capable devices get the lower rates; an unlisted quality takes <paramref name="fallback"/>.</summary>
    public static int BitRate(int quality, bool capable, int fallback) => quality switch
    {
        1080 => capable ? 6757820 : 16191481,
        720 => capable ? 3378908 : 8095740,
        480 => capable ? 1689457 : 4047870,
        360 => capable ? 844727 : 2023933,
        _ => fallback,
    };

    /// <summary>
    /// Main thread, once a frame: when the platform recorder has finished a file, runs the
    /// completion callback with its path and returns true; a recording that failed returns true
    /// with <see cref="Failure"/> set and no callback. False while it runs (or after it was handled).
    /// </summary>
    public bool Poll()
    {
        if (_handled || recorder is null || !recorder.Completion.IsCompleted) return false;
        _handled = true;
        var result = recorder.Completion.Result;
        if (!result.Succeeded || result.Path is null)
        {
            Failure = result.Error ?? "the recording failed";
            return true;
        }
        _recordingCallback(result.Path);
        return true;
    }

    /// <summary>Stops without a file: the encoders end and partial files are removed.</summary>
    public void Cancel()
    {
        _handled = true;
        recorder?.Cancel();
    }

    /// <summary>Finishes the file; <see cref="Poll"/> reports it once it is complete.</summary>
    public void Dispose() => recorder?.Finish();
}
