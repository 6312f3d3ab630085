using System.Globalization;
using Fenwa.Engine.Host;

namespace Fenwa.Desktop.Host;

/// <summary>
/// One host call as an answer sees it. Answers reach the core only through <see cref="Post"/>,
/// which queues a host message for the start of a later frame, so an answer never re-enters the
/// code that made the call.
/// </summary>
public sealed class HostRequest
{
    readonly HostInbox _inbox;

    internal HostRequest(HostCall call, DesktopHost host, HostInbox inbox)
    {
        Call = call;
        Host = host;
        _inbox = inbox;
    }

    public HostCall Call { get; }
    public DesktopHost Host { get; }
    public string ClassName => Call.ClassName;
    public string Method => Call.Method;

    /// <summary>Number of arguments after the activity.</summary>
    public int ArgCount => Math.Max(0, Call.Args.Length - 1);

    /// <summary>Argument <paramref name="index"/> after the activity, as text ("" when absent or null).</summary>
    public string Arg(int index)
    {
        int i = index + 1;
        if (index < 0 || i >= Call.Args.Length) return "";
        return CallLog.Text(Call.Args[i]);
    }

    public void Post(string target, string method, string? argument = "") => _inbox.Post(target, method, argument);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{ClassName}.{Method} at frame {Call.Frame}");
}
