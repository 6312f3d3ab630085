/*
 * Turns the JSON of a bundle's manifest into a tree of entries that can be used without the JSON
 * document. Manifest.Parse collects the top-level keys, checks format and version, then hands the
 * array elements to AssetEntry.Parse and ObjectEntry.Parse, which recurses through child objects
 * and parses their components. The document is disposed when Manifest.Parse returns, so JSON kept
 * for later (asset entries, placements, component fields) has to be cloned. Component types are
 * resolved during parsing, while placements and field values stay raw JSON. The first problem
 * found ends the parse with an exception.
 */
using System.Text.Json;

namespace Fenwa.Engine.Bundles;

/// <summary>A bundle's manifest, parsed and checked for shape; field values are read when objects are built.</summary>
internal sealed class Manifest
{
    public string Name { get; private init; } = "";
    /// <summary>The template object named as the bundle's main asset; "" when it names none.</summary>
    public string Main { get; private init; } = "";
    /// <summary>
    /// From 1 to BundleFormat.Version in a parsed manifest.
    /// </summary>
    public int Version { get; private init; }
    /// <summary>
    /// Template roots in manifest order; nested objects are reached through ObjectEntry.Children.
    /// </summary>
    public List<ObjectEntry> Objects { get; } = new();
    public List<AssetEntry> Assets { get; } = new();

    /// <summary>
    /// MaxDepth also bounds the recursion over child objects. Each nested object adds two JSON
    /// levels, its array and itself, so about 63 objects can nest before parsing fails.
    /// </summary>
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 };

    /// <summary>
    /// The loop only collects the top-level values and the checks follow it, so keys may come in
    /// any order. A key given twice keeps its last value.
    /// </summary>
    public static Manifest Parse(ReadOnlyMemory<byte> json, string bundle)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException ex)
        {
            throw new BundleException(bundle, BundleFormat.ManifestEntry, $"not valid JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}): {FirstLine(ex.Message)}", ex);
        }
        // Elements that are not cloned become unusable once this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw Fail(bundle, "top level", "expected an object");
            string? format = null;
            int? version = null;
            string name = "", main = "";
            JsonElement? objects = null, assets = null;
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "format": format = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : null; break;
                    // A version that is not a 32-bit integer, such as 1.5 or a quoted "2", becomes
                    // -1 and fails the range check below with the same message as a missing one.
                    case "version": version = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) ? v : -1; break;
                    case "name": name = String(p.Value, bundle, "\"name\""); break;
                    case "main": main = String(p.Value, bundle, "\"main\""); break;
                    case "objects": objects = p.Value; break;
                    case "assets": assets = p.Value; break;
                    default: throw Fail(bundle, "top level", $"unknown key '{p.Name}'");
                }
            }
            if (format != BundleFormat.FormatId) throw Fail(bundle, "\"format\"", $"expected \"{BundleFormat.FormatId}\"");
            if (version is null or < 1) throw Fail(bundle, "\"version\"", "expected a format version number");
            // Comes before the entries are parsed, so a newer bundle is reported as newer instead
            // of failing on an entry this reader does not know.
            if (version > BundleFormat.Version) throw Fail(bundle, "\"version\"", $"format version {version} is newer than this reader ({BundleFormat.Version})");

            var m = new Manifest { Name = name, Main = main, Version = version.Value };
            // Assets go in first, so a clash between an asset and an object is reported against
            // the object. The comparison is ordinal: "Icon" and "icon" are two names. Child
            // objects are not added, so their names may repeat.
            var names = new HashSet<string>(StringComparer.Ordinal);
            if (assets is { } a)
            {
                if (a.ValueKind != JsonValueKind.Array) throw Fail(bundle, "\"assets\"", "expected an array");
                int i = 0;
                foreach (var e in a.EnumerateArray())
                {
                    // The index identifies the entry in messages until its name is known: the
                    // third asset is assets[2].
                    var item = AssetEntry.Parse(e, bundle, $"assets[{i++}]");
                    if (!names.Add(item.Name)) throw Fail(bundle, $"asset '{item.Name}'", "the name is used twice");
                    m.Assets.Add(item);
                }
            }
            if (objects is { } o)
            {
                if (o.ValueKind != JsonValueKind.Array) throw Fail(bundle, "\"objects\"", "expected an array");
                foreach (var e in o.EnumerateArray())
                {
                    var item = ObjectEntry.Parse(e, bundle, "");
                    if (!names.Add(item.Name)) throw Fail(bundle, $"object '{item.Name}'", "the name is used twice (template objects and assets share one set of names)");
                    m.Objects.Add(item);
                }
            }
            // Runs after the objects are parsed because it searches them. A child object does not
            // qualify, and an empty main skips the check.
            if (main.Length > 0 && !m.Objects.Any(x => x.Name == main))
                throw Fail(bundle, "\"main\"", $"names '{main}', which is not a template object of the bundle");
            return m;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside ?? and ?:
    /// expressions.
    /// </summary>
    internal static BundleException Fail(string bundle, string where, string problem) =>
        new(bundle, BundleFormat.ManifestEntry, $"{where}: {problem}");

    /// <summary>
    /// JSON null is refused like any other non-string, so GetString cannot return null here. An
    /// empty string passes; callers that need text test for it themselves.
    /// </summary>
    internal static string String(JsonElement v, string bundle, string where) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(bundle, where, "expected a string");

    static string FirstLine(string s) => s.Split('\n')[0].Trim();
}

/// <summary>
/// One asset, with the keys common to all kinds read out and the kind's own keys left in Json.
/// </summary>
internal sealed class AssetEntry
{
    public required string Name { get; init; }
    public required string Kind { get; init; }
    /// <summary>The whole asset entry, cloned so it outlives the parsed document.</summary>
    public required JsonElement Json { get; init; }
    /// <summary>
    /// Null when the entry has no "file" key. Parse checks the name, not whether the bundle holds
    /// such a file.
    /// </summary>
    public string? File { get; init; }

    /// <summary>
    /// Walks the entry twice, because the allowed keys depend on the kind and "kind" may come after
    /// them. The first pass ignores keys it does not know; the second rejects them.
    /// </summary>
    public static AssetEntry Parse(JsonElement e, string bundle, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Manifest.Fail(bundle, where, "expected an object");
        string? name = null, kind = null, file = null;
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "name") name = Manifest.String(p.Value, bundle, where + ", \"name\"");
            else if (p.Name == "kind") kind = Manifest.String(p.Value, bundle, where + ", \"kind\"");
            else if (p.Name == "file") file = Manifest.String(p.Value, bundle, where + ", \"file\"");
        }
        if (string.IsNullOrEmpty(name)) throw Manifest.Fail(bundle, where, "an asset needs a \"name\"");
        where = $"asset '{name}'";
        if (string.IsNullOrEmpty(kind)) throw Manifest.Fail(bundle, where, "an asset needs a \"kind\"");
        var k = BundleAssetKinds.Find(kind) ?? throw Manifest.Fail(bundle, where, $"unknown asset kind '{kind}' (known: {string.Join(", ", BundleAssetKinds.Names)})");
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("name" or "kind" or "file") && !k.Keys.Contains(p.Name))
                throw Manifest.Fail(bundle, where, $"unknown key '{p.Name}' for a {kind} asset");
        if (file is not null) BundleArchive.CheckName(file, bundle, BundleLimits.Default);
        return new AssetEntry { Name = name, Kind = kind, File = file, Json = e.Clone() };
    }
}

/// <summary>
/// A component with its type already resolved, so an unknown type fails before any object is built.
/// </summary>
internal sealed class ComponentEntry
{
    public required string TypeName { get; init; }
    public required Type Type { get; init; }
    public bool Enabled { get; init; } = true;
    /// <summary>
    /// Null when the key is absent, which leaves the component as it was created; otherwise a JSON
    /// object.
    /// </summary>
    public JsonElement? Fields { get; init; }
}

internal sealed class ObjectEntry
{
    public required string Name { get; init; }
    /// <summary>Path from the template root, for messages ("Theme/Portrait").</summary>
    public required string Path { get; init; }
    public bool Active { get; init; } = true;
    public int Layer { get; init; }
    public string Tag { get; init; } = "";
    /// <summary>
    /// True when the placement came under "rect". It decides how the object is constructed and
    /// which placement keys are allowed.
    /// </summary>
    public bool Rect { get; init; }
    /// <summary>
    /// Null when neither "transform" nor "rect" is given. TemplateBuilder checks its shape and
    /// keys.
    /// </summary>
    public JsonElement? Transform { get; init; }
    public List<ComponentEntry> Components { get; } = new();
    public List<ObjectEntry> Children { get; } = new();

    /// <summary>
    /// Size of this subtree, itself included: a root with two leaf children gives 1 + 1 + 1 = 3.
    /// The tree is walked again at each read.
    /// </summary>
    public int Count => 1 + Children.Sum(c => c.Count);

    /// <summary>
    /// An empty parentPath marks a template root, whose path is its bare name; under "Theme", a
    /// child "Portrait" gets "Theme/Portrait".
    /// </summary>
    public static ObjectEntry Parse(JsonElement e, string bundle, string parentPath)
    {
        var at = parentPath.Length == 0 ? "objects" : $"object '{parentPath}'";
        if (e.ValueKind != JsonValueKind.Object) throw Manifest.Fail(bundle, at, "expected an object");
        // Looked up ahead of the loop because messages in the loop need the path, wherever the key
        // stands. A name that is not a string counts as missing.
        string? name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        if (string.IsNullOrEmpty(name)) throw Manifest.Fail(bundle, at, "an object needs a non-empty \"name\"");
        // A slash would make paths ambiguous: an object "A/B" would read like child B of A.
        if (name.Contains('/')) throw Manifest.Fail(bundle, at, $"object name '{name}' contains '/'");
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var where = $"object '{path}'";

        bool active = true, rect = false;
        int layer = 0;
        string tag = "";
        JsonElement? transform = null, components = null, children = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": break;
                case "active": active = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw Manifest.Fail(bundle, where + ", \"active\"", "expected true or false"); break;
                case "layer": layer = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var l) && l is >= 0 and < 32 ? l : throw Manifest.Fail(bundle, where + ", \"layer\"", "expected a layer number from 0 to 31"); break;
                case "tag": tag = Manifest.String(p.Value, bundle, where + ", \"tag\""); break;
                case "transform":
                case "rect":
                    // Whichever key comes first sets transform, so a second one fails, even the
                    // same key repeated. A JSON null counts as given.
                    if (transform is not null) throw Manifest.Fail(bundle, where, "give either \"transform\" or \"rect\", not both");
                    rect = p.Name == "rect";
                    transform = p.Value.Clone();
                    break;
                // Needs no clone: the array is consumed below while the document is still open.
                case "components": components = p.Value; break;
                case "children": children = p.Value; break;
                default: throw Manifest.Fail(bundle, where, $"unknown key '{p.Name}'");
            }
        }
        var item = new ObjectEntry { Name = name, Path = path, Active = active, Layer = layer, Tag = tag, Rect = rect, Transform = transform };
        if (components is { } cs)
        {
            if (cs.ValueKind != JsonValueKind.Array) throw Manifest.Fail(bundle, where + ", \"components\"", "expected an array");
            foreach (var c in cs.EnumerateArray()) item.Components.Add(ParseComponent(c, bundle, where));
        }
        if (children is { } ch)
        {
            if (ch.ValueKind != JsonValueKind.Array) throw Manifest.Fail(bundle, where + ", \"children\"", "expected an array");
            foreach (var c in ch.EnumerateArray()) item.Children.Add(Parse(c, bundle, path));
        }
        return item;
    }

    /// <summary>
    /// Checks only that "fields" is an object; the names and values in it are read when the
    /// template is built.
    /// </summary>
    static ComponentEntry ParseComponent(JsonElement c, string bundle, string where)
    {
        if (c.ValueKind != JsonValueKind.Object) throw Manifest.Fail(bundle, where, "a component is an object with a \"type\"");
        string? typeName = null;
        bool enabled = true;
        JsonElement? fields = null;
        foreach (var p in c.EnumerateObject())
        {
            switch (p.Name)
            {
                case "type": typeName = Manifest.String(p.Value, bundle, where + ", component \"type\""); break;
                case "enabled": enabled = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw Manifest.Fail(bundle, where + ", component \"enabled\"", "expected true or false"); break;
                case "fields":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw Manifest.Fail(bundle, where + ", component \"fields\"", "expected an object");
                    fields = p.Value.Clone();
                    break;
                default: throw Manifest.Fail(bundle, where, $"unknown key '{p.Name}' in a component");
            }
        }
        if (string.IsNullOrEmpty(typeName)) throw Manifest.Fail(bundle, where, "a component needs a \"type\"");
        var type = BundleTypes.Find(typeName, out var problem);
        // Uses the lookup's own explanation when it gave one, otherwise a plain "unknown component
        // type".
        if (type is null) throw Manifest.Fail(bundle, $"{where}, component '{typeName}'", problem.Length > 0 ? $"{problem} (not a registered component type)" : "unknown component type");
        // TemplateBuilder casts the new instance to Component and relies on this check.
        if (!BundleTypes.IsComponentType(type)) throw Manifest.Fail(bundle, $"{where}, component '{typeName}'", $"{type.Name} is not a component");
        return new ComponentEntry { TypeName = typeName, Type = type, Enabled = enabled, Fields = fields };
    }
}
