/*
 * Checks both directions of traffic between the engine and its host. Inbound, messages posted to
 * the world's Inbox wait until Step, which passes them to [HostMessage] methods on components of
 * the named object. Outbound, HostBridge.Call hands a HostCall to the endpoint set on the world's
 * Host and reports success as a bool. Receiver, Recorder and Broken stand at the two ends and
 * either record what arrives or throw. The world is created before each test case, and scene
 * objects made afterwards are found by it without being passed in.
 */
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Tests.Host;

public class Receiver : Component
{
    public List<string> Got = new();

    [HostMessage] public void LoadWholeData(string arg) => Got.Add("LoadWholeData:" + arg);
    /// <summary>
    /// Private on purpose: the attribute decides whether the host can reach a method, not its
    /// visibility.
    /// </summary>
    [HostMessage] void PrivateMarked(string arg) => Got.Add("PrivateMarked:" + arg);
    public void Unmarked(string arg) => Got.Add("Unmarked:" + arg);
    [HostMessage] public void Fails(string arg) => throw new InvalidOperationException("handler failed");
}

public class HostInboxTests
{
    readonly World _w = World.Create();

    /// <summary>
    /// A null expected value means nothing may arrive. "loadwholedata" differs from a marked method
    /// only in case, so it must not match.
    /// </summary>
    [Theory]
    [InlineData("LoadWholeData", "LoadWholeData:x")]
    [InlineData("PrivateMarked", "PrivateMarked:x")]
    [InlineData("Unmarked", null)]
    [InlineData("loadwholedata", null)]
    [InlineData("Missing", null)]
    public void Only_marked_methods_receive_by_exact_name(string method, string? expected)
    {
        var r = new SceneObject("TemplateLoader").AddComponent<Receiver>();
        _w.Inbox.Post("TemplateLoader", method, "x");
        _w.Step();
        if (expected is null) Assert.Empty(r.Got);
        else Assert.Equal(new[] { expected }, r.Got);
    }

    [Fact]
    public void Messages_go_to_the_first_active_object_of_that_name_that_has_the_method()
    {
        // The first "Target" has the method but is inactive and the second is active but lacks it,
        // so delivery must pass over both to reach the third.
        var inactive = new SceneObject("Target").AddComponent<Receiver>();
        inactive.SceneObject.SetActive(false);
        new SceneObject("Target"); // active, but no receiver
        var live = new SceneObject("Target").AddComponent<Receiver>();
        _w.Inbox.Post("Target", "LoadWholeData", "a");
        // A message for a name that no object has must be dropped without upsetting Step.
        _w.Inbox.Post("Nobody", "LoadWholeData", "b");
        _w.Step();
        Assert.Empty(inactive.Got);
        Assert.Equal(new[] { "LoadWholeData:a" }, live.Got);
    }

    [Fact]
    public void Messages_posted_from_other_threads_arrive_on_the_main_thread_in_order_at_the_start_of_a_frame()
    {
        var r = new SceneObject("T").AddComponent<Receiver>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 25; i++) _w.Inbox.Post("T", "LoadWholeData", $"{t}-{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining first guarantees that all 4 × 25 messages are queued before the checks, so the
        // empty list shows that posting alone does not deliver.
        threads.ForEach(t => t.Join());
        Assert.Empty(r.Got); // nothing is delivered off the frame
        _w.Step();
        Assert.Equal(100, r.Got.Count);
        // The threads may interleave in any way, so only the order within each thread's own 25
        // messages is compared.
        for (int t = 0; t < 4; t++)
        {
            var mine = r.Got.Where(g => g.StartsWith($"LoadWholeData:{t}-")).ToList();
            Assert.Equal(Enumerable.Range(0, 25).Select(i => $"LoadWholeData:{t}-{i}"), mine);
        }
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_later_messages_still_arrive()
    {
        var r = new SceneObject("T").AddComponent<Receiver>();
        // Posted first, so an exception that escaped delivery would keep "after" from arriving.
        _w.Inbox.Post("T", "Fails", "");
        _w.Inbox.Post("T", "LoadWholeData", "after");
        _w.Step();
        Assert.Equal(new[] { "LoadWholeData:after" }, r.Got);
    }

    sealed class Recorder : IHostEndpoint
    {
        public List<HostCall> Calls = new();
        public void Receive(HostCall call) => Calls.Add(call);
    }

    sealed class Broken : IHostEndpoint
    {
        public void Receive(HostCall call) => throw new InvalidOperationException("host is down");
    }

    [Fact]
    public void Host_calls_put_the_activity_first_and_are_skipped_in_a_development_run()
    {
        var rec = new Recorder();
        _w.Host.Endpoint = rec;
        _w.Host.Activity = "act";
        Assert.True(HostBridge.Call("com.x.Host", "createVideo", "a", 3, true));
        // Three arguments go in and four come out: the activity is put ahead of them.
        Assert.Equal(new object?[] { "act", "a", 3, true }, rec.Calls.Single().Args);
        Assert.Equal("createVideo", rec.Calls[0].Method);

        HostBridge.Mode = HostMode.DevelopmentRun;
        Assert.False(HostBridge.Call("com.x.Host", "EnableFooter", ""));
        // The count is still one from the earlier call, so the skipped call never reached the
        // endpoint.
        Assert.Single(rec.Calls);
    }

    [Fact]
    public void A_failing_host_never_throws_into_the_caller()
    {
        _w.Host.Endpoint = new Broken();
        // The endpoint's exception is turned into a false result.
        Assert.False(HostBridge.Call("com.x.Host", "LoadVideo"));
    }

    [Fact]
    public void A_throwing_delivery_listener_ends_only_itself()
    {
        var r = new SceneObject("TemplateLoader").AddComponent<Receiver>();
        var heard = new List<string>();
        // Subscribed before the recording listener. Raising the event in the plain way would stop
        // at this exception and leave heard empty, so listeners have to be called one by one.
        _w.Inbox.Delivered += (_, _) => throw new InvalidOperationException("listener boom");
        _w.Inbox.Delivered += (m, ok) => heard.Add(m.Method + ":" + ok);
        _w.Inbox.Post("TemplateLoader", "LoadWholeData", "a");
        _w.Inbox.Post("TemplateLoader", "LoadWholeData", "b");
        _w.Step();
        Assert.Equal(new[] { "LoadWholeData:a", "LoadWholeData:b" }, r.Got);
        Assert.Equal(new[] { "LoadWholeData:True", "LoadWholeData:True" }, heard);
    }
}
