/*
 * Resolves a clip's float and object curves against one object tree once, then writes their values
 * for a given time whenever asked. Bind turns each usable curve into a Write and files it in the
 * Group for its target object and container path. Apply then walks each group's members from the
 * root to the container, sets the leaves there, and copies struct containers back up. A curve that
 * cannot be bound costs a warning and is left out, while an exception during writing stops its
 * whole group for the life of this instance.
 */
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Animation;

/// <summary>
/// A clip's curves resolved on one animated tree: targets found by path and component type
/// name, members through <see cref="PropertyPath"/>. Values sharing a container (the three
/// parts of a position) are written together: read once, changed, written back once.
/// </summary>
internal sealed class BoundClip
{
    /// <summary>
    /// Writes sharing one root object and one lower-cased prefix: "LocalPosition.x" and
    /// "localposition.y" both have the key "localposition" and land in the same group.
    /// </summary>
    sealed class Group
    {
        public required object Root;
        public required MemberStep[] Prefix;
        /// <summary>
        /// Working slots for ApplyGroup, one more than Prefix: slot 0 holds the root, slot i + 1
        /// the value read through Prefix[i], so the last slot is the container.
        /// </summary>
        public required object?[] Chain;
        public readonly List<Write> Writes = new();
        /// <summary>
        /// Set at the first exception and not reset, so a failing member is logged once rather than
        /// on every update.
        /// </summary>
        public bool Broken;
        /// <summary>
        /// Text of the curve that opened the group; an error reports this one even when a later
        /// write in the group failed.
        /// </summary>
        public string Label = "";
    }

    /// <summary>
    /// Bind fills exactly one of Curve and Objects, and ApplyGroup tests Objects first to choose
    /// how the value is computed.
    /// </summary>
    readonly struct Write
    {
        public Write(PropertyPath path, AnimationCurve? curve, ObjectCurveBinding? objects)
        {
            Path = path;
            Curve = curve;
            Objects = objects;
        }

        public PropertyPath Path { get; }
        public AnimationCurve? Curve { get; }
        public ObjectCurveBinding? Objects { get; }
    }

    readonly List<Group> _groups = new();

    public AnimationClip Clip { get; }

    BoundClip(AnimationClip clip) => Clip = clip;

    /// <summary>Resolves every curve of <paramref name="clip"/> below <paramref name="root"/>; what cannot be bound is reported through <paramref name="warn"/> and skipped.</summary>
    public static BoundClip Bind(AnimationClip clip, SceneObject root, Action<string> warn)
    {
        var bound = new BoundClip(clip);
        var groups = new Dictionary<(object, string), Group>();
        foreach (var c in clip.Curves)
        {
            // An entry without a curve is passed over without a warning.
            if (c?.Curve is null) continue;
            var path = bound.ResolveTarget(root, c.Path, c.Component, c.Property, warn, out var target);
            if (path is null || target is null) continue;
            // Refuses leaves such as a sprite here, because ConvertFloat would throw on them
            // during playback and break the group. Numbers, bools, enums, the active flag and
            // material floats pass.
            if (!path.IsActive && path.MaterialProperty is null && !PropertyPath.IsFloatTarget(path.ValueType))
            {
                warn($"curve {c}: {path.ValueType.Name} values need object keys, not a float curve");
                continue;
            }
            GroupFor(groups, bound, target, path, c.ToString()).Writes.Add(new Write(path, c.Curve, null));
        }
        foreach (var c in clip.ObjectCurves)
        {
            if (c?.Keys is null) continue;
            var path = bound.ResolveTarget(root, c.Path, c.Component, c.Property, warn, out var target);
            if (path is null || target is null) continue;
            // Object keys need a reference-type leaf; the active flag and material floats have no
            // leaf at all.
            if (path.Leaf is null || path.ValueType.IsValueType)
            {
                warn($"object curve {c}: {path.ValueType.Name} takes a float curve, not object keys");
                continue;
            }
            // One key of the wrong type rejects the whole curve. A null value is accepted and
            // later written as null.
            var wrong = c.Keys.FirstOrDefault(k => k.Value is not null && !path.ValueType.IsInstanceOfType(k.Value));
            if (wrong is not null)
            {
                warn($"object curve {c}: a key holds a {wrong.Value!.GetType().Name}, the member takes a {path.ValueType.Name}");
                continue;
            }
            GroupFor(groups, bound, target, path, c.ToString()).Writes.Add(new Write(path, null, c));
        }
        return bound;
    }

    /// <summary>
    /// The dictionary serves only the lookup during Bind; the list on the clip keeps the groups, in
    /// the order their first curves came.
    /// </summary>
    static Group GroupFor(Dictionary<(object, string), Group> groups, BoundClip bound, object target, PropertyPath path, string label)
    {
        if (!groups.TryGetValue((target, path.PrefixKey), out var g))
        {
            g = new Group { Root = target, Prefix = path.Prefix, Chain = new object?[path.Prefix.Length + 1], Label = label };
            groups[(target, path.PrefixKey)] = g;
            bound._groups.Add(g);
        }
        return g;
    }

    /// <summary>
    /// Each failure warns and returns null; target is set only on success, so callers get both or
    /// neither.
    /// </summary>
    PropertyPath? ResolveTarget(SceneObject root, string relPath, string component, string property, Action<string> warn, out object? target)
    {
        target = null;
        var label = $"{(relPath.Length == 0 ? "." : relPath)}:{component}.{property}";
        var obj = relPath.Length == 0 ? root : root.FindChild(relPath);
        if (obj is null)
        {
            warn($"curve {label}: no object at '{relPath}' below '{root.Name}'");
            return null;
        }
        // The object itself is the target for an empty component name, and PropertyPath then
        // accepts only its active flag.
        object? t = IsObjectName(component) ? obj : FindComponent(obj, component);
        if (t is null)
        {
            warn($"curve {label}: '{obj.Name}' has no {component} component");
            return null;
        }
        var path = PropertyPath.Resolve(t.GetType(), property, out var error);
        if (path is null)
        {
            warn($"curve {label}: {error}");
            return null;
        }
        target = t;
        return path;
    }

    static bool IsObjectName(string component) =>
        component.Length == 0 || component.Equals("SceneObject", StringComparison.OrdinalIgnoreCase) || component.Equals("GameObject", StringComparison.OrdinalIgnoreCase);

    /// <summary>The first component whose type, or a base type, has this name (short or full, ignoring case).</summary>
    internal static Component? FindComponent(SceneObject obj, string typeName)
    {
        foreach (var c in obj.Components)
        {
            if (c.IsDestroyed) continue;
            // The walk stops before Component itself, so that name matches nothing.
            for (var t = c.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
                if (string.Equals(t.Name, typeName, StringComparison.OrdinalIgnoreCase) || string.Equals(t.FullName, typeName, StringComparison.OrdinalIgnoreCase))
                    return c;
        }
        return null;
    }

    /// <summary>Writes every bound value for clip time <paramref name="time"/>.</summary>
    public void Apply(float time)
    {
        foreach (var g in _groups)
        {
            // A destroyed root is skipped without marking the group broken.
            if (g.Broken || g.Root is EngineObject { IsDestroyed: true }) continue;
            try { ApplyGroup(g, time); }
            catch (Exception ex)
            {
                g.Broken = true;
                // Reflection wraps what a getter or setter throws, so the inner exception carries
                // the useful message.
                var e = ex is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : ex;
                Log.Error($"Animation clip '{Clip.Name}': writing {g.Label} failed, it is no longer animated: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Animating only "LocalPosition.x" reads the position into a box, sets x in that box and
    /// writes the whole struct back, so y and z keep their current values. With nested structs the
    /// write-back must run from the innermost outwards, since each outer one has to receive the
    /// finished inner one.
    /// </summary>
    static void ApplyGroup(Group g, float time)
    {
        var chain = g.Chain;
        chain[0] = g.Root;
        for (int i = 0; i < g.Prefix.Length; i++)
        {
            chain[i + 1] = g.Prefix[i].Get(chain[i]!);
            if (chain[i + 1] is null) return; // e.g. no material yet
        }
        // With an empty prefix this is the root itself.
        var container = chain[^1]!;
        foreach (var w in g.Writes)
        {
            var path = w.Path;
            if (w.Objects is not null)
            {
                // Before the first key's time KeyAt already yields the first key, so null means
                // there are no keys.
                var key = w.Objects.KeyAt(time);
                if (key is not null) path.Leaf!.Set(container, key.Value);
                continue;
            }
            float v = w.Curve!.Evaluate(time);
            if (path.IsActive) ((SceneObject)container).SetActive(v >= 0.5f);
            else if (path.MaterialProperty is { } name) ((Material)container).SetFloat(name, v);
            else path.Leaf!.Set(container, PropertyPath.ConvertFloat(v, path.Leaf.Type));
        }
        // boxed structs were changed in place: write them back up the chain
        for (int i = g.Prefix.Length - 1; i >= 0; i--)
            if (g.Prefix[i].Type.IsValueType) g.Prefix[i].Set(chain[i]!, chain[i + 1]);
        // Drops the references, so the group does not keep boxes and objects alive between
        // updates.
        Array.Clear(chain);
    }
}
