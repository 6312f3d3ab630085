/*
 * Supplies the component types, temporary files and archive builders that the bundle tests share.
 * Manifests name the probe types as text, which works once the BundleFixtures constructor has
 * registered this assembly. An instance owns one folder and a list of log messages until it is
 * disposed. The static helpers need no instance: Manifest makes the JSON, Utf8 and Zip turn it
 * into an archive, and two patchers alter the directory of a finished one.
 */
using System.Numerics;
using System.Text;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Tests.Bundles;

public enum ProbeMood { Calm, Loud }

[Serializable]
public class ProbeSlot
{
    public string Label = "";
    public float Weight;
    public List<SpriteRenderer> Images = new();
}

[Serializable]
public class ProbeCurve
{
    public string Name = "";
    public float[] Keys = System.Array.Empty<float>();
}

/// <summary>
/// One field for each shape of value: numbers, text, enum, vectors, references, lists, arrays,
/// nested records and assets. Speed, Title and Tint start away from their type's default, so a
/// field left alone can be told from one set to zero. Tests name fields inside JSON strings, so the
/// compiler does not catch a rename.
/// </summary>
public sealed class BundleProbe : Component
{
    public int Count;
    public float Speed = 1f;
    public string Title = "untitled";
    public bool Flag;
    public ProbeMood Mood;
    public Vector3 Offset;
    public Vector2 Size;
    public Color Tint = Color.White;
    public Rect Area;
    public long Big;
    public SceneObject? Target;
    public BundleProbe? Buddy;
    public Transform? Anchor;
    public SpriteRenderer? Renderer;
    public List<SceneObject> Roots = new();
    public ProbeSlot[] Slots = System.Array.Empty<ProbeSlot>();
    public ProbeSlot Single = new();
    public Sprite? Picture;
    public Material? Mat;
    public Texture? Tex;
    public ProbeCurve? Curve;
    public List<int> Numbers = new();
    /// <summary>
    /// Private and without an attribute; the Hidden property lets a test see whether anything wrote
    /// to it.
    /// </summary>
    int hidden;
    [NonSerialized] public int Scratch = 5;

    public int Hidden { get => hidden; set => hidden = value; }
    public int Auto { get; set; }
}

public sealed class ThrowingComponent : Component
{
    public ThrowingComponent() => throw new InvalidOperationException("no");
}

/// <summary>
/// Refers to its own type, so code that walks field types without remembering where it has been
/// would never finish.
/// </summary>
[Serializable]
public sealed class LoopRecord
{
    public LoopRecord? Next;
}

public sealed class LoopHolder : Component
{
    public LoopRecord? Head;
}

/// <summary>Temporary files and hand-made archives for bundle tests.</summary>
public sealed class BundleFixtures : IDisposable
{
    /// <summary>
    /// A fresh GUID for each instance keeps tests that run side by side off each other's paths, and
    /// so off each other's open counts, which are asked for by path.
    /// </summary>
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), $"fenwa-bundles-{Guid.NewGuid():N}");
    readonly List<(LogLevel, string)> _log = new();

    public BundleFixtures()
    {
        Directory.CreateDirectory(Dir);
        BundleTypes.RegisterAssembly(typeof(BundleProbe).Assembly);
        // The event is static: it also brings messages logged by other code meanwhile, perhaps on
        // other threads, hence the lock around the list.
        Log.Written += OnLog;
    }

    void OnLog(LogLevel level, string message) { lock (_log) _log.Add((level, message)); }

    public IReadOnlyList<string> Errors
    {
        get { lock (_log) return _log.Where(l => l.Item1 == LogLevel.Error).Select(l => l.Item2).ToArray(); }
    }

    public string Write(string name, byte[] bytes)
    {
        var p = Path.Combine(Dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
        return p;
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Both arguments must be complete JSON arrays, as they are pasted in without escaping.
    /// </summary>
    public static string Manifest(string objects = "[]", string assets = "[]") =>
        $$"""{ "format": "fenwa-bundle", "version": 1, "assets": {{assets}}, "objects": {{objects}} }""";

    public static byte[] Zip(params (string Name, byte[] Data)[] entries) => BundleWriter.Archive(entries);

    public static byte[] SmallPng(int w = 4, int h = 2, byte r = 255) =>
        Fenwa.Engine.Media.ImageCodec.Encode(Texture2D.Solid(w, h, new Color(r / 255f, 0, 0, 1)));

    /// <summary>Sets the uncompressed size of every entry named <paramref name="entry"/> in the central directory.</summary>
    public static byte[] PatchDeclaredSize(byte[] zip, string entry, uint size)
    {
        // Works on a copy, so the caller's archive stays as it was. If no entry matches, the copy
        // comes back unchanged.
        var b = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        for (int i = 0; i + 46 <= b.Length; i++)
        {
            // Looks for the signature of a central directory record. Its fixed part is 46 bytes,
            // with the name length at 28, low byte first, and the name right after. Local headers
            // have another signature and keep the true size.
            if (b[i] != 0x50 || b[i + 1] != 0x4B || b[i + 2] != 0x01 || b[i + 3] != 0x02) continue;
            int nameLen = b[i + 28] | (b[i + 29] << 8);
            if (nameLen != name.Length || !b.AsSpan(i + 46, nameLen).SequenceEqual(name)) continue;
            BitConverter.TryWriteBytes(b.AsSpan(i + 24, 4), size);
        }
        return b;
    }

    /// <summary>Marks an entry as a Unix symbolic link in the central directory.</summary>
    public static byte[] MarkAsLink(byte[] zip, string entry)
    {
        var b = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entry);
        for (int i = 0; i + 46 <= b.Length; i++)
        {
            if (b[i] != 0x50 || b[i + 1] != 0x4B || b[i + 2] != 0x01 || b[i + 3] != 0x02) continue;
            int nameLen = b[i + 28] | (b[i + 29] << 8);
            if (nameLen != name.Length || !b.AsSpan(i + 46, nameLen).SequenceEqual(name)) continue;
            b[i + 5] = 3; // made by Unix
            // The Unix mode sits in the upper 16 bits of the external attributes: 0xA000 for a
            // link plus 0x1FF for permissions 0777. It counts as a mode only with the Unix host
            // byte set above.
            BitConverter.TryWriteBytes(b.AsSpan(i + 38, 4), 0xA1FFu << 16);
        }
        return b;
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        // A file still in use must not fail a test that has passed, so an IOException only leaves
        // the folder behind.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
