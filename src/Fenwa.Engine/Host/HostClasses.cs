using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Host;

/// <summary>
/// A class of the host reached member by member, as through a native interface: members are
/// looked up by name and type signature, then called. Static calls and constructed objects.
/// </summary>
public interface IHostClass
{
    /// <summary>True when the class has the member; "&lt;init&gt;" names a constructor.</summary>
    bool HasMember(string name, string signature, bool isStatic);

    object? CallStatic(string name, string signature, object?[] args);

    /// <summary>A new object of the class; null when it could not be made.</summary>
    IHostObject? Construct(string signature, object?[] args);
}

/// <summary>An object of a host class.</summary>
public interface IHostObject
{
    object? Call(string name, string signature, object?[] args);
}

/// <summary>The host classes of one world, by their slash-separated class name.</summary>
public sealed class HostClassTable
{
    readonly Dictionary<string, IHostClass> _classes = new(StringComparer.Ordinal);

    public void Register(string className, IHostClass hostClass)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ArgumentNullException.ThrowIfNull(hostClass);
        lock (_classes) _classes[className] = hostClass;
    }

    public bool Remove(string className) { lock (_classes) return _classes.Remove(className); }

    public IHostClass? Find(string className)
    {
        lock (_classes) return _classes.GetValueOrDefault(className);
    }
}

public static class HostClasses
{
    public const string Constructor = "<init>";

    /// <summary>
    /// The host class of that name; null off a device (host classes are not reached there) and
    /// when the host has no such class.
    /// </summary>
    public static IHostClass? Find(string className) =>
        HostBridge.IsDevice ? World.Current.Host.Classes.Find(className) : null;
}
