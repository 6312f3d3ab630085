using System.Numerics;

namespace Fenwa.Engine.Input;

/// <summary>One mouse button in one poll: pressed since the last poll, held now, released since the last poll.</summary>
public readonly record struct MouseButtonState(bool Pressed, bool Down, bool Released);

/// <summary>
/// The mouse as two fingers: the left button is finger 0, the right button finger 1. While the
/// right button is held the mouse moves finger 1 alone and finger 0 stays where it was, so
/// holding left on a picture and right-dragging around it turns and scales it.
/// </summary>
public sealed class MouseFingers
{
    public const int Left = 0, Right = 1;

    bool _left, _right;
    Vector2 _leftAt;
    Vector2 _last = new(float.NaN);

    /// <summary>Fingers held now.</summary>
    public int Down => (_left ? 1 : 0) + (_right ? 1 : 0);

    /// <summary>Appends the finger events of one poll, in order.</summary>
    public void Poll(Vector2 p, MouseButtonState left, MouseButtonState right, List<InputEvent> into)
    {
        bool moved = p != _last;
        _last = p;
        if (moved)
        {
            if (_right && (right.Down || right.Released)) into.Add(InputEvent.Move(p, Right));
            else if (_left && (left.Down || left.Released))
            {
                _leftAt = p;
                into.Add(InputEvent.Move(p, Left));
            }
        }
        if (left.Pressed && !_left)
        {
            _left = true;
            _leftAt = p;
            into.Add(InputEvent.Down(p, Left));
        }
        if (right.Pressed && !_right)
        {
            _right = true;
            into.Add(InputEvent.Down(p, Right));
        }
        // a release is also taken from the button no longer held (a release the window missed)
        if (_right && (right.Released || !right.Down))
        {
            _right = false;
            into.Add(InputEvent.Up(p, Right));
        }
        if (_left && (left.Released || !left.Down))
        {
            _left = false;
            into.Add(InputEvent.Up(_leftAt, Left));
        }
    }
}
