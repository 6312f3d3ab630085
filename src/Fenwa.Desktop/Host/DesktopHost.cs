using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;

namespace Fenwa.Desktop.Host;

/// <summary>
/// Stands in for the phone's host application: receives every host call, writes it to the call
/// log and the log, answers it from the answer table, and keeps the host state the core asks
/// about (API level, preferences the host writes).
/// </summary>
public sealed class DesktopHost : IHostEndpoint, IDisposable
{
    readonly World _world;
    readonly HostAnswerTable _answers;
    readonly CallLog? _callLog;
    readonly object _gate = new();
    readonly List<HostCall> _calls = new();
    readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    readonly Dictionary<string, ScriptAnswer> _scriptAnswers = new(StringComparer.Ordinal);
    readonly Dictionary<string, Queue<ScriptAnswer>> _onceAnswers = new(StringComparer.Ordinal);
    int _backgroundPending;
    PreferenceStore? _preferences;

    public DesktopHost(World world, HostAnswerTable answers, string? callLogPath)
    {
        _world = world;
        _answers = answers;
        if (callLogPath is not null) _callLog = new CallLog(callLogPath);
        Videos = new VideoHandOff(world);
    }

    /// <summary>The host's side of finished videos: output folder, muxing, the answers.</summary>
    public VideoHandOff Videos { get; }

    /// <summary>The Android API level this host reports.</summary>
    public int ApiLevel { get; set; } = 24;

    public string? CallLogPath => _callLog?.Path;

    /// <summary>Why lines of the call log were lost; null while all got written.</summary>
    public string? CallLogFailure => _callLog?.Failure;

    /// <summary>Raised on the calling thread after a call was logged and before it is answered.</summary>
    public event Action<HostCall>? CallReceived;

    /// <summary>Background answers still running.</summary>
    public int BackgroundPending => Volatile.Read(ref _backgroundPending);

    public IReadOnlyList<HostCall> Calls { get { lock (_gate) return _calls.ToArray(); } }

    /// <summary>How many calls of <paramref name="method"/> have arrived so far.</summary>
    public int CallCount(string method) { lock (_gate) return _counts.GetValueOrDefault(method); }

    /// <summary>How many calls of any name have arrived so far: the position the next call will take.</summary>
    public int CallTotal { get { lock (_gate) return _calls.Count; } }

    /// <summary>Position of the first call of <paramref name="method"/> at or after <paramref name="from"/>, or -1.</summary>
    public int FindCall(string method, int from)
    {
        lock (_gate)
        {
            for (int i = Math.Max(0, from); i < _calls.Count; i++)
                if (_calls[i].Method == method) return i;
            return -1;
        }
    }

    /// <summary>Becomes the world's host endpoint and runs the start announcements.</summary>
    public void Attach()
    {
        _world.Host.Endpoint = this;
        _world.Inbox.Delivered += Videos.NoteMessage;
        var start = new HostCall(_world.Time.Frame, _world.Time.Unscaled, nameof(DesktopHost), "start", new object?[] { _world.Host.Activity });
        foreach (var announce in _answers.StartAnnouncements())
            RunAnswer(announce, new HostRequest(start, this, _world.Inbox));
    }

    public void Receive(HostCall call)
    {
        lock (_gate)
        {
            _calls.Add(call);
            _counts[call.Method] = _counts.GetValueOrDefault(call.Method) + 1;
        }
        Log.Info($"Host call {CallLog.Describe(call)} at frame {call.Frame}");
        try { _callLog?.Write(call); }
        catch (Exception ex) { Log.Error($"Call log write failed: {ex.Message}"); }
        try { CallReceived?.Invoke(call); }
        catch (Exception ex) { Log.Error($"Host call listener failed: {ex.Message}"); }

        var request = new HostRequest(call, this, _world.Inbox);
        if (TakeScriptAnswer(call.Method) is { } scripted)
        {
            if (scripted.Arg is null) Log.Info($"Host call {call.Method}: no answer, as the script says");
            else RunAnswer(r => r.Post(scripted.To, scripted.Method, scripted.Fill(r.Call)), request);
            return;
        }
        if (!_answers.TryGet(call.Method, out var answer, out bool background)) return;
        if (!background)
        {
            RunAnswer(answer, request);
            return;
        }
        Interlocked.Increment(ref _backgroundPending);
        Task.Run(() =>
        {
            try { RunAnswer(answer, request); }
            finally { Interlocked.Decrement(ref _backgroundPending); }
        });
    }

    /// <summary>
    /// Answers <see cref="ScriptAnswer.Call"/> with <paramref name="answer"/> in place of the
    /// table's: from now on, or with <paramref name="once"/> its next call only (once-answers
    /// queue up and come before a standing one).
    /// </summary>
    public void SetAnswer(ScriptAnswer answer, bool once)
    {
        lock (_gate)
        {
            if (!once) _scriptAnswers[answer.Call] = answer;
            else
            {
                if (!_onceAnswers.TryGetValue(answer.Call, out var q)) _onceAnswers[answer.Call] = q = new Queue<ScriptAnswer>();
                q.Enqueue(answer);
            }
        }
    }

    ScriptAnswer? TakeScriptAnswer(string method)
    {
        lock (_gate)
        {
            if (_onceAnswers.TryGetValue(method, out var q) && q.TryDequeue(out var next)) return next;
            return _scriptAnswers.GetValueOrDefault(method);
        }
    }

    /// <summary>Where the host writes preferences; the app's own store unless set.</summary>
    public PreferenceStore Preferences
    {
        get => _preferences ?? Fenwa.Engine.Data.Preferences.Store;
        set => _preferences = value;
    }

    /// <summary>Writes a preference as the host app does, saved at once so the file has it too.</summary>
    public bool WritePreference(string key, PrefValue value, out string error)
    {
        var store = Preferences;
        switch (value.Kind)
        {
            case PrefKind.Int: store.SetInt(key, value.Int); break;
            case PrefKind.Float: store.SetFloat(key, value.Float); break;
            default: store.SetString(key, value.String); break;
        }
        if (store.Save())
        {
            error = "";
            return true;
        }
        error = $"{store.Path} could not be saved (see the log)";
        return false;
    }

    static void RunAnswer(Action<HostRequest> answer, HostRequest request)
    {
        try { answer(request); }
        catch (Exception ex) { Log.Error($"Host answer to {request} failed: {ex}"); }
    }

    public void Dispose()
    {
        if (ReferenceEquals(_world.Host.Endpoint, this)) _world.Host.Endpoint = null;
        _world.Inbox.Delivered -= Videos.NoteMessage;
        _callLog?.Dispose();
    }
}
