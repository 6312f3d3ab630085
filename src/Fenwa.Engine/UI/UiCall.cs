using System.Globalization;
using System.Reflection;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.UI;

/// <summary>
/// A call a control makes when it fires, stored with it (so it comes from bundles): a public
/// method of a component in the same tree, with one constant argument or none. Checked when the
/// bundle is read (<see cref="Check"/>): the method must be a public instance method of the
/// target's own type (not of the engine's component classes) taking nothing, or one string,
/// int, float or bool that the argument converts to.
/// </summary>
[Serializable]
public sealed class UiCall
{
    public Component? target;
    public string method = "";
    public string argument = "";
    public bool hasArgument;

    /// <summary>Why this call cannot be made on <paramref name="targetType"/>; null when it can.</summary>
    public static string? Check(Type targetType, string method, string? argument, out MethodInfo? found)
    {
        found = null;
        var candidates = targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == method && !m.IsSpecialName && !m.IsGenericMethodDefinition && m.DeclaringType is { } d && d.Assembly != typeof(Component).Assembly)
            .ToArray();
        if (candidates.Length == 0) return $"{targetType.Name} has no public method '{method}' a control may call";
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (argument is null && ps.Length == 0) { found = m; return null; }
            if (argument is not null && ps.Length == 1 && TryConvert(argument, ps[0].ParameterType, out _)) { found = m; return null; }
        }
        return argument is null
            ? $"{targetType.Name}.{method} needs an argument"
            : $"{targetType.Name}.{method} takes no argument that \"{argument}\" converts to";
    }

    internal static bool TryConvert(string text, Type t, out object? value)
    {
        value = null;
        if (t == typeof(string)) { value = text; return true; }
        if (t == typeof(int) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { value = i; return true; }
        if (t == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)) { value = f; return true; }
        if (t == typeof(bool) && bool.TryParse(text, out var b)) { value = b; return true; }
        return false;
    }

    internal void Invoke()
    {
        if (!EngineObject.Exists(target)) return;
        var error = Check(target!.GetType(), method, hasArgument ? argument : null, out var m);
        if (m is null)
        {
            Log.Error($"UI call {method} on {target.Name} cannot be made: {error}");
            return;
        }
        object?[] args = hasArgument && TryConvert(argument, m.GetParameters()[0].ParameterType, out var v) ? new[] { v } : Array.Empty<object?>();
        try { m.Invoke(target, args); }
        catch (TargetInvocationException ex) { Log.Error($"UI call {target.GetType().Name}.{method} failed: {ex.InnerException ?? ex}"); }
    }

    public override string ToString() => $"{target?.GetType().Name}.{method}({(hasArgument ? argument : "")})";
}
