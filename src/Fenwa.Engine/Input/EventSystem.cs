using System.Numerics;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Fenwa.Engine.Input;

/// <summary>
/// Turns raw input into UI events, once a frame (it is a frame system, so handlers run after
/// the every-frame steps). A down goes to the nearest object at or above the top-most catching
/// graphic that handles downs; the up goes back to that object; a click goes to the click
/// handler pressed, when the up lands on the same one; drags start after the pointer moved
/// <see cref="DragThreshold"/> pixels. Pinch, rotation and back are raised as events and kept
/// as this input pass's values.
/// </summary>
public sealed class EventSystem : IFrameSystem
{
    readonly List<IInputSource> _sources = new();
    readonly List<InputEvent> _events = new();
    readonly Dictionary<int, PointerEventData> _pointers = new();
    readonly Dictionary<int, SceneObject?> _pressClick = new();

    public EventSystem()
    {
        Gestures.Pinched += s => { PinchScale *= s; Raise(Pinched, s); };
        Gestures.Rotated += d => { RotationDelta += d; Raise(Rotated, d); };
        GestureHandlers = new GestureRegistry(Gestures);
    }

    /// <summary>The current world's event system, made and added on first use.</summary>
    public static EventSystem Current => World.Current.System<EventSystem>();

    public float DragThreshold { get; set; } = 8;
    public GestureRecognizer Gestures { get; } = new();
    /// <summary>Rotation and pinch handlers bound by code (<see cref="GestureRegistry"/>).</summary>
    public GestureRegistry GestureHandlers { get; }

    /// <summary>Product of the pinch steps of the latest input pass (1 = none).</summary>
    public float PinchScale { get; private set; } = 1;
    /// <summary>Sum of the rotation steps of the latest input pass, in degrees.</summary>
    public float RotationDelta { get; private set; }
    /// <summary>True when the latest input pass saw the back key.</summary>
    public bool BackPressed { get; private set; }
    /// <summary>Fingers (pointers) held down now.</summary>
    public int TouchCount => Gestures.PointersDown;
    /// <summary>Last known pointer position (virtual pixels, origin lower-left).</summary>
    public Vector2 PointerPosition { get; private set; }

    public event Action<float>? Pinched;
    public event Action<float>? Rotated;
    public event Action? Back;

    public void AddSource(IInputSource source) { if (!_sources.Contains(source)) _sources.Add(source); }
    public void RemoveSource(IInputSource source) => _sources.Remove(source);

    /// <summary>A queue to post events into by hand (made and added on first use).</summary>
    public QueuedInputSource Queue
    {
        get
        {
            foreach (var s in _sources) if (s is QueuedInputSource q) return q;
            var nq = new QueuedInputSource();
            _sources.Add(nq);
            return nq;
        }
    }

    public void Tick(World world)
    {
        PinchScale = 1;
        RotationDelta = 0;
        BackPressed = false;
        _events.Clear();
        foreach (var s in _sources.ToArray())
        {
            try { s.Poll(_events); }
            catch (Exception ex) { Log.Error($"Input source {s.GetType().Name} failed: {ex}"); }
        }
        foreach (var e in _events) Process(e);
    }

    /// <summary>Handles one event at once (the frame system does this for polled ones).</summary>
    public void Process(InputEvent e)
    {
        if (e.Kind is InputEventKind.PointerDown or InputEventKind.PointerMove or InputEventKind.PointerUp)
        {
            if (!float.IsFinite(e.Position.X) || !float.IsFinite(e.Position.Y))
            {
                Log.Warning($"Input event {e.Kind} with a position that is not a number ignored");
                return;
            }
            PointerPosition = e.Position;
        }
        switch (e.Kind)
        {
            case InputEventKind.PointerDown: Down(e.PointerId, e.Position); break;
            case InputEventKind.PointerMove: Move(e.PointerId, e.Position); break;
            case InputEventKind.PointerUp: Up(e.PointerId, e.Position); break;
            case InputEventKind.Wheel: Gestures.Wheel(e.Wheel, e.Shift); break;
            case InputEventKind.Back:
                BackPressed = true;
                Raise(Back);
                break;
            case InputEventKind.Character or InputEventKind.Erase or InputEventKind.Submit:
                Type(e);
                break;
        }
    }

    /// <summary>The text field typing goes to (null: none). A press anywhere else ends its editing.</summary>
    public ITextInputHandler? Focused
    {
        get => _focused is Component c && !EngineObject.Exists(c) ? null : _focused;
        set
        {
            if (ReferenceEquals(value, _focused)) return;
            var old = Focused;
            _focused = value;
            if (old is not null)
            {
                try { old.OnFocusLost(); }
                catch (Exception ex) { Log.Error($"Text field focus handler failed: {ex}"); }
            }
        }
    }
    ITextInputHandler? _focused;

    void Type(InputEvent e)
    {
        if (Focused is not { } f) return;
        try
        {
            switch (e.Kind)
            {
                case InputEventKind.Character:
                    if (e.Codepoint is >= 0x20 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF) and not 0x7F) f.OnCharacter(e.Codepoint);
                    break;
                case InputEventKind.Erase: f.OnErase(); break;
                default: f.OnSubmit(); break;
            }
        }
        catch (Exception ex) { Log.Error($"Text field input handler failed: {ex}"); }
    }

    void Down(int id, Vector2 p)
    {
        if (_pointers.ContainsKey(id)) Up(id, p);
        Gestures.PointerDown(id, p);
        var hit = UiRaycaster.Raycast(p);
        if (Focused is Component focus && (hit is not { } fh || !IsAtOrBelow(fh.Graphic.SceneObject, focus.SceneObject)))
            Focused = null;
        var data = new PointerEventData { PointerId = id, Position = p, PressPosition = p, Hit = hit?.Graphic, EventCamera = hit?.Camera };
        _pointers[id] = data;
        if (hit is not { } h) return;
        var start = h.Graphic.SceneObject;
        var downTarget = Find<IPointerDownHandler>(start);
        var clickTarget = Find<IPointerClickHandler>(start);
        data.PointerPress = downTarget?.SceneObject ?? clickTarget?.SceneObject;
        data.PointerDrag = Find<IDragHandler>(start)?.SceneObject;
        if (downTarget is not null) Send<IPointerDownHandler>(downTarget.SceneObject, x => x.OnPointerDown(data));
        _pressClick[id] = clickTarget?.SceneObject;
    }

    void Move(int id, Vector2 p)
    {
        Gestures.PointerMove(id, p);
        if (!_pointers.TryGetValue(id, out var data)) return;
        data.Delta = p - data.Position;
        data.Position = p;
        if (data.PointerDrag is not { } drag || !EngineObject.Exists(drag)) return;
        if (!data.Dragging)
        {
            if (Vector2.Distance(p, data.PressPosition) < DragThreshold) return;
            data.Dragging = true;
            Send<IBeginDragHandler>(drag, x => x.OnBeginDrag(data));
        }
        Send<IDragHandler>(drag, x => x.OnDrag(data));
    }

    void Up(int id, Vector2 p)
    {
        Gestures.PointerUp(id);
        if (!_pointers.Remove(id, out var data)) return;
        data.Delta = p - data.Position;
        data.Position = p;
        if (data.PointerPress is { } press && EngineObject.Exists(press)) Send<IPointerUpHandler>(press, x => x.OnPointerUp(data));
        _pressClick.Remove(id, out var clickObj);
        if (clickObj is not null && EngineObject.Exists(clickObj) && !data.Dragging)
        {
            var hit = UiRaycaster.Raycast(p);
            var nowClick = hit is { } h ? Find<IPointerClickHandler>(h.Graphic.SceneObject)?.SceneObject : null;
            if (nowClick == clickObj)
            {
                data.ClickCount = 1;
                Send<IPointerClickHandler>(clickObj, x => x.OnPointerClick(data));
            }
        }
        if (data.Dragging && data.PointerDrag is { } drag && EngineObject.Exists(drag))
            Send<IEndDragHandler>(drag, x => x.OnEndDrag(data));
    }

    static bool IsAtOrBelow(SceneObject o, SceneObject top)
    {
        for (var x = o; x is not null; x = x.Parent) if (x == top) return true;
        return false;
    }

    /// <summary>The first live component handling <typeparamref name="T"/> at or above <paramref name="o"/>.</summary>
    static Component? Find<T>(SceneObject o) where T : class
    {
        for (var x = o; x is not null; x = x.Parent)
            foreach (var c in x.Components)
                if (c is T && c.IsActiveAndEnabled) return c;
        return null;
    }

    static void Send<T>(SceneObject o, Action<T> call) where T : class
    {
        foreach (var c in o.Components.ToArray())
        {
            if (c is not T h || !c.IsActiveAndEnabled) continue;
            try { call(h); }
            catch (Exception ex) { Log.Error($"{c.Name}/{c.GetType().Name} pointer handler failed: {ex}"); }
        }
    }

    static void Raise(Action<float>? a, float v)
    {
        if (a is null) return;
        foreach (Action<float> h in a.GetInvocationList())
        {
            try { h(v); }
            catch (Exception ex) { Log.Error($"Gesture handler failed: {ex}"); }
        }
    }

    static void Raise(Action? a)
    {
        if (a is null) return;
        foreach (Action h in a.GetInvocationList())
        {
            try { h(); }
            catch (Exception ex) { Log.Error($"Input handler failed: {ex}"); }
        }
    }
}
