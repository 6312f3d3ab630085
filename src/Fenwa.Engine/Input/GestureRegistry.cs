namespace Fenwa.Engine.Input;

/// <summary>
/// Handlers of the two-finger gestures that code binds to what it is editing: rotation handlers
/// get each rotation step in degrees, pinch handlers the change of spread (the step's ratio − 1;
/// a wheel notch out is +0.1). They are only removed all together.
/// </summary>
public sealed class GestureRegistry
{
    readonly List<Action<float>> _rotation = new();
    readonly List<Action<float>> _pinch = new();

    internal GestureRegistry(GestureRecognizer recognizer)
    {
        recognizer.Rotated += d => Raise(_rotation, d);
        recognizer.Pinched += ratio => Raise(_pinch, ratio - 1f);
    }

    public int Count => _rotation.Count + _pinch.Count;

    public void AddRotation(Action<float> handler) => _rotation.Add(handler ?? throw new ArgumentNullException(nameof(handler)));
    public void AddPinch(Action<float> handler) => _pinch.Add(handler ?? throw new ArgumentNullException(nameof(handler)));

    public void RemoveAll()
    {
        _rotation.Clear();
        _pinch.Clear();
    }

    static void Raise(List<Action<float>> handlers, float step)
    {
        foreach (var h in handlers.ToArray())
        {
            try { h(step); }
            catch (Exception ex) { Diagnostics.Log.Error($"Gesture handler failed: {ex}"); }
        }
    }
}
