using Fenwa.Engine.Media;
using Fenwa.Engine.Text;
using Vexa;

namespace Fenwa.Desktop.Host;

/// <summary>
/// What the host tells the session unasked when it starts: its API level, and the preferences
/// the host app keeps ("IsLibLoaded": its media library, here ffmpeg, is ready; "GoToMain" and
/// "BackFromRecording": a fresh launch, not a return).
/// </summary>
public static class SessionAnswers
{
    static readonly HashSet<HostAnswerTable> Registered = new();

    public static void Register(HostAnswerTable table)
    {
        lock (Registered)
            if (!Registered.Add(table)) return;
        table.AtStart(r => r.Post(SessionScene.SessionObjectName, "getAndroidVersion", Num.Text(r.Host.ApiLevel)));
        table.AtStart(r =>
        {
            r.Host.WritePreference("IsLibLoaded", PrefValue.Of(MediaTools.Ffmpeg.IsAvailable ? "1" : "0"), out _);
            r.Host.WritePreference("GoToMain", PrefValue.Of(0), out _);
            r.Host.WritePreference("BackFromRecording", PrefValue.Of(0), out _);
        });
    }
}
