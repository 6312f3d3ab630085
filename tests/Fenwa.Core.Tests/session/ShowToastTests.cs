/*
 * Drives a ShowToast session object the way the host app does, by direct calls and by messages
 * posted to its inbox, and checks its state, its log and its calls back to the host. TestSession
 * supplies the world and the recording host, clipboard and toast that the assertions read. A
 * posted message or a delayed call takes effect only when the world steps, so those tests post or
 * call first, step, then assert. Tests that need another platform behaviour swap in one of the two
 * small doubles at the end.
 */
using Fenwa.Engine.Data;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;
using Vexa;

namespace Fenwa.Core.Tests.session;

public class ShowToastTests : IDisposable
{
    readonly TestSession _s = new();
    public void Dispose() => _s.Dispose();

    [Fact]
    public void A_second_session_object_in_a_later_scene_removes_itself_and_the_first_keeps_its_values()
    {
        _s.World.Scenes.Register("A", _ => _s.AddSession());
        // The second scene passes another host class, so the check on callingJavaClass below can
        // tell the surviving object from the newcomer.
        _s.World.Scenes.Register("B", _ => _s.AddSession("com.other.Host"));
        _s.World.Scenes.LoadNow("A");
        var first = ShowToast.instance!;
        first.gridText.Add(new GridThemeText { userSetText = "kept" });
        first.viewNo = 4;

        _s.World.Scenes.Load("B");
        // Load only asks for the scene; the step carries out the change.
        _s.World.Step();

        Assert.Same(first, ShowToast.instance);
        Assert.True(first.Exists());
        Assert.Single(_s.World.FindAll<ShowToast>(includeInactive: true));
        Assert.Equal(TestSession.HostClass, first.callingJavaClass);
        Assert.Equal("kept", Assert.Single(first.gridText).userSetText);
        Assert.Equal(4, first.viewNo);
        // Both objects log this line, the one that stays and the one that removes itself, hence
        // two.
        Assert.Equal(2, _s.Lines.Count(l => l == "MakeSingletone"));
    }

    [Fact]
    public void Fresh_session_has_the_documented_defaults()
    {
        var s = _s.AddSession();
        Assert.True(s.isStoryTheme);
        Assert.True(s.isThemeNormalResolution);
        Assert.Equal("0", s.SDCardorDefalt);
        Assert.Equal(0.6f, s.orvikNormalViewResolution);
        Assert.Equal(0.53f, s.orvikSmallViewResolution);
        Assert.Equal(255f, s.overlayAlpha);
        Assert.Equal(1f, s.overlaySpeed);
        Assert.Equal(HostBridge.Activity, s.currentActivity);
        Assert.True(s.SceneObject.SurvivesSceneLoads);
    }

    [Theory]
    [InlineData("0", 0, false)]
    [InlineData("1", 1, false)]
    [InlineData("2", 2, false)]
    [InlineData("3", 3, true)]
    [InlineData("4", 4, true)]
    public void selectView_sets_the_view_and_the_speed_theme_flag(string arg, int view, bool speed)
    {
        var s = _s.AddSession();
        // The flag starts as the opposite of the expected value, so the assertion passes only if
        // selectView writes it. Views 3 and 4 turn it on, 0 to 2 turn it off.
        var editor = new SceneObject("spawnManager").AddComponent<spawnManager>(m => m.speedTheme = !speed);
        s.selectView(arg);
        Assert.Equal(view, s.viewNo);
        Assert.Equal(speed, editor.speedTheme);
    }

    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    [InlineData("2", false)]
    [InlineData("-1", false)]
    [InlineData("17", false)]
    public void setCatagory_sets_story_mode_only_for_zero(string arg, bool story)
    {
        var s = _s.AddSession();
        // Starting from the opposite value proves that the call sets the mode for negative and
        // large numbers too, and does not just leave it alone.
        s.isStoryTheme = !story;
        s.setCatagory(arg);
        Assert.Equal(story, s.isStoryTheme);
        Assert.Contains("setCatagory " + story, _s.Lines);
    }

    /// <summary>
    /// The rows cover empty and blank text, a fraction with a point or a comma, a word, and
    /// 99999999999, which is a whole number but exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("getAndroidVersion", "")]
    [InlineData("getAndroidVersion", "24.0")]
    [InlineData("selectView", "three")]
    [InlineData("selectView", "1,5")]
    [InlineData("setCatagory", " ")]
    [InlineData("setCatagory", "99999999999")]
    public void Messages_that_are_not_whole_numbers_change_nothing_and_log_an_error(string message, string arg)
    {
        var s = _s.AddSession();
        var editor = new SceneObject("spawnManager").AddComponent<spawnManager>(m => m.speedTheme = true);
        // None of these starting values is a fresh session's default or the result of a rejected
        // argument, so a partial write would show up.
        s.androidVersion = 21;
        s.viewNo = 3;
        s.isStoryTheme = false;

        // The message is addressed by object name and method name, and reaches the session during
        // the next step.
        _s.World.Inbox.Post("ShowToast", message, arg);
        _s.World.Step();

        Assert.Equal(21, s.androidVersion);
        Assert.Equal(3, s.viewNo);
        Assert.True(editor.speedTheme);
        Assert.False(s.isStoryTheme);
        Assert.Contains(_s.Errors, e => e.Contains(message) && e.Contains("not a whole number"));
    }

    [Fact]
    public void getAndroidVersion_arrives_as_a_host_message()
    {
        var s = _s.AddSession();
        _s.World.Inbox.Post("ShowToast", "getAndroidVersion", "24");
        _s.World.Step();
        Assert.Equal(24, s.androidVersion);
        Assert.Contains("getAndroidVersion24", _s.Lines);
    }

    [Fact]
    public void Two_reports_in_one_frame_each_reach_the_clipboard_and_show_their_own_toast_in_order()
    {
        var s = _s.AddSession();
        s.ToAndroidClipBoard("LoadMusic EXfirst");
        s.ToAndroidClipBoard("E1 : second");

        Assert.Equal(new[] { "LoadMusic EXfirst", "E1 : second" }, _s.Clipboard.History);
        Assert.Equal(new[] { "LoadMusic EXfirst", "E1 : second" }, _s.Toast.Shown);
        // The shared fields hold just the latest text, while the histories above show that each
        // report was delivered with its own.
        Assert.Equal("E1 : second", s.input);
        Assert.Equal("E1 : second", s.toastMsg);
    }

    [Fact]
    public void Reports_posted_for_later_keep_their_own_text()
    {
        // With the UI work held back, both reports are made before either is shown. If the work
        // read the shared input field when it ran, both toasts would say "two"; each must carry
        // the text it was posted with.
        var queued = new QueuedUiThread();
        Fenwa.Engine.Platform.PlatformServices.UiThread = queued;
        var s = _s.AddSession();
        s.ToAndroidClipBoard("one");
        s.ToAndroidClipBoard("two");
        Assert.Empty(_s.Toast.Shown);

        queued.RunAll();

        Assert.Equal(new[] { "one", "two" }, _s.Clipboard.History);
        Assert.Equal(new[] { "one", "two" }, _s.Toast.Shown);
    }

    [Fact]
    public void Off_a_device_the_reporter_only_logs()
    {
        var s = _s.AddSession();
        // The mode is switched after the session exists, so it is the report itself that looks at
        // the mode.
        HostBridge.Mode = HostMode.DevelopmentRun;
        s.ToAndroidClipBoard("report");
        Assert.Empty(_s.Clipboard.History);
        Assert.Empty(_s.Toast.Shown);
        Assert.Contains("ToAndroidClipBoard", _s.Lines);
    }

    [Fact]
    public void A_failing_clipboard_ends_only_that_report()
    {
        var s = _s.AddSession();
        // The clipboard throws inside the first report. No toast follows for "lost", the exception
        // does not reach the test, and the next report works once the recording clipboard is back.
        Fenwa.Engine.Platform.PlatformServices.Clipboard = new FailingClipboard();
        s.ToAndroidClipBoard("lost");
        Fenwa.Engine.Platform.PlatformServices.Clipboard = _s.Clipboard;
        s.ToAndroidClipBoard("shown");
        Assert.Equal(new[] { "shown" }, _s.Toast.Shown);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void AddAudio_sends_createVideo_three_seconds_later_only_when_the_library_is_loaded(string libLoaded, bool sent)
    {
        // The empty row leaves the preference unset, which must count the same as "0".
        if (libLoaded.Length > 0) Preferences.SetString("IsLibLoaded", libLoaded);
        var s = _s.AddSession();
        _s.World.Step();
        s.AddAudio("/a/song.mp3", "/v/", "out.mp4", "1");

        // The world runs 30 frames a second: 89 frames are 2.97 s, just short of the three-second
        // delay, and two more make 91 frames or 3.03 s, just past it.
        _s.World.Run(89); // 2.97 s
        Assert.DoesNotContain("createVideo", _s.Host.Methods);
        _s.World.Run(2);

        if (!sent)
        {
            Assert.Empty(_s.Host.Calls);
            Assert.Contains("FinalAddAudio,Oops Audio Not Added, Because Lib Not Load", _s.Lines);
            return;
        }
        var call = Assert.Single(_s.Host.Calls);
        Assert.Equal(TestSession.HostClass, call.ClassName);
        Assert.Equal("createVideo", call.Method);
        // The activity comes first, then the four arguments of AddAudio in their given order.
        Assert.Equal(new object?[] { HostBridge.Activity, "/a/song.mp3", "/v/", "out.mp4", "1" }, call.Args);
    }

    [Fact]
    public void A_failing_createVideo_is_logged_with_its_prefix()
    {
        Preferences.SetString("IsLibLoaded", "1");
        var s = _s.AddSession();
        // FinalAddAudio is called directly, which skips the delay; the host's exception must end
        // up in the error log and not in the caller.
        _s.Host.FailWith = new InvalidOperationException("host gone");
        s.FinalAddAudio("a", "b", "c", "d");
        Assert.Contains("FinalAddAudio Ex : host gone", _s.Errors);
    }

    [Fact]
    public void Host_calls_go_to_the_session_class_with_the_activity_first_and_values_as_given()
    {
        _s.AddSession();
        Assert.True(ShowToast.CallHost("setMoreImageDialog", "2", 1.5f, 3, true));
        // CallPluginClass goes to a fixed class, whereas CallHost goes to the class the session
        // was created with.
        Assert.True(ShowToast.CallPluginClass("DisableFooter", ""));

        Assert.Collection(_s.Host.Calls,
            c =>
            {
                Assert.Equal((TestSession.HostClass, "setMoreImageDialog"), (c.ClassName, c.Method));
                Assert.Equal(new object?[] { HostBridge.Activity, "2", 1.5f, 3, true }, c.Args);
            },
            c =>
            {
                Assert.Equal(("com.root.bridge.AndroidPluginClass", "DisableFooter"), (c.ClassName, c.Method));
                Assert.Equal(new object?[] { HostBridge.Activity, "" }, c.Args);
            });
    }

    [Fact]
    public void Host_call_failures_never_propagate_and_skipped_calls_are_not_failures()
    {
        // A false result has two meanings, and the out value separates them: it holds a reason
        // when the call failed, as here without a session, and null when the call was skipped off
        // a device.
        Assert.False(ShowToast.TryCallHost("EnableFooter", out var noSession, ""));
        Assert.NotNull(noSession);

        _s.AddSession();
        _s.Host.FailWith = new InvalidOperationException("boom");
        Assert.False(ShowToast.TryCallHost("EnableFooter", out var failed, ""));
        Assert.Equal("boom", failed);

        // FailWith is still set, so a null reason also shows that the failing host was not
        // reached.
        HostBridge.Mode = HostMode.DevelopmentRun;
        Assert.False(ShowToast.TryCallHost("EnableFooter", out var skipped, ""));
        Assert.Null(skipped);
    }
}

/// <summary>
/// Stands in for a UI thread that is busy: posted work waits, in order, until the test asks for it.
/// </summary>
sealed class QueuedUiThread : Fenwa.Engine.Platform.IUiThread
{
    readonly Queue<Action> _work = new();
    public void Post(Action work) => _work.Enqueue(work);
    /// <summary>
    /// The queue is checked again after each item, so work posted by a running item is run in the
    /// same call.
    /// </summary>
    public void RunAll() { while (_work.TryDequeue(out var w)) w(); }
}

sealed class FailingClipboard : Fenwa.Engine.Platform.IClipboard
{
    public void SetText(string text) => throw new InvalidOperationException("no clipboard");
    public string? GetText() => null;
}
