using Fenwa.Engine.Diagnostics;

namespace Fenwa.Desktop.Host;

/// <summary>
/// What the desktop host answers, by host-call method name. An answer gets the call and posts
/// host messages back; a background answer runs on a pool thread (slow work: file copies,
/// muxing) and posts when done. Methods with no answer are only logged.
/// </summary>
public sealed class HostAnswerTable
{
    readonly object _gate = new();
    readonly Dictionary<string, (Action<HostRequest> Answer, bool Background)> _answers = new(StringComparer.Ordinal);
    readonly List<Action<HostRequest>> _atStart = new();

    /// <summary>Answers <paramref name="method"/> on the calling thread, right after the call is logged.</summary>
    public void Add(string method, Action<HostRequest> answer) => Set(method, answer, background: false);

    /// <summary>Answers <paramref name="method"/> on a pool thread.</summary>
    public void AddBackground(string method, Action<HostRequest> work) => Set(method, work, background: true);

    /// <summary>
    /// Runs once when the host attaches, before the first frame: what the host tells the core
    /// unasked (its API level, say). The request's call is a "start" pseudo-call.
    /// </summary>
    public void AtStart(Action<HostRequest> announce)
    {
        ArgumentNullException.ThrowIfNull(announce);
        lock (_gate) _atStart.Add(announce);
    }

    public bool Remove(string method) { lock (_gate) return _answers.Remove(method); }
    public bool Contains(string method) { lock (_gate) return _answers.ContainsKey(method); }
    public IReadOnlyList<string> Methods { get { lock (_gate) return _answers.Keys.Order(StringComparer.Ordinal).ToArray(); } }

    void Set(string method, Action<HostRequest> answer, bool background)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        ArgumentNullException.ThrowIfNull(answer);
        lock (_gate)
        {
            if (_answers.ContainsKey(method)) Log.Warning($"Host answer for '{method}' replaced");
            _answers[method] = (answer, background);
        }
    }

    internal bool TryGet(string method, out Action<HostRequest> answer, out bool background)
    {
        lock (_gate)
        {
            if (_answers.TryGetValue(method, out var e)) { (answer, background) = e; return true; }
        }
        answer = null!;
        background = false;
        return false;
    }

    internal Action<HostRequest>[] StartAnnouncements() { lock (_gate) return _atStart.ToArray(); }
}

/// <summary>The answers the desktop program uses; other files add theirs at start-up.</summary>
public static class HostAnswers
{
    public static HostAnswerTable Default { get; } = new();

    public static void Add(string method, Action<HostRequest> answer) => Default.Add(method, answer);
    public static void AddBackground(string method, Action<HostRequest> work) => Default.AddBackground(method, work);
    public static void AtStart(Action<HostRequest> announce) => Default.AtStart(announce);
}
