namespace Fenwa.Engine.Scene;

/// <summary>
/// Base of scene objects and components. A destroyed one tests as absent through
/// <see cref="Exists"/>, while its plain fields stay readable.
/// </summary>
public abstract class EngineObject
{
    [NonSerialized] internal bool destroyed;
    [NonSerialized] internal bool destroyPending;

    public bool IsDestroyed => destroyed;

    /// <summary>The one absence test: null or destroyed objects do not exist.</summary>
    public static bool Exists(EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Destroys at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        World.Current.QueueDestroy(obj!);
    }

    /// <summary>Destroys at once.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        World.Current.DestroyNow(obj!);
    }
}

public static class EngineObjectExtensions
{
    /// <summary>Same as <see cref="EngineObject.Exists"/>, readable at call sites.</summary>
    public static bool Exists(this EngineObject? obj) => EngineObject.Exists(obj);
}
