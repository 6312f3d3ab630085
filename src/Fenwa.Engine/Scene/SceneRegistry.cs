using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Scene;

/// <summary>
/// Scenes built in code by name. A load takes effect at the start of the next frame: the
/// previous scene's objects are destroyed (except survivors), then the builder runs in a batch.
/// </summary>
public sealed class SceneRegistry
{
    readonly World _world;
    readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    string? _pending;

    internal SceneRegistry(World world) => _world = world;

    public string ActiveSceneName { get; private set; } = "";
    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>Raised after a scene has been built.</summary>
    public event Action<string>? Loaded;

    public void Register(string name, Action<World> builder) => _builders[name] = builder;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for a scene; it loads at the start of the next frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered; load ignored");
            return;
        }
        _pending = name;
    }

    /// <summary>Loads a scene at once (start-up, tests).</summary>
    public void LoadNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build))
        {
            Log.Error($"Scene '{name}' is not registered; load ignored");
            return;
        }
        _pending = null;
        _world.ClearScene();
        ActiveSceneName = name;
        Log.Info($"Scene loaded: {name}");
        try { _world.Batch(() => build(_world)); }
        catch (Exception ex) { Log.Error($"Scene '{name}' builder failed: {ex}"); }
        Loaded?.Invoke(name);
    }

    public bool HasPendingLoad => _pending is not null;

    internal void ApplyPendingLoad()
    {
        if (_pending is { } name) LoadNow(name);
    }
}
