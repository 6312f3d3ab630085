/*
 * Exercises DesktopHost from both ends: calls made through HostBridge are written to a JSON-lines
 * log and matched by method name against the HostAnswerTable, and posted answers come back to
 * components as messages. Delivery happens only when the world steps, so the tests post first,
 * step, and then look at what a Listener heard. Each test has its own world, answer table and
 * temporary folder, and the host must be attached before calls reach it.
 */
using System.Text.Json;
using Fenwa.Desktop.Host;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;

namespace Fenwa.Desktop.Tests.Host;

public class Listener : Component
{
    public List<(string Arg, long Frame)> Got = new();
    /// <summary>
    /// Stores the frame of arrival beside the argument, so that a test can tell on which step a
    /// message was delivered and not just that it came.
    /// </summary>
    [HostMessage] public void Answer(string arg) => Got.Add((arg, World.Current.Time.Frame));
}

/// <summary>Makes a host call when told to, and records what it hears back.</summary>
public class Caller : Component
{
    public bool CallNow;
    protected override void OnFrame()
    {
        if (!CallNow) return;
        // Cleared before the call, so one request from a test makes exactly one host call however
        // many frames follow.
        CallNow = false;
        HostBridge.Call("host.Class", "pick", "x");
    }
}

public class DesktopHostTests : IDisposable
{
    readonly World _world = World.Create();
    readonly HostAnswerTable _answers = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fenwa-host-" + Guid.NewGuid().ToString("N"));
    readonly DesktopHost _host;

    public DesktopHostTests()
    {
        _host = new DesktopHost(_world, _answers, Path.Combine(_dir, "calls.jsonl"));
        _host.Attach();
    }

    public void Dispose()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Every_call_is_a_json_line_with_frame_time_class_method_and_typed_args()
    {
        // With an activity set, its address becomes the first entry of args in each logged call,
        // ahead of the caller's own arguments.
        _world.Host.Activity = new Uri("https://activity.example/1");
        _world.Run(4);
        HostBridge.Call("com.host.Bridge", "createVideo", "a\"b", 7, 2.5f, 0.1f, true, null, new[] { "x", "y" }, 1L << 40, DayOfWeek.Monday);
        HostBridge.Call("com.host.Bridge", "second");
        // Closes the log before it is read. Dispose runs again when the test ends, so the host has
        // to accept being disposed twice.
        _host.Dispose();

        var lines = File.ReadAllLines(_host.CallLogPath!);
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[0]);
        var e = doc.RootElement;
        Assert.Equal(4, e.GetProperty("frame").GetInt64());
        // Four frames at 30 frames a second give 4 / 30 = 0.1333 seconds, compared to nine
        // decimals.
        Assert.Equal(4 / 30.0, e.GetProperty("time").GetDouble(), 9);
        Assert.Equal("com.host.Bridge", e.GetProperty("class").GetString());
        Assert.Equal("createVideo", e.GetProperty("method").GetString());
        // Compares raw text, so number formats count too: 0.1f must appear as 0.1 and not as its
        // longer double value, 1L << 40 as 1099511627776, and an enum as its name in quotes.
        Assert.Equal("""["https://activity.example/1","a\"b",7,2.5,0.1,true,null,["x","y"],1099511627776,"Monday"]""",
            e.GetProperty("args").GetRawText());
        Assert.Contains("\"method\":\"second\",\"args\":[\"https://activity.example/1\"]", lines[1]);
    }

    [Fact]
    public void An_answer_posts_through_the_inbox_and_arrives_at_the_start_of_the_next_frame()
    {
        var listener = new SceneObject("Gallery").AddComponent<Listener>();
        var caller = new SceneObject("Core").AddComponent<Caller>();
        _answers.Add("pick", req => req.Post("Gallery", "Answer", req.Arg(0) + "|" + req.Arg(5)));
        _world.Run(2);
        caller.CallNow = true;
        _world.Step(); // frame 2: the call, answered at once, delivered next frame
        Assert.Empty(listener.Got);
        _world.Step();
        // The call is made in frame 2 and heard in frame 3. Arg(5) lies past the only argument and
        // adds nothing after the bar, which gives "x|".
        Assert.Equal(new[] { ("x|", 3L) }, listener.Got);
        Assert.Equal(1, _host.CallCount("pick"));
    }

    [Fact]
    public void A_background_answer_posts_from_another_thread_and_is_delivered_on_the_main_thread()
    {
        var listener = new SceneObject("Gallery").AddComponent<Listener>();
        using var posted = new ManualResetEventSlim();
        int answerThread = -1;
        _answers.AddBackground("slow", req =>
        {
            answerThread = Environment.CurrentManagedThreadId;
            req.Post("Gallery", "Answer", "done");
            posted.Set();
        });
        HostBridge.Call("c", "slow");
        Assert.True(posted.Wait(TimeSpan.FromSeconds(30)), "background answer never ran");
        // The event is set inside the answer, before the host has finished its bookkeeping for it.
        // Waiting for the pending count to reach zero makes sure the work has ended before the
        // thread and the message are checked.
        Assert.True(SpinWait.SpinUntil(() => _host.BackgroundPending == 0, TimeSpan.FromSeconds(30)));
        Assert.NotEqual(Environment.CurrentManagedThreadId, answerThread);
        _world.Step();
        Assert.Equal("done", Assert.Single(listener.Got).Arg);
    }

    [Fact]
    public void A_failing_answer_is_logged_and_the_call_is_still_recorded()
    {
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Written += OnLog;
        try
        {
            _answers.Add("boom", _ => throw new InvalidOperationException("answer broke"));
            // The exception must stay inside the host: the caller still gets true, and the failure
            // shows only as an error line in the log.
            Assert.True(HostBridge.Call("c", "boom"));
        }
        finally { Log.Written -= OnLog; }
        Assert.Contains(errors, m => m.Contains("answer broke"));
        Assert.Equal(1, _host.CallCount("boom"));
        // Read while the host is still open, so the line has to be on disk by the time the call
        // returns.
        Assert.Single(File.ReadAllLines(_host.CallLogPath!));
    }

    [Fact]
    public void Start_announcements_reach_the_core_in_the_first_frame()
    {
        var answers = new HostAnswerTable();
        answers.AtStart(req => req.Post("Session", "Answer", req.Host.ApiLevel.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var w = World.Create();
        // Created after the second world, since the listener has to live in the world that is
        // stepped below, not in the fixture's.
        var listener = new SceneObject("Session").AddComponent<Listener>();
        using var host = new DesktopHost(w, answers, null) { ApiLevel = 23 };
        host.Attach();
        Assert.Same(host, w.Host.Endpoint);
        w.Step();
        // Announcements are posted on attaching and heard in frame 0, the very first step.
        Assert.Equal(new[] { ("23", 0L) }, listener.Got);
    }
}
