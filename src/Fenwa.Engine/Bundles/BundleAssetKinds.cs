/*
 * Turns a bundle's manifest entries into live engine objects. BundleContents finds an entry's kind
 * by name in a static, lock-guarded registry and calls that kind's Load delegate with an
 * AssetSource wrapping the entry. The loaders read keys, file bytes and other assets through that
 * source; asking for another asset goes back into BundleContents, which loads it on demand, so
 * manifest order does not matter. Bad input ends in a BundleException naming the asset. The
 * registry is shared by all bundles, so a kind must be registered before a bundle using it is
 * read.
 */
using System.Numerics;
using System.Text.Json;
using Fenwa.Engine.Animation;
using Fenwa.Engine.IO;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Text;

namespace Fenwa.Engine.Bundles;

/// <summary>What an asset loader gets: the asset's manifest entry, its file and the bundle's other assets.</summary>
public sealed class AssetSource
{
    readonly ReadContext _ctx;
    /// <summary>
    /// Gives null for an unknown entry. BundleContents empties the table behind it once the bundle
    /// is read, so file bytes can be had only while loading.
    /// </summary>
    readonly Func<string, byte[]?> _file;

    internal AssetSource(string name, string kind, JsonElement json, string? file, ReadContext ctx, Func<string, byte[]?> readFile)
    {
        Name = name;
        Kind = kind;
        Json = json;
        FileName = file;
        _ctx = ctx;
        _file = readFile;
    }

    public string Name { get; }
    public string Kind { get; }
    /// <summary>The asset's whole manifest entry.</summary>
    public JsonElement Json { get; }
    /// <summary>The archive entry named by "file", if any.</summary>
    public string? FileName { get; }
    string Where => $"asset '{Name}'";

    /// <summary>The bytes of the asset's "file"; fails when there is none or it is not in the bundle.</summary>
    public byte[] FileBytes()
    {
        if (FileName is null) throw Fail("a \"file\" is needed");
        return _file(FileName) ?? throw Fail($"file '{FileName}' is not in the bundle");
    }

    /// <summary>
    /// A JSON null counts as absent, as it does in Get, so the two agree on whether a key was
    /// given.
    /// </summary>
    public bool Has(string key) => Json.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>Reads key <paramref name="key"/> as a <typeparamref name="T"/> with the manifest's value rules, or the fallback when absent.</summary>
    public T Get<T>(string key, T fallback)
    {
        if (!Json.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        // The reader returns a boxed object, so T has to be the very type it was asked for; the
        // quoted key goes into the error text.
        return (T)ValueReader.Read(v, typeof(T), _ctx, $"{Where}, \"{key}\"")!;
    }

    /// <summary>Another asset of the bundle (loaded on first use).</summary>
    public T Asset<T>(string name, string key) where T : class
    {
        // Returns the bundle's shared instance, not a copy. An asset that reaches itself through
        // this call fails with "depends on itself" instead of recursing for ever.
        var a = _ctx.Asset(name, $"{Where}, \"{key}\"");
        // The cast accepts derived types: a request for Texture is met by a Texture2D.
        return a as T ?? throw Fail($"\"{key}\": asset '{name}' is a {a.GetType().Name}, not a {typeof(T).Name}");
    }

    internal ReadContext Context => _ctx;

    /// <summary>The bundle's decoded-size budget; the pictures are already counted from their headers.</summary>
    internal DecodeBudget? Budget { get; init; }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw s.Fail(...)" and
    /// can use it on the right of a ?? operator.
    /// </summary>
    public BundleException Fail(string problem) => _ctx.Fail(Where, problem);
}

/// <summary>A kind of asset: the keys its manifest entry may have and how it is made.</summary>
public sealed record AssetKind(string Name, Type AssetType, IReadOnlyCollection<string> Keys, Func<AssetSource, object> Load);

/// <summary>
/// Asset kinds a bundle may hold. Built in: texture, sprite, material, render-texture, audio and
/// data (any registered [Serializable] record, e.g. animation clips, controllers, particle
/// settings). Other layers add theirs (fonts) with <see cref="Register"/>.
/// </summary>
public static class BundleAssetKinds
{
    static readonly object Gate = new();
    /// <summary>
    /// Ordinal keys make kind names case-sensitive: "Texture" does not find "texture".
    /// </summary>
    static readonly Dictionary<string, AssetKind> Kinds = new(StringComparer.Ordinal);

    /// <summary>
    /// Runs before the first outside use of the class, so the built-in kinds are in place before
    /// anyone else registers, and a later registration can replace one.
    /// </summary>
    static BundleAssetKinds()
    {
        Register(new AssetKind("texture", typeof(Texture2D), new[] { "filter", "wrap" }, LoadTexture));
        Register(new AssetKind("sprite", typeof(Sprite), new[] { "texture", "rect", "pivot", "pixelsPerUnit", "filter", "wrap" }, LoadSprite));
        Register(new AssetKind("material", typeof(Material), new[] { "shader", "blend", "colors", "floats", "vectors", "textures", "keywords" }, LoadMaterial));
        Register(new AssetKind("render-texture", typeof(RenderTexture), new[] { "width", "height", "depth", "format" }, LoadRenderTexture));
        Register(new AssetKind("audio", typeof(AudioClip), Array.Empty<string>(), LoadAudio));
        Register(new AssetKind("font", typeof(FontAsset), Array.Empty<string>(), LoadFont));
        // The asset type is only object here because the real one is named by the entry's "type"
        // key.
        Register(new AssetKind("data", typeof(object), new[] { "type", "value" }, LoadData));
        // This kind and the next two fix the record type themselves, so their entries take no
        // "type" key and skip the type lookup of LoadData.
        Register(new AssetKind("animation-clip", typeof(AnimationClip), new[] { "value" }, s => LoadCheckedRecord(s, typeof(AnimationClip))));
        Register(new AssetKind("particle-settings", typeof(Particles.ParticleSettings), new[] { "value" }, s => LoadCheckedRecord(s, typeof(Particles.ParticleSettings))));
        Register(new AssetKind("animator-controller", typeof(AnimatorController), new[] { "value" }, s => LoadCheckedRecord(s, typeof(AnimatorController))));
    }

    public static void Register(AssetKind kind)
    {
        // The last registration of a name wins, without an error.
        lock (Gate) Kinds[kind.Name] = kind;
    }

    public static AssetKind? Find(string name)
    {
        lock (Gate) return Kinds.GetValueOrDefault(name);
    }

    public static IReadOnlyList<string> Names
    {
        // Sorted and copied inside the lock, so the caller holds a snapshot that later
        // registrations cannot disturb.
        get { lock (Gate) return Kinds.Keys.Order(StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>
    /// Also called by LoadSprite when a sprite brings its own file, which is why sprites accept
    /// "filter" and "wrap".
    /// </summary>
    static Texture2D LoadTexture(AssetSource s)
    {
        Texture2D t;
        try { t = ImageCodec.Decode(s.FileBytes(), 0, s.Name); }
        catch (ImageDecodeException ex) { throw s.Fail($"file '{s.FileName}': {ex.Reason}"); }
        t.Filter = s.Get("filter", FilterMode.Bilinear);
        t.Wrap = s.Get("wrap", WrapMode.Clamp);
        return t;
    }

    static AudioClip LoadAudio(AssetSource s)
    {
        AudioClip clip;
        // the decoder stops once the audio outgrows what is left of the bundle's budget
        try { clip = AudioDecoder.Decode(s.FileBytes(), s.Name, s.Budget?.RemainingBytes ?? long.MaxValue); }
        catch (MediaException ex) { throw s.Fail($"file '{s.FileName}': {ex.Message}"); }
        // Audio is charged after decoding, since the budget was filled beforehand from picture
        // headers only. The cast to long comes before the multiplication: 600,000,000 samples make
        // 2,400,000,000 bytes, which would overflow an int.
        s.Budget?.Add((long)clip.Samples.Length * sizeof(float), s.Name);
        return clip;
    }

    static FontAsset LoadFont(AssetSource s) =>
        FontAsset.FromBytes(s.Name, s.FileBytes()) ?? throw s.Fail($"file '{s.FileName}' is not a TTF or OTF font");

    static Sprite LoadSprite(AssetSource s)
    {
        Texture texture;
        if (s.Has("texture"))
        {
            if (s.FileName is not null) throw s.Fail("give either \"texture\" or \"file\", not both");
            // Several sprites may name one texture asset and then share it; the sprite's own
            // "filter" and "wrap" are not applied to it.
            texture = s.Asset<Texture>(s.Get("texture", ""), "texture");
        }
        else texture = LoadTexture(s);
        var rect = s.Get("rect", new Scene.Rect(0, 0, texture.Width, texture.Height));
        // The rectangle may touch the far edge but not pass it: in a 64 wide texture, x 32 with
        // width 32 ends at 64 and fits, while width 33 ends at 65 and fails.
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.X + rect.Width > texture.Width || rect.Y + rect.Height > texture.Height)
            throw s.Fail($"\"rect\" {rect} does not fit in the {texture.Width}x{texture.Height} texture");
        float ppu = s.Get("pixelsPerUnit", 100f);
        // Written as a negated comparison so that NaN is refused too; "ppu <= 0" would let it
        // through.
        if (!(ppu > 0)) throw s.Fail("\"pixelsPerUnit\" must be above 0");
        return new Sprite(texture, rect, s.Get("pivot", new Vector2(0.5f, 0.5f)), ppu) { Name = s.Name };
    }

    static Material LoadMaterial(AssetSource s)
    {
        var m = new Material(s.Get("shader", "default"), s.Get("blend", BlendMode.Alpha)) { Name = s.Name };
        foreach (var (key, v) in Entries(s, "colors")) m.SetColor(key, ValueReader.ReadColor(v, s.Context, $"asset '{s.Name}', colour '{key}'"));
        foreach (var (key, v) in Entries(s, "floats")) m.SetFloat(key, (float)ValueReader.Read(v, typeof(float), s.Context, $"asset '{s.Name}', float '{key}'")!);
        foreach (var (key, v) in Entries(s, "vectors")) m.SetVector(key, (Vector4)ValueReader.Read(v, typeof(Vector4), s.Context, $"asset '{s.Name}', vector '{key}'")!);
        // A JSON null sets the slot to no texture; anything else is read as an asset name and
        // loaded now if it is not yet.
        foreach (var (key, v) in Entries(s, "textures"))
            m.SetTexture(key, v.ValueKind == JsonValueKind.Null ? null : s.Asset<Texture>(Manifest.String(v, "", key), $"textures.{key}"));
        foreach (var k in s.Get("keywords", Array.Empty<string>())) m.EnableKeyword(k);
        return m;
    }

    /// <summary>
    /// An iterator, so its check for an object runs when the caller's loop starts. An absent or
    /// null key yields nothing, leaving the material as constructed.
    /// </summary>
    static IEnumerable<(string, JsonElement)> Entries(AssetSource s, string key)
    {
        if (!s.Json.TryGetProperty(key, out var obj) || obj.ValueKind == JsonValueKind.Null) yield break;
        if (obj.ValueKind != JsonValueKind.Object) throw s.Fail($"\"{key}\" must be an object of named values");
        foreach (var p in obj.EnumerateObject()) yield return (p.Name, p.Value);
    }

    static RenderTexture LoadRenderTexture(AssetSource s)
    {
        // The fallback of 0 makes both sizes required: an entry with only "width" 512 becomes
        // 512x0 and fails the range check below.
        int w = s.Get("width", 0), h = s.Get("height", 0);
        if (w is <= 0 or > 8192 || h is <= 0 or > 8192) throw s.Fail($"render target size {w}x{h} is not between 1 and 8192");
        return new RenderTexture(w, h, s.Get("depth", 24), s.Get("format", RenderTextureFormat.RGBA32)) { Name = s.Name };
    }

    static object LoadData(AssetSource s)
    {
        var typeName = s.Get<string?>("type", null) ?? throw s.Fail("a data asset needs a \"type\"");
        var type = BundleTypes.Find(typeName, out var problem) ?? throw s.Fail(problem);
        // Must come before the plain record test: checked records have their own JSON form and
        // validation, while the others go through ValueReader.
        if (BundleTypes.IsCheckedRecordType(type)) return LoadCheckedRecord(s, type);
        if (!BundleTypes.IsRecordType(type)) throw s.Fail($"{typeName} is not a [Serializable] record type");
        var value = Value(s);
        return ValueReader.Read(value, type, s.Context, $"asset '{s.Name}'")!;
    }

    /// <summary>The record's JSON: inline "value" or the "file".</summary>
    static JsonElement Value(AssetSource s)
    {
        JsonElement value;
        if (s.Has("value"))
        {
            if (s.FileName is not null) throw s.Fail("give either \"value\" or \"file\", not both");
            value = s.Json.GetProperty("value");
        }
        else
        {
            try
            {
                using var doc = JsonDocument.Parse(s.FileBytes(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 });
                // The clone outlives the document, which is disposed on leaving this block; the
                // bare root element would be unusable afterwards.
                value = doc.RootElement.Clone();
            }
            catch (JsonException ex) { throw s.Fail($"file '{s.FileName}' is not valid JSON: {ex.Message.Split('\n')[0]}"); }
        }
        return value;
    }

    /// <summary>
    /// A record with its own JSON form (public fields by name, enums by name) and checks. Object
    /// keys that name an asset (sprite swaps) get that asset of the bundle.
    /// </summary>
    static object LoadCheckedRecord(AssetSource s, Type type)
    {
        var json = Value(s).GetRawText();
        object? record;
        try { record = JsonSerializer.Deserialize(json, type, RecordJson.Options); }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw s.Fail($"not a valid {type.Name}: {ex.Message.Split('\n')[0]}");
        }
        // The JSON text "null" deserializes to a null reference without an exception and is caught
        // here.
        if (record is not ICheckedRecord checkedRecord) throw s.Fail($"empty {type.Name}");
        // Check collects its findings in the list, so one failure reports them all, joined by
        // semicolons.
        var problems = new List<string>();
        checkedRecord.Check(problems);
        if (problems.Count > 0) throw s.Fail($"{type.Name}: {string.Join("; ", problems)}");
        // Runs after the checks, so Check sees keys whose assets are not yet filled in. Keys with
        // an empty asset name are left alone; asking for object accepts an asset of any kind.
        foreach (var key in ObjectKeys(record))
            if (key.Asset.Length > 0) key.Value = s.Asset<object>(key.Asset, "object key");
        return record;
    }

    /// <summary>Every object key reachable through a record's public fields.</summary>
    internal static IEnumerable<ObjectKeyframe> ObjectKeys(object record)
    {
        // Compares by reference, so shared objects and cycles are visited once, yet two separate
        // keyframes with equal contents are both returned.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var stack = new Stack<object>();
        stack.Push(record);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!seen.Add(o)) continue;
            // A keyframe is not searched further, so the asset the caller puts in its Value is
            // never walked.
            if (o is ObjectKeyframe k) { yield return k; continue; }
            if (o is System.Collections.IEnumerable list and not string)
            {
                foreach (var item in list) if (item is not null && !item.GetType().IsPrimitive && item is not string) stack.Push(item);
                continue;
            }
            var t = o.GetType();
            // Stops at framework types, whose fields cannot be part of the record's own data
            // layout and would lead the walk into runtime internals.
            if (t.IsPrimitive || t.IsEnum || o is string || t.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) continue;
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
                if (f.GetValue(o) is { } v && !f.FieldType.IsPrimitive && v is not string) stack.Push(v);
        }
    }
}
