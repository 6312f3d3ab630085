using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using KadrinVexa;
using Time = Fenwa.Engine.Timing.Time;

namespace Vexa;

/// <summary>
/// Recording a rebuilt slideshow. A slideshow's own rebuild chain ends by calling
/// <see cref="StartRecordingFor"/> in the frame its last step is done; the recording then takes
/// exactly round(length × 30) frames of the fixed clock and stops by itself (music and text
/// lists as the template stop leaves them), and the file goes to the host on the usual road.
/// A step of such a chain that cannot be done calls <see cref="FailExport"/>.
/// </summary>
public partial class ApplyExportSetting
{
    /// <summary>Frames a recording by length takes; 0 when the recording stops with its music instead.</summary>
    [NonSerialized] int _lengthFrames;
    [NonSerialized] int _lengthFramesTaken;
    [NonSerialized] long _lengthStartFrame;
    [NonSerialized] float _loopStart, _loopEnd;

    /// <summary>True while a recording by length runs (the music-stop check of templates stays out of it).</summary>
    public bool RecordsByLength => _lengthFrames > 0;

    /// <summary>The export of an Ombrel slideshow: its own rebuild chain, which ends in <see cref="StartRecordingFor"/>.</summary>
    void StartSlideshowRebuild()
    {
        // the scene is built in code with it; without it the scene only shows its frame
        if (!Exists(Ombrel.SlideShowExportScene.instance))
        {
            Log.Error("The export scene has no slideshow rebuild; nothing is recorded");
            return;
        }
        Ombrel.SlideShowExportScene.instance!.StartLoadingSlideshow();
    }

    /// <summary>
    /// Runs a slideshow's own rebuild <paramref name="rebuild"/> (it calls <see cref="FailExport"/>
    /// when a step cannot be done), then, in the frame it ends, asks <paramref name="recording"/>
    /// what to record (read then: a theme's scripts may set the length as they start) and starts it.
    /// </summary>
    public void RecordSlideshow(IEnumerator<Wait?> rebuild, Func<(float Length, AudioClip? Song, float From, float LoopEnd)> recording)
    {
        StartRoutine(Run());
        IEnumerator<Wait?> Run()
        {
            yield return Wait.For(rebuild);
            if (_failed) yield break;
            var (length, song, from, loopEnd) = recording();
            StartRecordingFor(length, song, from, loopEnd);
        }
    }

    /// <summary>round(<paramref name="seconds"/> × 30): the frames a recording of that length takes.</summary>
    public static int FramesFor(float seconds) =>
        float.IsFinite(seconds) && seconds > 0 ? (int)Math.Round(seconds * 30.0, MidpointRounding.AwayFromZero) : 0;

    /// <summary>
    /// Starts recording now, for <paramref name="seconds"/>, with <paramref name="clip"/> playing
    /// on the export's music source from <paramref name="from"/> s: looped over
    /// [<paramref name="from"/>, <paramref name="loopEnd"/>) when the end is after the start, else
    /// over the whole clip. False when it did not start (a length of 0, no song, no recorder: the
    /// export has then failed; a camera that could not attach has reloaded the scene).
    /// </summary>
    public bool StartRecordingFor(float seconds, AudioClip? clip, float from = 0, float loopEnd = 0)
    {
        if (_failed) return false;
        int frames = FramesFor(seconds);
        if (frames == 0)
        {
            FailExport($"The slideshow has no length to record ({Num(seconds)} s)");
            return false;
        }
        if (clip is null)
        {
            FailExport("The slideshow has no song to record");
            return false;
        }
        var recorder = Recorder;
        if (recorder is null)
        {
            FailExport("The export scene has no recorder");
            return false;
        }
        var state = State!;
        // the host is told this length for the music it adds
        state.TotalVideoLength = seconds;
        _VexaClip = clip;
        RecordFromFrameWhenSizesMatch(recorder);
        recorder.StartRecording();
        if (!recorder.IsRecording || _failed) return false;
        if (Exists(CaptureController.instance)) CaptureController.instance!.IsCapturing = true;
        _lengthFrames = frames;
        _lengthFramesTaken = 0;
        _lengthStartFrame = Time.FrameCount;
        TotalLength = seconds;
        CurrentTime = seconds;
        startCalculate = true;
        // the recorder started the clip from its beginning, once; the slideshow's music loops
        (_loopStart, _loopEnd) = (from, loopEnd > from ? loopEnd : 0);
        if (Exists(_Audio))
        {
            _Audio!.Clip = clip;
            _Audio.Loop = true;
            _Audio.Mute = false;
            if (!_Audio.IsPlaying) _Audio.Play();
            _Audio.Time = from;
        }
        SetActive(_DataLoaders, false);
        Log.Info($"Recording the slideshow: {Num(seconds)} s, {frames} frames");
        return true;
    }

    /// <summary>The per-frame part of a recording by length: the music's cut loop, then the stop once every frame is taken.</summary>
    void StepRecordingByLength()
    {
        if (_lengthFrames == 0) return;
        if (_loopEnd > 0 && Exists(_Audio) && _Audio!.IsPlaying && _Audio.Time >= _loopEnd) _Audio.Time = _loopStart;
        var recorder = Recorder;
        // frames drawn since the start: the start frame was drawn after the step that started it
        if (Time.FrameCount > _lengthStartFrame && recorder?.recordingClock?.IsPaused != true) _lengthFramesTaken++;
        if (_lengthFramesTaken < _lengthFrames) return;
        _lengthFrames = 0;
        recorder?.StopRecording();
        if (Exists(_Audio)) _Audio!.Stop();
        if (Exists(CaptureController.instance)) CaptureController.instance!.isCapturedComplete = false;
        if (State is { } state)
        {
            state._myTextData_particle = new TextData { data = new List<string>() };
            state._myTextData_Title = new TextData { data = new List<string>() };
        }
        Log.Info("The slideshow recording has all its frames");
    }
}
