using System.Reflection;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Bundles;

/// <summary>
/// The type names bundles use for components and data records. A type is known by its full name
/// (namespace and nesting joined by '.', e.g. "tessaly.ImageManager", "Vexa.FilterData.UserImageList")
/// and by its short name ("ImageManager") as long as the short name is not ambiguous: a type
/// without a namespace owns its short name outright; two namespaced types sharing a short name
/// must be named in full. Engine components are known from the start. Thread-safe.
/// </summary>
public static class BundleTypes
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Type> Full = new(StringComparer.Ordinal);
    static readonly Dictionary<string, List<Type>> Short = new(StringComparer.Ordinal);
    static readonly Dictionary<Type, string> Names = new();
    static readonly HashSet<Assembly> Scanned = new();

    static BundleTypes() => RegisterAssembly(typeof(BundleTypes).Assembly);

    /// <summary>
    /// Registers every concrete component type and every [Serializable] record type of an assembly
    /// (the system registers its own assembly once at start-up). Registering twice does nothing.
    /// </summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Scanned.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
                if (IsComponentType(t) || IsRecordType(t) || IsCheckedRecordType(t)) RegisterLocked(t, null);
        }
    }

    /// <summary>Registers one type by its full and short names, plus any extra names (e.g. a name it had before).</summary>
    public static void Register(Type type, params string[] extraNames)
    {
        if (!IsComponentType(type) && !IsRecordType(type) && !IsCheckedRecordType(type))
            throw new ArgumentException($"{type} is neither a concrete component nor a stored record type");
        lock (Gate)
        {
            RegisterLocked(type, null);
            foreach (var n in extraNames) RegisterLocked(type, n);
        }
    }

    public static void Register<T>(params string[] extraNames) => Register(typeof(T), extraNames);

    /// <summary>The type a bundle names, or null with the reason (unknown or ambiguous).</summary>
    public static Type? Find(string name, out string problem)
    {
        var t = FindRegistered(name, out problem);
        if (t is not null || problem.StartsWith("type name", StringComparison.Ordinal)) return t;
        // assemblies loaded since the last look may hold it: the system's own types register themselves this way
        RegisterLoadedAssemblies();
        return FindRegistered(name, out problem);
    }

    /// <summary>Registers every loaded assembly that builds on the engine and was not registered yet.</summary>
    public static void RegisterLoadedAssemblies()
    {
        var engine = typeof(BundleTypes).Assembly.GetName().Name;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            lock (Gate) { if (Scanned.Contains(a)) continue; }
            if (!a.GetReferencedAssemblies().Any(r => r.Name == engine)) continue;
            try { RegisterAssembly(a); }
            catch (InvalidOperationException ex) { Diagnostics.Log.Warning($"Bundle types of {a.GetName().Name} not registered: {ex.Message}"); }
        }
    }

    static Type? FindRegistered(string name, out string problem)
    {
        lock (Gate)
        {
            problem = "";
            if (Full.TryGetValue(name, out var t)) return t;
            if (Short.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                problem = $"type name '{name}' is ambiguous: use one of {string.Join(", ", list.Select(x => Names[x]).Order(StringComparer.Ordinal))}";
                return null;
            }
            problem = $"unknown type '{name}'";
            return null;
        }
    }

    /// <summary>The name a bundle writer uses for a type: its short name when that is unambiguous, else its full name.</summary>
    public static string NameOf(Type type)
    {
        lock (Gate)
        {
            // a short name is brief only against every type of its assembly: a reader knows them all
            if (!Scanned.Contains(type.Assembly))
            {
                try { RegisterAssembly(type.Assembly); }
                catch (InvalidOperationException ex) { Diagnostics.Log.Warning($"Bundle types of {type.Assembly.GetName().Name} not registered: {ex.Message}"); }
            }
            if (!Names.TryGetValue(type, out var full))
            {
                if (!IsComponentType(type) && !IsRecordType(type) && !IsCheckedRecordType(type)) return FullName(type);
                RegisterLocked(type, null);
                full = Names[type];
            }
            var shortName = ShortName(type);
            // the short name must read back as this type: a type in no namespace owns it first
            bool owned = Full.TryGetValue(shortName, out var owner) && owner != type;
            return !owned && Short.TryGetValue(shortName, out var list) && list.Count == 1 && list[0] == type ? shortName : full;
        }
    }

    public static bool IsComponentType(Type t) =>
        typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition && t != typeof(Transform) && t != typeof(RectTransform);

    public static bool IsRecordType(Type t) =>
        (t.Attributes & TypeAttributes.Serializable) != 0 && !t.IsPrimitive && !t.IsEnum && !t.IsGenericTypeDefinition && !t.IsAbstract
        && !typeof(EngineObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && t.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() is null;

    /// <summary>Stored records with their own JSON form and checks (animation clips, controllers, particle settings).</summary>
    public static bool IsCheckedRecordType(Type t) =>
        typeof(IO.ICheckedRecord).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && !t.IsGenericTypeDefinition;

    static void RegisterLocked(Type t, string? extra)
    {
        var full = FullName(t);
        Names.TryAdd(t, full);
        foreach (var name in extra is null ? new[] { full } : new[] { extra })
        {
            if (Full.TryGetValue(name, out var other) && other != t)
                throw new InvalidOperationException($"bundle type name '{name}' is taken by {other.FullName}; cannot give it to {t.FullName}");
            Full[name] = t;
        }
        if (extra is not null) return;
        var shortName = ShortName(t);
        if (shortName == full) return; // no namespace: owns the name through Full
        if (!Short.TryGetValue(shortName, out var list)) Short[shortName] = list = new List<Type>();
        if (!list.Contains(t)) list.Add(t);
    }

    static string ShortName(Type t) => t.Name;

    static string FullName(Type t)
    {
        var name = t.Name;
        for (var d = t.DeclaringType; d is not null; d = d.DeclaringType) name = d.Name + "." + name;
        return string.IsNullOrEmpty(t.Namespace) ? name : t.Namespace + "." + name;
    }
}
