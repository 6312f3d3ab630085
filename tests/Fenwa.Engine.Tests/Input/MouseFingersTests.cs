/*
 * Checks how mouse buttons become touch-like pointer events and how two pointers become pinch and
 * turn steps. The first two tests feed a fresh MouseFingers one poll at a time; it appends events
 * to the caller's list, which Show flattens to text so that kind, pointer, position and order are
 * compared at once. The last test bypasses the mouse and hands events straight to the EventSystem,
 * whose handlers write down each step.
 */
using System.Numerics;
using Fenwa.Engine.Input;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Tests.Input;

public class MouseFingersTests
{
    /// <summary>
    /// The arguments read: went down during this poll, is down now, was let go during this poll.
    /// Click therefore sets the first and last but not the middle one.
    /// </summary>
    static readonly MouseButtonState Up = new(false, false, false), Press = new(true, true, false), Held = new(false, true, false),
        Release = new(false, false, true), Click = new(true, false, true);

    static string Show(List<InputEvent> events) => string.Join(" ", events.Select(e =>
        FormattableString.Invariant($"{e.Kind switch { InputEventKind.PointerDown => "down", InputEventKind.PointerMove => "move", _ => "up" }}{e.PointerId}@{e.Position.X},{e.Position.Y}")));

    [Fact]
    public void The_right_button_is_finger_1_and_while_held_the_mouse_moves_it_alone()
    {
        var m = new MouseFingers();
        var got = new List<InputEvent>();
        void Poll(float x, float y, MouseButtonState l, MouseButtonState r) => m.Poll(new Vector2(x, y), l, r, got);
        Poll(100, 100, Press, Up);
        Poll(110, 100, Held, Up);
        Poll(110, 100, Held, Press);
        Assert.Equal(2, m.Down);
        Poll(150, 130, Held, Held);
        Poll(170, 100, Held, Release);
        Poll(180, 100, Held, Up);
        Poll(180, 100, Release, Up);
        Poll(10, 10, Click, Up); // pressed and let go within one poll
        Assert.Equal("down0@100,100 move0@110,100 down1@110,100 move1@150,130 move1@170,100 up1@170,100 move0@180,100 up0@180,100 down0@10,10 up0@10,10", Show(got));
        Assert.Equal(0, m.Down);
    }

    [Fact]
    public void Finger_0_let_go_while_finger_1_is_held_is_released_where_it_stayed()
    {
        var m = new MouseFingers();
        var got = new List<InputEvent>();
        m.Poll(new(50, 50), Press, Up, got);
        m.Poll(new(50, 50), Held, Press, got);
        // The cursor is at 90,50, but finger 0 stopped following it when finger 1 went down, so
        // its up must carry 50,50.
        m.Poll(new(90, 50), Release, Held, got);
        m.Poll(new(95, 50), Up, Held, got);
        Assert.Equal("down0@50,50 down1@50,50 move1@90,50 up0@50,50 move1@95,50", Show(got));
    }

    [Fact]
    public void A_pair_that_starts_on_one_point_gives_steps_once_16_px_apart_and_the_pinch_handler_gets_ratio_less_one()
    {
        World.Create();
        var es = EventSystem.Current;
        var steps = new List<string>();
        es.GestureHandlers.AddPinch(s => steps.Add(FormattableString.Invariant($"pinch {s:0.###}")));
        es.GestureHandlers.AddRotation(d => steps.Add(FormattableString.Invariant($"turn {d:0.#}")));
        es.Process(InputEvent.Down(new(300, 600), 0));
        es.Process(InputEvent.Down(new(300, 600), 1));
        Assert.Equal(2, es.TouchCount);
        es.Process(InputEvent.Move(new(300, 610), 1)); // 10 px: nothing yet, its angle means nothing
        Assert.Empty(steps);
        es.Process(InputEvent.Move(new(316, 600), 1)); // 16 px: the pair's start
        Assert.Empty(steps);
        // Seen from finger 0, finger 1 goes from (16,0) to (0,32): 32 / 16 - 1 gives pinch 1, and
        // the direction turns by 90 degrees.
        es.Process(InputEvent.Move(new(300, 632), 1)); // twice as far, a quarter turn
        Assert.Equal(new[] { "pinch 1", "turn 90" }, steps);
        es.Process(InputEvent.Up(new(300, 632), 1));
        Assert.Equal(1, es.TouchCount);

        steps.Clear(); // a pair that starts apart steps at once
        // Finger 0 is still down at 300,600, so this pair starts 100 px apart. At 200 px the ratio
        // is 2 again, and the unchanged direction gives no turn step.
        es.Process(InputEvent.Down(new(400, 600), 2));
        es.Process(InputEvent.Move(new(500, 600), 2));
        Assert.Equal(new[] { "pinch 1" }, steps);
    }
}
