using Fenwa.Engine.Scene;
using KadrinVexa;

namespace Vexa;

/// <summary>
/// Stops the export's recording once its music has stopped, once per scene load (never for a
/// slideshow export, which stops by its length), and empties the export state's text lists for the next template.
/// </summary>
public class CaptureController : Component
{
    public static CaptureController? instance;

    /// <summary>The stop is armed until it has happened.</summary>
    public bool isCapturedComplete = true;

    /// <summary>Set when the export scene starts recording.</summary>
    public bool IsCapturing;

    protected override void OnCreated() => instance = this;

    protected override void OnFrame()
    {
        var state = Exists(ExportController.instance) ? ExportController.instance! : null;
        if (state is null || state._IsSlideShow || !IsCapturing || !isCapturedComplete) return;
        var export = Exists(ApplyExportSetting.instance) ? ApplyExportSetting.instance! : null;
        if (export is null || export.RecordsByLength || (Exists(export._Audio) && export._Audio!.IsPlaying)) return;
        if (Exists(ReplayCam.instance)) ReplayCam.instance!.StopRecording();
        state._myTextData_particle = new TextData { data = new List<string>() };
        state._myTextData_Title = new TextData { data = new List<string>() };
        isCapturedComplete = false;
    }
}
