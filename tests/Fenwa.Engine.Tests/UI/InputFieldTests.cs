/*
 * Drives a text input field the way a player would, through taps and keystrokes rather than direct
 * calls. Each test builds a small canvas, posts events to the current event system's queue and
 * steps the world, because the field reacts only once the queue is processed. The checks then read
 * the field's text, its focus and what its listeners collected.
 */
using System.Numerics;
using Fenwa.Engine.Input;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Tests.UI;

public class InputFieldTests
{
    readonly World _world = World.Create();

    /// <summary>
    /// Posts the whole batch before a single step, so a tap's press and release are handled in the
    /// same step.
    /// </summary>
    void Send(params InputEvent[] events)
    {
        foreach (var e in events) EventSystem.Current.Queue.Post(e);
        _world.Step();
    }

    void Tap(float x, float y) => Send(InputEvent.Down(new Vector2(x, y)), InputEvent.Up(new Vector2(x, y)));

    /// <summary>
    /// Goes by runes, not chars, so 😀 becomes one event with its full code point instead of two
    /// surrogate halves.
    /// </summary>
    static InputEvent[] Typing(string s) => s.EnumerateRunes().Select(r => InputEvent.Typed(r.Value)).ToArray();

    [Fact]
    public void A_tapped_field_takes_typing_and_backspace_and_a_press_elsewhere_ends_editing()
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var box = UiFixture.ImageBox(c, "inpFild", 100, 100, 300, 60).SceneObject;
        var shown = SceneObject.CreateUI("Text", box).AddComponent<SdfText>();
        var hint = SceneObject.CreateUI("Placeholder", box).AddComponent<SdfText>();
        UiFixture.ImageBox(c, "elsewhere", 500, 500, 100, 100);
        var field = box.AddComponent<InputField>();
        field.TextComponent = shown;
        field.Placeholder = hint;
        field.Text = "story-single";
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);
        Assert.Equal("story-single", shown.Text);
        Assert.False(hint.SceneObject.ActiveSelf);

        Send(Typing("x")); // not focused yet
        Assert.Equal("story-single", field.Text);
        Tap(150, 120);
        Assert.True(field.IsFocused);
        // Six erasures strip "single" and leave "story-", to which the next typing is appended.
        Send(InputEvent.EraseKey, InputEvent.EraseKey, InputEvent.EraseKey, InputEvent.EraseKey, InputEvent.EraseKey, InputEvent.EraseKey);
        Send(Typing("ready é😀"));
        Send(InputEvent.Typed(0x7), InputEvent.Typed(0xD800)); // controls and lone surrogates are not text
        Assert.Equal("story-ready é😀", field.Text);
        Assert.Equal("story-ready é😀", shown.Text);
        // One erasure must remove the whole emoji, which takes two chars in the string.
        Send(InputEvent.EraseKey);
        Assert.Equal("story-ready é", field.Text);
        Tap(150, 120); // a tap on the field keeps the focus
        Assert.True(field.IsFocused);
        Assert.Empty(ends);

        Tap(550, 550);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "story-ready é" }, ends);
        Assert.Equal("story-ready é", changes.Last());
        Send(Typing("zz"));
        Assert.Equal("story-ready é", field.Text);

        field.Text = "";
        Assert.True(hint.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Enter_ends_editing_and_the_limit_counts_characters()
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var field = UiFixture.ImageBox(c, "f", 0, 0, 300, 60).SceneObject.AddComponent<InputField>();
        field.CharacterLimit = 3;
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        Tap(10, 10);
        // The limit of 3 counts runes: "ab😀" is four chars but three characters, so "c" and "d"
        // are dropped.
        Send(Typing("ab😀cd"));
        Assert.Equal("ab😀", field.Text);
        Send(InputEvent.SubmitKey);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "ab😀" }, ends);
    }
}
