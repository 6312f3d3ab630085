using System.Numerics;

namespace Fenwa.Engine.Input;

public enum InputEventKind { PointerDown, PointerMove, PointerUp, Wheel, Back, Character, Erase, Submit }

/// <summary>
/// One raw input event. Positions are virtual screen pixels with the origin at the lower-left
/// corner. <see cref="Wheel"/> is in notches (positive = away from the user). Typing gives
/// <see cref="InputEventKind.Character"/> (one character, <see cref="Codepoint"/>), Erase (backspace)
/// and Submit (enter); they go to the focused text field.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, int PointerId = 0, Vector2 Position = default, float Wheel = 0, bool Shift = false, int Codepoint = 0)
{
    public static InputEvent Typed(int codepoint) => new(InputEventKind.Character, Codepoint: codepoint);
    public static InputEvent EraseKey => new(InputEventKind.Erase);
    public static InputEvent SubmitKey => new(InputEventKind.Submit);
    public static InputEvent Down(Vector2 p, int id = 0) => new(InputEventKind.PointerDown, id, p);
    public static InputEvent Move(Vector2 p, int id = 0) => new(InputEventKind.PointerMove, id, p);
    public static InputEvent Up(Vector2 p, int id = 0) => new(InputEventKind.PointerUp, id, p);
    public static InputEvent Scroll(float notches, bool shift = false, Vector2 p = default) => new(InputEventKind.Wheel, 0, p, notches, shift);
    public static InputEvent BackKey => new(InputEventKind.Back);
}

/// <summary>Where input comes from: the window (mouse, keys), or a test that queues events.</summary>
public interface IInputSource
{
    /// <summary>Appends the events since the last call, in order. Called on the main thread once a frame.</summary>
    void Poll(List<InputEvent> into);
}

/// <summary>An input source fed by hand (tests, scripts); thread-safe.</summary>
public sealed class QueuedInputSource : IInputSource
{
    readonly Queue<InputEvent> _queue = new();

    public void Post(InputEvent e) { lock (_queue) _queue.Enqueue(e); }

    public void Poll(List<InputEvent> into)
    {
        lock (_queue) while (_queue.Count > 0) into.Add(_queue.Dequeue());
    }
}
