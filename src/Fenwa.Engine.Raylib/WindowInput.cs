using System.Numerics;
using Fenwa.Engine.Input;
using Fenwa.Engine.Rendering;
using Raylib_cs;

namespace Fenwa.Engine.Raylib;

/// <summary>
/// Mouse and keys of the window as touch input: the left button is finger 0 and the right button
/// finger 1 (<see cref="MouseFingers"/>), the wheel pinches, Shift + wheel rotates, Escape is back; typing goes to the focused text field. Positions are mapped from the
/// letterboxed window into virtual screen pixels with the origin at the lower left.
/// </summary>
internal sealed class WindowInput : IInputSource
{
    readonly MouseFingers _fingers = new();

    public void Poll(List<InputEvent> into)
    {
        if (!RaylibWindow.IsOpen || RaylibWindow.IsHidden) return;
        var p = ToVirtual(Raylib_cs.Raylib.GetMousePosition());
        _fingers.Poll(p, Button(MouseButton.Left), Button(MouseButton.Right), into);
        float wheel = Raylib_cs.Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            bool shift = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift);
            into.Add(InputEvent.Scroll(wheel, shift, p));
        }
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Escape)) into.Add(InputEvent.BackKey);
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed()) into.Add(InputEvent.Typed(c));
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib_cs.Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) into.Add(InputEvent.EraseKey);
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.KpEnter)) into.Add(InputEvent.SubmitKey);
    }

    static MouseButtonState Button(MouseButton b) =>
        new(Raylib_cs.Raylib.IsMouseButtonPressed(b), Raylib_cs.Raylib.IsMouseButtonDown(b), Raylib_cs.Raylib.IsMouseButtonReleased(b));

    static Vector2 ToVirtual(Vector2 window)
    {
        var box = RaylibGraphics.Letterbox();
        float s = box.W / Screen.Width;
        if (!(s > 0)) s = 1;
        return new Vector2((window.X - box.X) / s, Screen.Height - (window.Y - box.Y) / s);
    }
}
