using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Scene;

/// <summary>
/// Scenes built in code by name. A load takes effect at the start of the next frame: the
/// previous scene's objects are destroyed (except survivors), then the builder runs in a batch.
/// <see cref="LoadNow"/> asked for during a frame waits for that frame's end, so no step of the
/// frame runs on objects the load has destroyed.
/// </summary>
public sealed class SceneRegistry
{
    readonly World _world;
    readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);
    string? _pending;
    bool _pendingAtFrameEnd;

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

    /// <summary>Loads a scene at once (start-up, tests); during a frame, at the end of that frame.</summary>
    public void LoadNow(string name)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered; load ignored");
            return;
        }
        if (_world.InFrame)
        {
            Log.Info($"Scene '{name}' asked for during a frame: it loads at the end of this frame");
            _pending = name;
            _pendingAtFrameEnd = true;
            return;
        }
        Build(name);
    }

    void Build(string name)
    {
        var build = _builders[name];
        _pending = null;
        _pendingAtFrameEnd = false;
        _world.ClearScene();
        ActiveSceneName = name;
        Log.Info($"Scene loaded: {name}");
        try { _world.Batch(() => build(_world)); }
        catch (Exception ex) { Log.Error($"Scene '{name}' builder failed: {ex}"); }
        if (Loaded is { } handlers)
            foreach (var d in handlers.GetInvocationList())
            {
                // one listener that throws ends only itself
                try { ((Action<string>)d)(name); }
                catch (Exception ex) { Log.Error($"Scene '{name}' listener {d.Method.DeclaringType?.Name}.{d.Method.Name} failed: {ex}"); }
            }
    }

    public bool HasPendingLoad => _pending is not null;

    internal void ApplyPendingLoad()
    {
        if (_pending is { } name) Build(name);
    }

    /// <summary>At the end of a frame: a <see cref="LoadNow"/> asked for during it.</summary>
    internal void ApplyFrameEndLoad()
    {
        if (_pendingAtFrameEnd && _pending is { } name) Build(name);
    }
}
