using Fenwa.Engine.Diagnostics;

namespace Fenwa.Desktop.Host;

/// <summary>
/// The host's screens for the Parlune slideshow: its text editor answers "SetTextData" by sending
/// the same record back to <c>VideoMakerData.EditText</c> (a script can answer with another);
/// "NoEditableTextPanel" and "ResetSlideshowSound" have nothing to show here and are logged.
/// </summary>
public static class SlideshowAnswers
{
    static readonly HashSet<HostAnswerTable> Registered = new();

    public static void Register(HostAnswerTable table)
    {
        lock (Registered)
            if (!Registered.Add(table)) return;
        table.Add("SetTextData", r => r.Post(nameof(Parlune.VideoMakerData), nameof(Parlune.VideoMakerData.EditText), r.Arg(0)));
        table.Add("NoEditableTextPanel", _ => Log.Info("Host: the slideshow theme has no texts to edit"));
        table.Add("ResetSlideshowSound", _ => Log.Info("Host: the slideshow's own song would be chosen again here"));
    }
}
