/*
 * Checks the host's answers to the slideshow's calls, using the EditorListener on an object named
 * after Parlune.VideoMakerData. Three calls are made before a single step, so whatever they post
 * would arrive together in the shared list.
 */
using Fenwa.Desktop.Host;
using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;

namespace Fenwa.Desktop.Tests.Host;

public class SlideshowAnswersTests : IDisposable
{
    readonly World _world = World.Create();
    readonly HostAnswerTable _answers = new();
    readonly DesktopHost _host;
    readonly List<(string Method, string Arg)> _got = new();

    public SlideshowAnswersTests()
    {
        SlideshowAnswers.Register(_answers);
        _host = new DesktopHost(_world, _answers, null);
        _host.Attach();
        new SceneObject(nameof(Parlune.VideoMakerData)).AddComponent<EditorListener>().Got = _got;
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_slideshow_text_editor_sends_the_record_back_and_the_other_calls_are_only_logged()
    {
        const string record = """{"Bdate":"7","Bmonth":"March","data":["A?B"]}""";
        HostBridge.Call("com/fenwa/Host", "SetTextData", record);
        HostBridge.Call("com/fenwa/Host", "NoEditableTextPanel", "");
        HostBridge.Call("com/fenwa/Host", "ResetSlideshowSound");
        _world.Step();
        // Only SetTextData answers, and the record returns character for character, including the
        // question mark in its text. The other two calls are recorded without a reply.
        Assert.Equal(new[] { ("EditText", record) }, _got);
        Assert.Equal(1, _host.CallCount("ResetSlideshowSound"));
    }
}
