using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Input;

/// <summary>What a pointer handler learns about the pointer: where it is, where it went down, what it pressed.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Virtual screen pixels, origin lower-left.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The object that received the down (or null).</summary>
    public SceneObject? PointerPress { get; internal set; }
    /// <summary>The object that receives drags (or null).</summary>
    public SceneObject? PointerDrag { get; internal set; }
    /// <summary>The top-most graphic under the pointer when the event was made.</summary>
    public Graphic? Hit { get; internal set; }
    public bool Dragging { get; internal set; }
    /// <summary>The camera of the canvas that was hit (null for overlays).</summary>
    public Camera? EventCamera { get; internal set; }
    public int ClickCount { get; internal set; }
    public bool Used { get; private set; }

    public void Use() => Used = true;

    /// <summary>The pointer's position in <paramref name="rect"/>'s local space (on its plane).</summary>
    public bool TryGetLocalPoint(RectTransform rect, out Vector2 local) =>
        UiRaycaster.ScreenToLocal(rect, Position, EventCamera, out local);
}
