/*
 * Wraps one reflected property or field so that path code can read and write either in the same
 * way. Find picks the best match for a name on a type, and PropertyPath chains the resulting steps
 * into a route to an animated value.
 */
using System.Reflection;

namespace Fenwa.Engine.Animation;

/// <summary>One member (property or field, private ones too) on the way from a component to an animated value.</summary>
internal sealed class MemberStep
{
    /// <summary>
    /// Exactly one of the two is set; the other members choose by testing for null.
    /// </summary>
    readonly PropertyInfo? _property;
    readonly FieldInfo? _field;

    MemberStep(PropertyInfo? property, FieldInfo? field, Type type)
    {
        _property = property;
        _field = field;
        Type = type;
    }

    public Type Type { get; }
    public string Name => _property?.Name ?? _field!.Name;
    /// <summary>
    /// A non-public setter counts as writable; a readonly field does not.
    /// </summary>
    public bool CanWrite => _field is not null ? !_field.IsInitOnly : _property!.SetMethod is not null;

    public object? Get(object target) => _property is not null ? _property.GetValue(target) : _field!.GetValue(target);

    /// <summary>
    /// When target is a boxed struct, the box itself changes, so the caller must still store it
    /// back in its owner.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (_property is not null) _property.SetValue(target, value);
        else _field!.SetValue(target, value);
    }

    const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>The member of <paramref name="type"/> named <paramref name="name"/>, ignoring case; public ones first, properties before fields.</summary>
    public static MemberStep? Find(Type type, string name)
    {
        // The lowest rank wins: properties take 0 to 3, fields 4 to 7. A public property differing
        // in case (1) beats a private exact match (2).
        MemberStep? best = null;
        int bestRank = int.MaxValue;
        // Asking each type for its declared members also reaches private ones of base classes.
        // Only a strictly lower rank replaces the best, so on a tie the more derived type wins.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(Flags | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is null) continue;
                if (!string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
                int rank = (p.GetMethod.IsPublic ? 0 : 2) + (p.Name == name ? 0 : 1);
                if (rank < bestRank) { best = new MemberStep(p, null, p.PropertyType); bestRank = rank; }
            }
            foreach (var f in t.GetFields(Flags | BindingFlags.DeclaredOnly))
            {
                if (!string.Equals(f.Name, name, StringComparison.OrdinalIgnoreCase)) continue;
                int rank = 4 + (f.IsPublic ? 0 : 2) + (f.Name == name ? 0 : 1);
                if (rank < bestRank) { best = new MemberStep(null, f, f.FieldType); bestRank = rank; }
            }
        }
        return best;
    }
}
