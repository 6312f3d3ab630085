using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.UI;

/// <summary>
/// Listeners of a UI control. A listener that throws is logged and the others still run.
/// Copies of a control start with no listeners, but keep its stored <see cref="Calls"/> (bound
/// in bundles as <c>"onClick": [{"target": {...}, "method": "...", "arg": "..."}]</c>).
/// </summary>
[Serializable]
public sealed class UiEvent
{
    [NonSerialized] List<Action>? _listeners;
    List<UiCall> calls = new();

    /// <summary>Stored calls, made after the listeners.</summary>
    public List<UiCall> Calls => calls ??= new();

    public int ListenerCount => _listeners?.Count ?? 0;
    public void AddListener(Action listener) => (_listeners ??= new()).Add(listener);
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners?.ToArray() ?? Array.Empty<Action>())
        {
            try { l(); }
            catch (Exception ex) { Log.Error($"UI listener failed: {ex}"); }
        }
        if (calls is null) return;
        foreach (var c in calls.ToArray()) c.Invoke();
    }
}

/// <summary>Listeners of a UI control that passes a value.</summary>
[Serializable]
public sealed class UiEvent<T>
{
    [NonSerialized] List<Action<T>>? _listeners;

    public int ListenerCount => _listeners?.Count ?? 0;
    public void AddListener(Action<T> listener) => (_listeners ??= new()).Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke(T value)
    {
        if (_listeners is null) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Log.Error($"UI listener failed: {ex}"); }
        }
    }
}
