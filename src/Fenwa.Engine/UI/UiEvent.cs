using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.UI;

/// <summary>
/// Listeners of a UI control. A listener that throws is logged and the others still run.
/// Copies of a control start with no listeners.
/// </summary>
[Serializable]
public sealed class UiEvent
{
    [NonSerialized] List<Action>? _listeners;

    public int ListenerCount => _listeners?.Count ?? 0;
    public void AddListener(Action listener) => (_listeners ??= new()).Add(listener);
    public void RemoveListener(Action listener) => _listeners?.Remove(listener);
    public void RemoveAllListeners() => _listeners?.Clear();

    public void Invoke()
    {
        if (_listeners is null) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Error($"UI listener failed: {ex}"); }
        }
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
