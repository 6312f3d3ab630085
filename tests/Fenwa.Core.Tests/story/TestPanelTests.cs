/*
 * Checks the strings the developer panel builds from a typed theme name, the chosen view and its
 * test folders. The constructor wires a panel to an input field, two objects to hide and a seeded
 * random source; the tests then call its methods and read the results from themePath, the session
 * log or the objects' active state.
 */
using System.Text.RegularExpressions;
using Fenwa.Engine.IO;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Vexa;

namespace Fenwa.Core.Tests.story;

/// <summary>The developer test panel builds the host's message strings from its test folders.</summary>
public sealed class TestPanelTests : IDisposable
{
    readonly StoryScene _s = new();
    readonly TestingTheme _panel;

    public TestPanelTests()
    {
        var input = SceneObject.CreateUI("inpFild").AddComponent<InputField>();
        input.Text = "story-single";
        _panel = new SceneObject("TestingTheme").AddComponent<TestingTheme>(t =>
        {
            t.inpFild = input;
            t.HideObj1 = new SceneObject("HideObj1");
            t.HideObj2 = new SceneObject("HideObj2");
            // A fixed seed makes the draws the same on each run.
            t.random = new Random(7);
        });
    }

    public void Dispose() => _s.Dispose();

    [Theory]
    [InlineData(null, "0")]
    [InlineData("SpedPort", "3")]
    [InlineData("SinSqr", "1")]
    public void Done_names_the_typed_theme_in_the_test_folder_with_the_view(string? button, string view)
    {
        // The view buttons are called by method name; with null none is pressed and the panel's
        // starting view, 0, is expected.
        if (button is not null) typeof(TestingTheme).GetMethod(button)!.Invoke(_panel, null);
        _panel.done();
        // The doubled dollar sign is the empty song field between path and view.
        var expected = "story-single$" + AppPaths.PersistentDir + "/Theme/story-single.kapsel$$" + view;
        Assert.Equal(expected, _panel.themePath);
        Assert.Contains(_s.S.Lines, l => l.Contains("Path is " + expected));
    }

    [Fact]
    public void A_photo_batch_has_one_item_per_slot_and_a_video_batch_only_views_0_and_1()
    {
        // The loaded theme has four slots, so the batch must run from item 0 to item 3.
        _s.Load(_s.Theme("R", slots: 4));
        _panel.setMultiImg();
        var p = Regex.Escape(AppPaths.PersistentDir);
        var batch = _s.S.Lines.Last(l => l.Contains("/image/") && l.Contains("#3?"));
        // The image number is random, so the pattern allows 1 to 4. The end is anchored to rule
        // out a fifth item, but the start is not, as the log line may have a prefix.
        Assert.Matches($"0\\?{p}/image/[1-4]\\.png\\?1#1\\?{p}/image/[1-4]\\.png\\?1#2\\?{p}/image/[1-4]\\.png\\?1#3\\?{p}/image/[1-4]\\.png\\?1$", batch.Trim());

        _panel.SpedPort();
        // Counted after the switch to view 3, where the video batch must add no line.
        int lines = _s.S.Lines.Count(l => l.Contains("/video/"));
        _panel.setMultiVideo();
        Assert.Equal(lines, _s.S.Lines.Count(l => l.Contains("/video/")));
    }

    [Fact]
    public void A_text_animation_is_drawn_from_the_effects_the_panel_lists_however_few()
    {
        _panel.effectList = new() { "anim-a", "anim-b" };
        // the draw once ran over 24 places whatever the list held: past its end it threw
        for (int i = 0; i < 40; i++) _panel.textAnimation();
        _panel.effectList.Clear();
        // An empty list must log an error; an exception would fail the test here.
        _panel.textAnimation();
        Assert.Contains(_s.S.Errors, e => e.Contains("lists no effects"));
    }

    [Fact]
    public void Hide_twice_restores_the_panel()
    {
        _panel.Hide();
        Assert.False(_panel.HideObj1!.ActiveSelf || _panel.HideObj2!.ActiveSelf || _panel.inpFild!.SceneObject.ActiveSelf);
        _panel.Hide();
        Assert.True(_panel.HideObj1!.ActiveSelf && _panel.HideObj2!.ActiveSelf && _panel.inpFild!.SceneObject.ActiveSelf);
    }
}
