/*
 * Feeds EventSystem pointer, scroll and back events and checks what comes out: handler calls on
 * components, the behaviour of Button, Slider and Toggle, and pinch and rotation gestures. Most
 * tests lay out a small canvas with UiFixture, pass events to Send, which queues them and steps
 * the world once, and then compare what was recorded. The gesture handler test calls Process
 * directly and needs no Step. The constructor creates the world before a test touches the static
 * EventSystem.Current.
 */
using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Input;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Tests.UI;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Tests.Input;

public class EventSystemTests
{
    readonly World _world;
    public EventSystemTests() { _world = World.Create(); }

    /// <summary>
    /// One shared list for all the handlers, so tests can check the order between different kinds
    /// of call and not just their number.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Calls = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add("down");
        public void OnPointerUp(PointerEventData e) => Calls.Add("up");
        public void OnPointerClick(PointerEventData e) => Calls.Add("click");
        public void OnBeginDrag(PointerEventData e) => Calls.Add("begin");
        public void OnDrag(PointerEventData e) => Calls.Add("drag");
        public void OnEndDrag(PointerEventData e) => Calls.Add("end");
    }

    /// <summary>
    /// All the events given fall into a single frame because Step runs once. State kept per frame,
    /// such as PinchScale, therefore reflects the whole batch.
    /// </summary>
    void Send(params InputEvent[] events)
    {
        var q = EventSystem.Current.Queue;
        foreach (var e in events) q.Post(e);
        _world.Step();
    }

    static InputEvent Down(float x, float y, int id = 0) => InputEvent.Down(new Vector2(x, y), id);
    static InputEvent Move(float x, float y, int id = 0) => InputEvent.Move(new Vector2(x, y), id);
    static InputEvent Up(float x, float y, int id = 0) => InputEvent.Up(new Vector2(x, y), id);

    [Fact]
    public void Tap_goes_to_the_handler_above_the_top_most_graphic()
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var panel = UiFixture.Box(c, "panel", 0, 0, 400, 400);
        var rec = panel.AddComponent<Recorder>();
        UiFixture.ImageBox(panel, "icon", 10, 10, 50, 50);   // no handler of its own: bubbles up
        Send(Down(20, 20), Up(22, 21));
        Assert.Equal(new[] { "down", "up", "click" }, rec.Calls);
    }

    /// <summary>
    /// In the last row the pointer is released over the same element, but the drag cancels the
    /// click. Two moves give two "drag" calls: the first move raises both "begin" and "drag", and
    /// "up" comes before "end".
    /// </summary>
    [Theory]
    [InlineData(30f, 30f, false, new[] { "down", "up", "click" })]
    [InlineData(300f, 300f, false, new[] { "down", "up" })]                // released elsewhere: no click
    [InlineData(30f, 30f, true, new[] { "down", "begin", "drag", "drag", "up", "end" })]
    public void Click_needs_the_up_on_the_same_element_and_no_drag(float upX, float upY, bool drag, string[] expected)
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var rec = UiFixture.ImageBox(c, "a", 0, 0, 100, 100).AddComponent<Recorder>();
        UiFixture.ImageBox(c, "b", 200, 200, 200, 200);
        // The first move covers 30 units, enough to start a drag.
        if (drag) Send(Down(10, 10), Move(40, 10), Move(30, 30), Up(upX, upY));
        else Send(Down(10, 10), Up(upX, upY));
        Assert.Equal(expected, rec.Calls);
    }

    [Fact]
    public void Small_moves_below_the_threshold_do_not_start_a_drag()
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var rec = UiFixture.ImageBox(c, "a", 0, 0, 100, 100).AddComponent<Recorder>();
        // A move of (3, 2) is about 3.6 units, which stays under the drag threshold, so the tap
        // still counts as a click.
        Send(Down(10, 10), Move(13, 12), Up(13, 12));
        Assert.Equal(new[] { "down", "up", "click" }, rec.Calls);
    }

    [Fact]
    public void Button_clicks_only_while_interactable_and_a_throwing_listener_is_logged()
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var img = UiFixture.ImageBox(c, "btn", 0, 0, 100, 100);
        var button = img.SceneObject.AddComponent<Button>();
        int clicks = 0;
        // Added before the counting listener, so a count of 1 proves that an exception in one
        // listener does not stop the next.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => clicks++);
        var errors = new List<string>();
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Written += OnLog;
        try
        {
            _world.Step();
            Send(Down(50, 50), Up(50, 50));
            Assert.Equal(1, clicks);
            Assert.Contains(errors, e => e.Contains("boom"));

            button.Interactable = false;
            Send(Down(50, 50), Up(50, 50));
            Assert.Equal(1, clicks);

            button.Interactable = true;
            // The button itself is interactable again; now the CanvasGroup on the same object
            // blocks it.
            img.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
            Send(Down(50, 50), Up(50, 50));
            Assert.Equal(1, clicks);
        }
        finally { Log.Written -= OnLog; }
    }

    [Fact]
    public void Slider_follows_the_pointer_in_whole_numbers_and_reports_changes()
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var o = UiFixture.Box(c, "slider", 100, 100, 200, 40);
        o.AddComponent<Image>();
        var s = o.AddComponent<Slider>();
        s.MinValue = 0;
        s.MaxValue = 10;
        s.WholeNumbers = true;
        var seen = new List<float>();
        s.OnValueChanged.AddListener(seen.Add);
        // The track runs from x = 100 to 300 for values 0 to 10. At 150 the value is 2.5, which
        // becomes 3 and not the 2 that rounding half to even would give; at 252 it is 7.6, so 8;
        // at 900 it is held at 10. The release at the same spot reports nothing new.
        Send(Down(150, 120), Move(252, 120), Move(900, 120), Up(900, 120));
        Assert.Equal(new[] { 3f, 8f, 10f }, seen);
        // Held at the minimum 0. Setting from code also notifies, which is the final 0 in the list
        // below.
        s.Value = -4;
        Assert.Equal(0, s.Value);
        // Still rounded to a whole number, 7.4 to 7, but the listeners are not told.
        s.SetValueWithoutNotify(7.4f);
        Assert.Equal(7, s.Value);
        Assert.Equal(new[] { 3f, 8f, 10f, 0f }, seen);
    }

    [Fact]
    public void Toggle_flips_on_tap_and_shows_its_check()
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var o = UiFixture.Box(c, "toggle", 0, 0, 50, 50);
        o.AddComponent<Image>();
        var check = UiFixture.ImageBox(o, "check", 10, 10, 30, 30);
        // The check covers the tapped point (20, 20), so it must let the pointer through to the
        // toggle under it.
        check.RaycastTarget = false;
        var t = o.AddComponent<Toggle>();
        t.CheckGraphic = check;
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        Send(Down(20, 20), Up(20, 20));
        // The first tap turns it off, so a new toggle starts out on. The check graphic's Enabled
        // follows the value.
        Assert.False(t.IsOn);
        Assert.False(check.Enabled);
        Send(Down(20, 20), Up(20, 20));
        Assert.Equal(new[] { false, true }, seen);
        Assert.True(check.Enabled);
    }

    [Fact]
    public void Wheel_and_two_pointers_give_pinch_and_rotation_steps_and_escape_gives_back()
    {
        var es = EventSystem.Current;
        var pinches = new List<float>();
        var turns = new List<float>();
        int backs = 0;
        es.Pinched += pinches.Add;
        es.Rotated += turns.Add;
        es.Back += () => backs++;

        Send(InputEvent.Scroll(1), InputEvent.Scroll(-2), InputEvent.Scroll(1, shift: true), InputEvent.BackKey);
        // One notch up scales by 1.1 and two notches down by 1 / (1.1 × 1.1), about 0.826. The
        // notch with shift gives 15 degrees and no pinch.
        Assert.Equal(new[] { 1.1f, 1 / 1.21f }, pinches.Select(p => MathF.Round(p, 4)).ToArray(), new ToleranceComparer(1e-3f));
        Assert.Equal(new[] { 15f }, turns);
        Assert.Equal(1, backs);
        Assert.True(es.BackPressed);
        // The frame's pinch scale is the product of its steps: 1.1 / 1.21, about 0.909.
        Assert.Equal(1.1f / 1.21f, es.PinchScale, 3);

        pinches.Clear(); turns.Clear();
        // two fingers: spread from 100 to 200 apart, then turn the pair by 90 degrees
        Send(Down(300, 600, 1), Down(400, 600, 2), Move(500, 600, 2), Move(300, 800, 2));
        Assert.Equal(2f, pinches[0], 3);
        // The final move swings the second pointer from (500, 600) to (300, 800) around the first
        // at (300, 600). The distance stays 200, so it is a pure quarter turn; Last() picks out
        // that step.
        Assert.Equal(90f, turns.Last(), 1);
        // True only for the frame in which the back key arrived.
        Assert.False(es.BackPressed);

        // A frame without events returns both values to neutral: 1 for a ratio, 0 for an angle.
        _world.Step();
        Assert.Equal(1f, es.PinchScale);
        Assert.Equal(0f, es.RotationDelta);
    }

    [Fact]
    public void Events_with_positions_that_are_not_numbers_are_ignored()
    {
        var c = UiFixture.OverlayCanvas().SceneObject;
        var rec = UiFixture.ImageBox(c, "a", 0, 0, 100, 100).AddComponent<Recorder>();
        // One bad coordinate is enough to drop an event: NaN in x for the down, infinity in y for
        // the up.
        Send(InputEvent.Down(new Vector2(float.NaN, 5)), InputEvent.Up(new Vector2(5, float.PositiveInfinity)));
        Assert.Empty(rec.Calls);
    }

    sealed class ToleranceComparer(float tol) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tol;
        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, so a constant is
        /// used.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void Gesture_handlers_get_rotation_steps_and_pinch_ratios_less_one_until_all_are_removed()
    {
        var events = EventSystem.Current;
        var got = new List<string>();
        // Invariant formatting keeps the decimal point the same under any culture, which the text
        // comparison below depends on.
        events.GestureHandlers.AddPinch(s => got.Add(FormattableString.Invariant($"pinch {s:0.###}")));
        events.GestureHandlers.AddRotation(d => got.Add(FormattableString.Invariant($"turn {d:0.###}")));
        events.Process(InputEvent.Scroll(1));
        events.Process(InputEvent.Scroll(-1));
        events.Process(InputEvent.Scroll(1, shift: true));
        // Pinch handlers get the ratio less one: 1.1 gives 0.1, and 1 / 1.1, about 0.909, gives
        // -0.091. Rotation arrives as plain degrees.
        Assert.Equal(new[] { "pinch 0.1", "pinch -0.091", "turn 15" }, got);

        events.GestureHandlers.RemoveAll();
        events.Process(InputEvent.Scroll(1));
        // Still the three earlier entries, so the scroll after RemoveAll reached no handler.
        Assert.Equal(3, got.Count);
        Assert.Equal(0, events.GestureHandlers.Count);
    }
}
