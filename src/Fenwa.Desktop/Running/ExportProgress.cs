using System.Globalization;
using Fenwa.Core.scenes;
using Fenwa.Engine.Scene;
using KadrinVexa;
using Vexa;

namespace Fenwa.Desktop.Running;

/// <summary>
/// The terminal's view of an export: what is happening and, while recording, a bar with the
/// percentage. On a terminal it redraws one line; into a file it writes a line per step and per 10 %.
/// A failed export ends the run at once (exit 1) instead of waiting for a file that will not come.
/// </summary>
public sealed class ExportProgress : IFrameSystem
{
    const int BarWidth = 30;

    readonly TextWriter _out;
    readonly bool _redraw;
    readonly RunSession _session;
    string _last = "";
    int _lastTenth = -1;
    bool _sawExport;

    public ExportProgress(RunSession session, TextWriter output, bool redraw)
    {
        _session = session;
        _out = output;
        _redraw = redraw;
        session.Host.Videos.Failed += reason => session.RequestStop(1, "the video could not be finished: " + reason);
    }

    /// <summary>
    /// A step of the request the core reported as failed (a song, a photo, a video, a bundle)
    /// ends the run before anything is recorded: a video without the user's media is no success.
    /// </summary>
    void CheckRequest()
    {
        var session = EngineObject.Exists(ShowToast.instance) ? ShowToast.instance! : null;
        if (session is null) return;
        if (session.ReportCount == 0) return;
        _session.RequestStop(1, "the template could not be loaded as asked: " + session.LastReport);
    }

    public void Tick(World world)
    {
        var text = Describe(world, out int percent);
        if (text is null) return;
        if (_redraw)
        {
            if (text == _last) return;
            _out.Write("\r" + text.PadRight(Math.Max(_last.Length, text.Length)));
            _out.Flush();
        }
        else
        {
            // a line per step, and while recording one per 10 %
            int tenth = text.StartsWith("Recording [", StringComparison.Ordinal) ? percent / 10 : -1;
            if (text.Split('[')[0] == _last.Split('[')[0] && tenth == _lastTenth) return;
            _lastTenth = tenth;
            _out.WriteLine(text);
        }
        _last = text;
    }

    /// <summary>Ends the line the bar was drawn on.</summary>
    public void Done()
    {
        if (_redraw && _last.Length > 0) _out.WriteLine();
        _last = "";
    }

    string? Describe(World world, out int percent)
    {
        percent = 0;
        var scene = world.Scenes.ActiveSceneName;
        if (scene != SceneCatalog.ExportScene)
        {
            if (!_sawExport) CheckRequest();
            return _sawExport ? "Saved; back in the editor" : "Loading the template";
        }
        _sawExport = true;
        var export = EngineObject.Exists(ApplyExportSetting.instance) ? ApplyExportSetting.instance : null;
        if (export is null) return "Preparing the video";
        if (export.HasFailed)
        {
            _session.RequestStop(1, "the export failed (the log says why)");
            return "Export failed";
        }
        var recorder = EngineObject.Exists(ReplayCam.instance) ? ReplayCam.instance : null;
        if (!export.startCalculate && !export.VideoReadyNow) return recorder?.IsRecording == true ? "Recording" : "Preparing the video";
        percent = Math.Clamp(export.FinalPercentage, 0, 100);
        if (recorder?.IsRecording != true) return "Finishing the file";
        int filled = percent * BarWidth / 100;
        return string.Create(CultureInfo.InvariantCulture, $"Recording [{new string('#', filled)}{new string('-', BarWidth - filled)}] {percent,3}%");
    }
}
