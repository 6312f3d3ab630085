/*
 * Turns a parsed ObjectEntry tree into SceneObjects in three passes over one shared list. Create
 * recurses through the entries and records each object with its entry and components; Place then
 * applies the placement keys, and ValueReader fills the component fields last. Any failure throws,
 * so a partly built tree is not returned.
 */
using System.Numerics;
using System.Text.Json;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Bundles;

/// <summary>
/// Builds a detached template object (no world, no lifecycle) from its manifest entry: objects
/// and components first, then placements, then field values, so references can point anywhere
/// in the tree.
/// </summary>
internal static class TemplateBuilder
{
    public static SceneObject Build(ObjectEntry item, string bundle, Func<string, string, object> asset)
    {
        // Depth-first record of the tree, which spares the later passes any recursion: root A with
        // children B (parent of C) and D gives A, B, C, D.
        var built = new List<(ObjectEntry Entry, SceneObject Obj, List<Component> Components)>();
        var root = Create(item, null, built, bundle);
        var ctx = new ReadContext { Bundle = bundle, Asset = asset, Root = root };
        foreach (var (s, o, _) in built) Place(s, o, ctx);
        foreach (var (s, o, components) in built)
        {
            // Entries and instances pair up by index, not by type, since the manifest may list one
            // type twice on an object.
            for (int i = 0; i < s.Components.Count; i++)
            {
                var cs = s.Components[i];
                if (cs.Fields is { } f) ValueReader.ReadFields(components[i], f, ctx, $"object '{s.Path}', component '{cs.TypeName}'");
            }
        }
        return root;
    }

    static SceneObject Create(ObjectEntry item, SceneObject? parent, List<(ObjectEntry, SceneObject, List<Component>)> built, string bundle)
    {
        // item.Rect has to be passed here because Place later casts the transform to RectTransform
        // on the strength of the same flag.
        var o = new SceneObject(item.Name, item.Rect, parent: null, inWorld: false) { Layer = item.Layer, Tag = item.Tag };
        if (parent is not null) o.SetParent(parent, worldPositionStays: false);
        if (!item.Active) o.SetActive(false);
        var components = new List<Component>(item.Components.Count);
        foreach (var cs in item.Components)
        {
            Component c;
            try { c = (Component)FieldMap.Create(cs.Type); }
            catch (System.Reflection.TargetInvocationException ex)
            {
                // Reflection wraps what a constructor throws, so the inner exception has the
                // useful message.
                throw new BundleException(bundle, BundleFormat.ManifestEntry, $"object '{item.Path}', component '{cs.TypeName}': its constructor failed: {ex.InnerException?.Message ?? ex.Message}");
            }
            if (!cs.Enabled) c.Enabled = false;
            o.AddComponent(c);
            components.Add(c);
        }
        // Added before the recursion, which puts parents ahead of their children in the list.
        built.Add((item, o, components));
        foreach (var child in item.Children) Create(child, o, built, bundle);
        return o;
    }

    static readonly string[] TransformKeys = { "position", "rotation", "scale" };
    /// <summary>
    /// A rect has no "position" key; "anchoredPosition" and "z" take its place.
    /// </summary>
    static readonly string[] RectKeys = { "anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta", "z", "rotation", "scale" };

    static void Place(ObjectEntry item, SceneObject o, ReadContext ctx)
    {
        if (item.Transform is not { } t) return;
        var where = $"object '{item.Path}', {(item.Rect ? "rect" : "transform")}";
        if (t.ValueKind != JsonValueKind.Object) throw ctx.Fail(where, "expected an object");
        var allowed = item.Rect ? RectKeys : TransformKeys;
        // Checks every key before applying any, so a misspelt one fails instead of being ignored.
        foreach (var p in t.EnumerateObject())
            if (!allowed.Contains(p.Name)) throw ctx.Fail(where, $"unknown key '{p.Name}' (allowed: {string.Join(", ", allowed)})");

        var tr = o.Transform;
        if (t.TryGetProperty("rotation", out var r))
        {
            // Three numbers are Euler angles; four are a quaternion in x, y, z, w order, used as
            // given.
            var a = ValueReader.Floats(r, 3, 4, ctx, where + ", \"rotation\"");
            tr.LocalRotation = a.Length == 3 ? Transform.FromEuler(new Vector3(a[0], a[1], a[2])) : new Quaternion(a[0], a[1], a[2], a[3]);
        }
        if (t.TryGetProperty("scale", out var s))
        {
            var a = ValueReader.Floats(s, 2, 3, ctx, where + ", \"scale\"");
            // A missing third number means 1, which leaves depth unscaled: [2, 3] gives (2, 3, 1).
            tr.LocalScale = new Vector3(a[0], a[1], a.Length == 3 ? a[2] : 1f);
        }
        if (!item.Rect)
        {
            if (t.TryGetProperty("position", out var pos))
            {
                var a = ValueReader.Floats(pos, 2, 3, ctx, where + ", \"position\"");
                // Depth defaults to 0: [10, 5] gives (10, 5, 0).
                tr.LocalPosition = new Vector3(a[0], a[1], a.Length == 3 ? a[2] : 0f);
            }
            return;
        }
        var rt = (RectTransform)tr;
        Vector2 V2(string key, Vector2 fallback)
        {
            // Callers pass the property's current value as the fallback, so an absent key writes
            // back what was there.
            if (!t.TryGetProperty(key, out var v)) return fallback;
            var a = ValueReader.Floats(v, 2, 2, ctx, $"{where}, \"{key}\"");
            return new Vector2(a[0], a[1]);
        }
        rt.AnchorMin = V2("anchorMin", rt.AnchorMin);
        rt.AnchorMax = V2("anchorMax", rt.AnchorMax);
        rt.Pivot = V2("pivot", rt.Pivot);
        rt.SizeDelta = V2("sizeDelta", rt.SizeDelta);
        if (t.TryGetProperty("z", out var z))
        {
            // Unboxing needs the exact type, so the value is requested as float.
            var zf = (float)ValueReader.Read(z, typeof(float), ctx, where + ", \"z\"")!;
            rt.LocalPosition = rt.LocalPosition with { Z = zf };
        }
        // Written after the anchors, pivot, size and z. Its fallback is read only now, so it
        // reflects whatever those writes left.
        rt.AnchoredPosition = V2("anchoredPosition", rt.AnchoredPosition);
    }
}
