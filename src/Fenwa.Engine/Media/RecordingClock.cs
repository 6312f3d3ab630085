namespace Fenwa.Engine.Media;

/// <summary>
/// The clock of a recording: frame n of the file is frame n recorded, 1/fps apart, and the audio
/// is kept to the same count (see <see cref="Mp4Recorder"/>). Paused, it takes neither frames nor
/// samples, so paused time does not reach the file.
/// </summary>
public sealed class RecordingClock
{
    readonly Mp4Recorder _recorder;

    public RecordingClock(Mp4Recorder recorder) => _recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));

    public bool IsPaused => _recorder.Paused;

    /// <summary>Seconds of the recording so far.</summary>
    public double Seconds => _recorder.Seconds;

    public void Pause() => _recorder.Paused = true;

    public void UnPause() => _recorder.Paused = false;
}
