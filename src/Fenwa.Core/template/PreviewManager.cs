using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;
using tessaly;

namespace Vexa;

/// <summary>
/// Frames the editor's preview as portrait (9:16, code "0") or square (1:1, code "2"): the
/// frame-size code, the main camera's target and the visible preview image, nothing else.
/// </summary>
public class PreviewManager : Component
{
    /// <summary>The scene's preview framer; set when created, never cleared.</summary>
    public static PreviewManager? instance;

    protected override void OnCreated() => instance = this;

    /// <summary>Frames the preview for a frame-size code; only "0" and "2" have a framing.</summary>
    [HostMessage]
    public void PreviewLoader(string size)
    {
        switch (size)
        {
            case "0": Load_9_16(); break;
            case "2": Load_1_1(); break;
        }
    }

    public void Load_9_16() => Frame("0");

    public void Load_1_1() => Frame("2");

    /// <summary>Landscape has no framing of its own.</summary>
    public void Load_16_9()
    {
    }

    static void Frame(string size)
    {
        if (Exists(ExportController.instance)) ExportController.instance!.CurrentSize = size;
        else Log.Error($"PreviewManager: there is no export state to take the frame size \"{size}\"");
        if (Exists(Projector.instance)) Projector.instance!.ShowFrame(size);
        else Log.Error($"PreviewManager: there is no projector to frame the preview for size \"{size}\"");
    }
}
