/*
 * Collects template objects and assets in memory and turns them into a manifest and a zip archive.
 * Each Add method claims a name, and assets also leave a manifest item, their identity and, where
 * they have one, a file. BuildManifest walks the object trees field by field; a reference to an
 * asset not seen before leads back into the Add methods, so building can itself grow the bundle.
 * Textures, clips and data records are converted when added, while objects are read at build time.
 * Add an asset under its chosen name before anything that refers to it.
 */
using System.Collections;
using System.IO.Compression;
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;

namespace Fenwa.Engine.Bundles;

/// <summary>
/// Writes bundles from objects made in code: template objects (their trees, components and
/// field values, by the same rules the reader uses) and assets. Assets that objects refer to
/// and that were not added by name are added under their own names. The archive is
/// deterministic: the same input gives the same bytes.
/// </summary>
public sealed class BundleWriter
{
    readonly string _name;
    string _main = "";
    readonly List<SceneObject> _objects = new();
    readonly List<JsonObject> _assets = new();
    /// <summary>
    /// Keyed by reference, so two assets with equal content stay separate. When one asset is added
    /// under two names, later references use the last.
    /// </summary>
    readonly Dictionary<object, string> _assetNames = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Objects and assets share this one set, compared with case: an object "star" and a texture
    /// "star" cannot both be added.
    /// </summary>
    readonly HashSet<string> _names = new(StringComparer.Ordinal);
    /// <summary>
    /// Entry path to content. The ordinal sort makes the order of files in the archive independent
    /// of the order of adding and of the culture.
    /// </summary>
    readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public BundleWriter(string name = "") => _name = name;

    /// <summary>Adds a template object; it is written as it is when the bundle is built.</summary>
    public BundleWriter AddObject(SceneObject template)
    {
        Claim(template.Name, "object");
        _objects.Add(template);
        return this;
    }

    /// <summary>Adds a template object and makes it the bundle's main asset (the one object a slideshow bundle is opened for).</summary>
    public BundleWriter AddMainObject(SceneObject template)
    {
        // Adding first means a rejected name leaves the main asset as it was. A second call moves
        // the main role to the new object; the earlier one stays in the bundle.
        AddObject(template);
        _main = template.Name;
        return this;
    }

    public BundleWriter AddTexture(string name, Texture2D texture, ImageFormat format = ImageFormat.Png)
    {
        // The extension follows the format, with "jpg" for Jpeg. A texture named "UI/Logo 1"
        // stored as PNG goes to "textures/UI_Logo_1.png".
        var file = $"textures/{FileSafe(name)}.{(format == ImageFormat.Jpeg ? "jpg" : format.ToString().ToLowerInvariant())}";
        var item = Asset(name, "texture", texture, file);
        if (texture.Filter != FilterMode.Bilinear) item["filter"] = texture.Filter.ToString();
        if (texture.Wrap != WrapMode.Clamp) item["wrap"] = texture.Wrap.ToString();
        // Encoded now, so pixels changed after this call do not reach the bundle.
        _files[file] = ImageCodec.Encode(texture, format);
        return this;
    }

    public BundleWriter AddSprite(string name, Sprite sprite)
    {
        var item = Asset(name, "sprite", sprite, null);
        // A texture not added yet is added here under its own name. Adding it explicitly
        // afterwards would either clash with that name or store it a second time, so explicit
        // textures go first.
        item["texture"] = NameOfAsset(sprite.Texture, $"asset '{name}'");
        item["rect"] = Numbers(sprite.Rect.X, sprite.Rect.Y, sprite.Rect.Width, sprite.Rect.Height);
        item["pivot"] = Numbers(sprite.Pivot.X, sprite.Pivot.Y);
        item["pixelsPerUnit"] = sprite.PixelsPerUnit;
        return this;
    }

    public BundleWriter AddMaterial(string name, Material material)
    {
        var item = Asset(name, "material", material, null);
        item["shader"] = material.Shader;
        item["blend"] = material.Blend.ToString();
        // Empty groups are left out. Map and the keyword sort put keys in ordinal order, so the
        // order in which a material was filled does not show in the bytes. A texture slot holding
        // null keeps its key, with a JSON null.
        if (material.Colors.Count > 0) item["colors"] = Map(material.Colors, c => Numbers(c.R, c.G, c.B, c.A));
        if (material.Floats.Count > 0) item["floats"] = Map(material.Floats, f => JsonValue.Create(f));
        if (material.Vectors.Count > 0) item["vectors"] = Map(material.Vectors, v => Numbers(v.X, v.Y, v.Z, v.W));
        if (material.Textures.Count > 0) item["textures"] = Map(material.Textures, t => t is null ? null : JsonValue.Create(NameOfAsset(t, $"asset '{name}'")));
        if (material.Keywords.Count > 0) item["keywords"] = new JsonArray(material.Keywords.Order(StringComparer.Ordinal).Select(k => (JsonNode?)JsonValue.Create(k)).ToArray());
        return this;
    }

    public BundleWriter AddRenderTexture(string name, RenderTexture target)
    {
        // Just the description is stored; there is no file, and whatever the target currently
        // shows is not saved.
        var item = Asset(name, "render-texture", target, null);
        item["width"] = target.Width;
        item["height"] = target.Height;
        item["depth"] = target.Depth;
        item["format"] = target.Format.ToString();
        return this;
    }

    /// <summary>Adds an audio clip, stored losslessly as 32-bit float WAV.</summary>
    public BundleWriter AddAudio(string name, AudioClip clip)
    {
        var file = $"audio/{FileSafe(name)}.wav";
        Asset(name, "audio", clip, file);
        _files[file] = WavFile.Encode(clip);
        return this;
    }

    /// <summary>Adds an audio file as it is (any format the audio decoder reads).</summary>
    public BundleWriter AddAudioFile(string name, byte[] file, string extension)
    {
        var entry = $"audio/{FileSafe(name)}.{extension.TrimStart('.')}";
        // The identity is a throwaway object, so no field value can resolve to this asset by
        // reference. The byte array is kept, not copied: changes to it before the build end up in
        // the archive.
        Asset(name, "audio", new object(), entry);
        _files[entry] = file;
        return this;
    }

    /// <summary>Adds a font file (TTF/OTF).</summary>
    public BundleWriter AddFont(string name, byte[] fontFile, string extension = "ttf") => AddFont(name, new object(), fontFile, extension);

    /// <summary>Adds a font asset, stored as the font file it was made from.</summary>
    public BundleWriter AddFont(string name, FontAsset font) => AddFont(name, font, font.FileBytes(), "ttf");

    /// <summary>
    /// Both public overloads end here. With a FontAsset as identity, fields that hold that font are
    /// written as this name; raw font bytes have no object to refer to and get a throwaway one.
    /// </summary>
    BundleWriter AddFont(string name, object identity, byte[] fontFile, string extension)
    {
        var entry = $"fonts/{FileSafe(name)}.{extension.TrimStart('.')}";
        Asset(name, "font", identity, entry);
        _files[entry] = fontFile;
        return this;
    }

    /// <summary>
    /// Adds a stored record as a data asset: a [Serializable] record, or a record with its own JSON
    /// form (animation clips, controllers, particle settings), whose object keys (sprite swaps)
    /// bring their assets along under the names the keys give.
    /// </summary>
    public BundleWriter AddData(string name, object record)
    {
        var type = record.GetType();
        // Tested before the plain record case, so a type that passes both tests is stored in its
        // own JSON form and not field by field.
        if (BundleTypes.IsCheckedRecordType(type))
        {
            var checkedEntry = Asset(name, "data", record, null);
            checkedEntry["type"] = BundleTypes.NameOf(type);
            checkedEntry["value"] = JsonNode.Parse(IO.RecordJson.Write(record));
            foreach (var key in BundleAssetKinds.ObjectKeys(record))
            {
                if (key.Value is null) continue;
                // The record's JSON already holds the key's asset name, so the value must be in
                // the bundle under exactly that name. Unlike NameOfAsset, no suffix can be added
                // here: a value added earlier as "star-2" does not satisfy a key that says "star",
                // and a name taken by something else throws in Claim.
                if (key.Asset.Length == 0) throw new InvalidOperationException($"asset '{name}': an object key at {key.Time} s holds a value but names no asset");
                if (_assetNames.TryGetValue(key.Value, out var existing))
                {
                    if (existing != key.Asset) throw new InvalidOperationException($"asset '{name}': an object key names '{key.Asset}', but that value was added as '{existing}'");
                    continue;
                }
                AddAssetAs(key.Asset, key.Value, $"asset '{name}'");
            }
            return this;
        }
        if (!BundleTypes.IsRecordType(type)) throw new ArgumentException($"{type.Name} is not a stored record type");
        var item = Asset(name, "data", record, null);
        item["type"] = BundleTypes.NameOf(type);
        // There is no root object here, so a field that holds a scene object or component makes
        // RefPath throw.
        item["value"] = WriteRecord(record, type, null, $"asset '{name}'");
        return this;
    }

    /// <summary>The manifest as JSON text.</summary>
    public string BuildManifest()
    {
        // The items in _assets stay there and clones go into the manifest, because a JSON node can
        // have just one parent. This lets the method run more than once; assets added by one run
        // are found by identity in the next.
        var objects = new JsonArray();
        foreach (var o in _objects) objects.Add(WriteObject(o, o));
        var manifest = new JsonObject
        {
            ["format"] = BundleFormat.FormatId,
            ["version"] = BundleFormat.Version,
        };
        if (_name.Length > 0) manifest["name"] = _name;
        if (_main.Length > 0) manifest["main"] = _main;
        // assets last: writing the objects may have added some
        manifest["assets"] = new JsonArray(_assets.Select(a => (JsonNode)a.DeepClone()).ToArray());
        manifest["objects"] = objects;
        return manifest.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    public byte[] ToBytes()
    {
        // Must come before _files is read: writing the objects can add textures, audio or fonts,
        // and their files would otherwise be named in the manifest but missing from the archive.
        var manifest = BuildManifest();
        var entries = new List<(string, byte[])> { (BundleFormat.ManifestEntry, Encoding.UTF8.GetBytes(manifest)) };
        entries.AddRange(_files.Select(kv => (kv.Key, kv.Value)));
        return Archive(entries);
    }

    public void Save(string path) => WriteAtomically(path, ToBytes());

    /// <summary>A zip archive of the entries, in the order given, with fixed times so equal input gives equal bytes.</summary>
    public static byte[] Archive(IEnumerable<(string Entry, byte[] Data)> entries)
    {
        // The zip directory is written when the ZipArchive is disposed, so the bytes are taken
        // after that block has ended.
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // Formats that are compressed already are stored as they are, since deflating them
                // again costs time for little gain.
                var e = zip.CreateEntry(name, IsCompressed(name) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                // Has to be set before the entry is opened; ZipArchive refuses changes to it once
                // writing has begun. Without it, the entry would carry the current time. Each
                // stream is closed before the next entry starts, as create mode allows one open
                // entry.
                e.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = e.Open();
                s.Write(data);
            }
        }
        return ms.ToArray();
    }

    /// <summary>Writes a file through a temporary file and a move, so readers never see half a bundle.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // The temporary file sits in the target's own folder, so the move stays on one volume and
        // is a rename, not a copy. The random part keeps two writers of the same bundle from
        // sharing a temporary file.
        var temp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary file is gone and this does nothing; after a
            // failed write or move it removes what was left.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>
    /// Goes by the extension alone, ignoring case. WAV, TTF and the JSON manifest are not listed
    /// and so get compressed.
    /// </summary>
    static bool IsCompressed(string name) =>
        Path.GetExtension(name).ToLowerInvariant() is ".png" or ".jpg" or ".jpeg" or ".webp" or ".mp3" or ".m4a" or ".aac" or ".ogg" or ".mp4";

    // ---- assets -----------------------------------------------------------------------------

    JsonObject Asset(string name, string kind, object asset, string? file)
    {
        // Claiming comes first, so a duplicate name throws before anything is recorded. The
        // returned item is the one held in _assets, and callers go on filling it in. The identity
        // is stored before the caller resolves its own references.
        Claim(name, "asset");
        var item = new JsonObject { ["name"] = name, ["kind"] = kind };
        if (file is not null) item["file"] = file;
        _assets.Add(item);
        _assetNames[asset] = name;
        return item;
    }

    void Claim(string name, string what)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException($"an {what} needs a name");
        if (!_names.Add(name)) throw new ArgumentException($"the name '{name}' is already used in this bundle");
    }

    /// <summary>The name an asset is written under, adding it under its own name when it is new.</summary>
    string NameOfAsset(object asset, string where)
    {
        if (_assetNames.TryGetValue(asset, out var n)) return n;
        var preferred = asset switch
        {
            Texture t => t.Name,
            Sprite s => s.Name,
            Material m => m.Name,
            AudioClip a => a.Name,
            FontAsset f => f.Name,
            Animation.AnimationClip c => c.Name,
            Animation.AnimatorController c => c.Name,
            _ => "",
        };
        // An asset with an empty name takes its type's name: the first unnamed Texture2D becomes
        // "texture2d", the next "texture2d-2".
        var name = Unique(preferred.Length > 0 ? preferred : asset.GetType().Name.ToLowerInvariant());
        AddAssetAs(name, asset, where);
        return name;
    }

    /// <summary>
    /// Stores the asset under exactly the given name. NameOfAsset passes one it has made unique,
    /// AddData one dictated by an object key. The first matching case wins, and textures take the
    /// default PNG format.
    /// </summary>
    void AddAssetAs(string name, object asset, string where)
    {
        switch (asset)
        {
            case Texture2D t: AddTexture(name, t); break;
            case RenderTexture r: AddRenderTexture(name, r); break;
            case Sprite s: AddSprite(name, s); break;
            case Material m: AddMaterial(name, m); break;
            case AudioClip a: AddAudio(name, a); break;
            case FontAsset f: AddFont(name, f); break;
            case IO.ICheckedRecord r: AddData(name, r); break;
            default:
                // WriteValue writes plain records inline and does not come here with them; an
                // object key whose value is such a record does.
                if (BundleTypes.IsRecordType(asset.GetType())) throw new InvalidOperationException($"{where}: the {asset.GetType().Name} record is shared; add it first with AddData");
                throw new InvalidOperationException($"{where}: a {asset.GetType().Name} cannot be written into a bundle; add it as an asset first");
        }
    }

    string Unique(string baseName)
    {
        var name = baseName;
        // Tries "star", then "star-2", "star-3" and so on. The name is not reserved here; the Add
        // method that follows claims it.
        for (int i = 2; _names.Contains(name); i++) name = $"{baseName}-{i}";
        return name;
    }

    static string FileSafe(string name)
    {
        var sb = new StringBuilder();
        // Slashes become underscores too, so an asset name cannot add folders to its entry path.
        // "Früh/Star 1" gives "Fr_h_Star_1", and ".." is trimmed to nothing and becomes "asset".
        // The manifest keeps the real name.
        foreach (var ch in name) sb.Append(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.' ? ch : '_');
        var s = sb.ToString().Trim('.');
        return s.Length == 0 ? "asset" : s;
    }

    // ---- objects ----------------------------------------------------------------------------

    JsonObject WriteObject(SceneObject o, SceneObject root)
    {
        // Active, layer 0 and an empty tag are the defaults and are left out. The root is handed
        // down unchanged through the recursion because references are written as paths from it.
        var j = new JsonObject { ["name"] = o.Name };
        if (!o.ActiveSelf) j["active"] = false;
        if (o.Layer != 0) j["layer"] = o.Layer;
        if (o.Tag.Length > 0) j["tag"] = o.Tag;
        var t = o.Transform;
        var rot = t.LocalRotation;
        // For a rect, x and y are stored as the anchored position, and the local position
        // contributes just its z.
        if (t is RectTransform rt)
        {
            j["rect"] = new JsonObject
            {
                ["anchorMin"] = Numbers(rt.AnchorMin.X, rt.AnchorMin.Y),
                ["anchorMax"] = Numbers(rt.AnchorMax.X, rt.AnchorMax.Y),
                ["pivot"] = Numbers(rt.Pivot.X, rt.Pivot.Y),
                ["sizeDelta"] = Numbers(rt.SizeDelta.X, rt.SizeDelta.Y),
                ["anchoredPosition"] = Numbers(rt.AnchoredPosition.X, rt.AnchoredPosition.Y),
                ["z"] = rt.LocalPosition.Z,
                ["rotation"] = Numbers(rot.X, rot.Y, rot.Z, rot.W),
                ["scale"] = Numbers(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z),
            };
        }
        else
        {
            j["transform"] = new JsonObject
            {
                ["position"] = Numbers(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z),
                ["rotation"] = Numbers(rot.X, rot.Y, rot.Z, rot.W),
                ["scale"] = Numbers(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z),
            };
        }
        var components = new JsonArray();
        foreach (var c in o.Components)
        {
            // The transform was written above in its own form, so it is not repeated as a
            // component. This covers RectTransform too.
            if (c is Transform || c.IsDestroyed) continue;
            var type = c.GetType();
            var where = $"object '{PathOf(o, root)}', component '{type.Name}'";
            var cj = new JsonObject { ["type"] = BundleTypes.NameOf(type) };
            if (!c.Enabled) cj["enabled"] = false;
            var fields = WriteFields(c, type, root, where);
            if (fields.Count > 0) cj["fields"] = fields;
            components.Add(cj);
        }
        if (components.Count > 0) j["components"] = components;
        var children = new JsonArray();
        foreach (var child in o.Children)
            if (!child.IsDestroyed) children.Add(WriteObject(child, root));
        if (children.Count > 0) j["children"] = children;
        return j;
    }

    /// <summary>Fields that differ from a fresh instance's (the reader starts from one too).</summary>
    JsonObject WriteFields(object target, Type type, SceneObject? root, string where)
    {
        // A field that equals the fresh instance's is left out: with a default of 5, a 5 is
        // omitted and a 0 is written. Changing a default in a type's code therefore changes what
        // existing bundles load for that field.
        var fresh = FieldMap.Create(type);
        var j = new JsonObject();
        foreach (var (name, f) in FieldMap.Of(type))
        {
            var v = f.GetValue(target);
            if (SameAsDefault(v, f.GetValue(fresh))) continue;
            j[name] = WriteValue(v, f.FieldType, root, $"{where}, field '{name}'");
        }
        return j;
    }

    static bool SameAsDefault(object? v, object? fresh)
    {
        // A null is equal to a null default alone. Where the default is a list or record, the null
        // is written, or the reader would keep the default.
        if (v is null) return fresh is null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string || v is decimal || (t.IsValueType && !IsCollectionOrRecord(t))) return v.Equals(fresh);
        // Lists, arrays, records and references are written whether or not they match the default,
        // so an untouched empty list appears as [].
        return false;
    }

    /// <summary>
    /// The math types are exempt from the record test so that SameAsDefault compares them by value
    /// and can omit unchanged ones.
    /// </summary>
    static bool IsCollectionOrRecord(Type t) => t.IsArray || typeof(IList).IsAssignableFrom(t) || BundleTypes.IsRecordType(t) && !IsMathType(t);

    static bool IsMathType(Type t) => t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Vector4) || t == typeof(Quaternion) || t == typeof(Rect) || t == typeof(Color);

    /// <summary>
    /// The order of the tests matters: known types first, then primitives, arrays and lists, then
    /// values already named as assets, then inline records. Reference types left over are taken for
    /// assets. The declared type is needed to tell when a reference or record is of another type
    /// than its field.
    /// </summary>
    JsonNode? WriteValue(object? v, Type declared, SceneObject? root, string where)
    {
        if (v is null) return null;
        var t = v.GetType();
        switch (v)
        {
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            case Enum e:
                var text = e.ToString();
                // An enum value without a name prints as digits, such as "7" or "-1", and is
                // stored as a number. Named values and flag combinations such as "A, B" are stored
                // as text.
                return text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-' ? JsonValue.Create(text) : JsonValue.Create(Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            case decimal m: return JsonValue.Create(m);
            case Vector2 a: return Numbers(a.X, a.Y);
            case Vector3 a: return Numbers(a.X, a.Y, a.Z);
            case Vector4 a: return Numbers(a.X, a.Y, a.Z, a.W);
            case Quaternion q: return Numbers(q.X, q.Y, q.Z, q.W);
            case Rect r: return Numbers(r.X, r.Y, r.Width, r.Height);
            case Color c: return Numbers(c.R, c.G, c.B, c.A);
            case SceneObject o: return new JsonObject { ["ref"] = RefPath(o, root, where) };
            case Component c: return WriteComponentRef(c, declared, root, where);
            case UI.UiEvent ev:
            {
                var calls = new JsonArray();
                foreach (var call in ev.Calls)
                {
                    // Calls without a target are dropped. An argument is written when hasArgument
                    // is set, which keeps a call with a null argument distinct from a call without
                    // one.
                    if (call.target is null) continue;
                    var j = new JsonObject { ["target"] = WriteComponentRef(call.target, typeof(Component), root, where), ["method"] = call.method };
                    if (call.hasArgument) j["arg"] = call.argument;
                    calls.Add(j);
                }
                return calls;
            }
        }
        // What is left here are the integer types and char, which is stored as its code ('A' as
        // 65). A ulong above long.MaxValue makes the conversion throw.
        if (t.IsPrimitive) return JsonValue.Create(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture));
        if (v is Array arr)
        {
            var et = t.GetElementType()!;
            var ja = new JsonArray();
            // Null elements become JSON nulls, so the positions of the others are kept.
            for (int i = 0; i < arr.Length; i++) ja.Add(WriteValue(arr.GetValue(i), et, root, $"{where}[{i}]"));
            return ja;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var ja = new JsonArray();
            int i = 0;
            foreach (var item in (IList)v) ja.Add(WriteValue(item, et, root, $"{where}[{i++}]"));
            return ja;
        }
        // Comes before the record test, so a record added with AddData is written as its name and
        // not copied inline.
        if (_assetNames.TryGetValue(v, out var named)) return JsonValue.Create(named);
        if (BundleTypes.IsRecordType(t))
        {
            // Nullable fields pass: a boxed nullable has the underlying type, so a T in a field
            // declared T? is accepted.
            if (t != declared && Nullable.GetUnderlyingType(declared) != t)
                throw new InvalidOperationException($"{where}: the field holds a {t.Name}, a subtype of {declared.Name}; bundles store records by their field's type");
            return WriteRecord(v, t, root, where);
        }
        if (t.IsValueType) throw new InvalidOperationException($"{where}: values of type {t.Name} cannot be written into a bundle");
        // An asset seen for the first time is added to the bundle at this point; a type that
        // cannot be an asset throws in AddAssetAs.
        return JsonValue.Create(NameOfAsset(v, where));
    }

    /// <summary>
    /// The records being written at this moment, from the outermost to the current one, compared by
    /// reference.
    /// </summary>
    readonly HashSet<object> _writing = new(ReferenceEqualityComparer.Instance);

    JsonObject WriteRecord(object record, Type t, SceneObject? root, string where)
    {
        // records are written out in full; one that contains itself would never end
        if (!t.IsValueType && !_writing.Add(record)) throw new InvalidOperationException($"{where}: a {t.Name} record contains itself; bundles store records as trees");
        // Removing the record afterwards means that just a record inside itself is refused. One
        // referred to from two sibling fields is written out twice. Structs are not tracked, as
        // they are boxed anew on each read and cannot hold themselves.
        try { return WriteFields(record, t, root, where); }
        finally { if (!t.IsValueType) _writing.Remove(record); }
    }

    JsonObject WriteComponentRef(Component c, Type declared, SceneObject? root, string where)
    {
        var o = c.SceneObject;
        var j = new JsonObject { ["ref"] = RefPath(o, root, where) };
        var actual = c.GetType();
        Type want = declared;
        // The type is written when it differs from the field's. A transform gets none, and its
        // index is then counted against the declared type.
        if (c is not Transform && actual != declared)
        {
            j["type"] = BundleTypes.NameOf(actual);
            want = actual;
        }
        // The position among the object's components that fit the wanted type, subclasses
        // included: the second of two in a field of that type gets index 1. Index 0 is left out.
        int index = o.Components.Where(x => want.IsInstanceOfType(x)).ToList().IndexOf(c);
        if (index > 0) j["index"] = index;
        return j;
    }

    static string RefPath(SceneObject o, SceneObject? root, string where)
    {
        if (root is null) throw new InvalidOperationException($"{where}: data assets cannot refer to scene objects");
        // Climbs from the object towards the top to make sure it lies under the root before a path
        // is made; running out of parents means it is outside.
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p != root) continue;
            var path = o.PathFrom(root);
            // the reader resolves paths step by step; a repeated name on the way would be ambiguous
            var node = root;
            // Splitting an empty string gives one empty part, which would be looked up as a
            // child's name, so a reference to the root itself uses no parts.
            foreach (var part in path.Length == 0 ? Array.Empty<string>() : path.Split('/'))
            {
                // Two live children named "Panel" make "Panel/Icon" fail even if just one of them
                // has an Icon. No match fails as well, as can happen when a name itself contains a
                // slash.
                if (node.Children.Count(ch => ch.Name == part && !ch.IsDestroyed) != 1)
                    throw new InvalidOperationException($"{where}: the path '{path}' is ambiguous ('{part}' is not a unique name)");
                node = node.Children.First(ch => ch.Name == part && !ch.IsDestroyed);
            }
            return path;
        }
        throw new InvalidOperationException($"{where}: refers to '{o.Name}', which is outside the template object");
    }

    /// <summary>
    /// For messages only. Unlike RefPath's result, it starts with the root's name.
    /// </summary>
    static string PathOf(SceneObject o, SceneObject root) => o == root ? root.Name : root.Name + "/" + o.PathFrom(root);

    static JsonArray Numbers(params float[] values) => new(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray());

    static JsonObject Map<T>(IReadOnlyDictionary<string, T> values, Func<T, JsonNode?> write)
    {
        var j = new JsonObject();
        foreach (var key in values.Keys.Order(StringComparer.Ordinal)) j[key] = write(values[key]);
        return j;
    }
}
