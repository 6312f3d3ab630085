/*
 * Tests that damaged, hostile or inconsistent template bundles are refused with a message that
 * names the exact problem. Small helpers build zip archives in memory and then bend single parts
 * of them, such as a declared count or a data byte. The Cases table pairs each such archive with
 * its expected text, and the theory writes it to a file and opens it. Other tests cover listing
 * without decoding, opening in the background and limits set per call. BundleFixtures supplies the
 * directory, the archive builders and the record of logged errors, and is disposed after each
 * test.
 */
using System.IO.Compression;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Scene;
using static Fenwa.Engine.Tests.Bundles.BundleFixtures;

namespace Fenwa.Engine.Tests.Bundles;

public class BrokenBundleTests : IDisposable
{
    readonly BundleFixtures _fx = new();
    readonly World _world = World.Create();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The smallest useful bundle: a manifest with one object and one component. Tests start from
    /// it when the fault lies outside the manifest.
    /// </summary>
    static byte[] Valid() => Zip((BundleFormat.ManifestEntry, Utf8(Manifest(
        objects: """[{ "name": "A", "components": [{ "type": "BundleProbe", "fields": { "Count": 1 } }] }]"""))));

    /// <summary>
    /// Puts the manifest first and the extra entries after it. Both JSON arguments default to empty
    /// lists, so a case states only the part that is wrong.
    /// </summary>
    static byte[] WithManifest(string objects = "[]", string assets = "[]", params (string, byte[])[] extra) =>
        Zip(new[] { (BundleFormat.ManifestEntry, Utf8(Manifest(objects, assets))) }.Concat(extra).ToArray());

    static byte[] Bomb()
    {
        // 16 MiB of zeros deflates to a few kilobytes
        return Zip((BundleFormat.ManifestEntry, Utf8(Manifest())), ("bomb.bin", new byte[16 << 20]));
    }

    /// <summary>Rewrites the entry counts in the archive's end record.</summary>
    static byte[] DeclareEntries(byte[] zip, ushort count)
    {
        // Works on a copy, so the archive passed in stays as it was.
        var b = (byte[])zip.Clone();
        int i = b.Length - 22; // no archive comment: the end record is the last 22 bytes
        Assert.Equal(0x06054b50u, BitConverter.ToUInt32(b, i));
        // The end record holds the count twice, for this disk and for the whole archive. Both are
        // changed so that they agree and only the size of the number is wrong; the real entries
        // are untouched.
        BitConverter.TryWriteBytes(b.AsSpan(i + 8, 2), count);
        BitConverter.TryWriteBytes(b.AsSpan(i + 10, 2), count);
        return b;
    }

    /// <summary>Flips a byte inside an entry's stored data (just past its local header).</summary>
    static byte[] Damage(byte[] zip, string entry)
    {
        var b = (byte[])zip.Clone();
        var name = System.Text.Encoding.UTF8.GetBytes(entry);
        // This takes the first match in the whole archive, so the name must not appear earlier,
        // for example in a readable manifest that refers to the file.
        int at = b.AsSpan().IndexOf(name); // the local header's copy of the name comes first
        // The entry needs more than 100 bytes in the archive after its name, or the flip would
        // land in a later record. XOR with 0xFF inverts all eight bits, so the byte is certain to
        // change while the recorded checksum stays.
        b[at + name.Length + 100] ^= 0xFF;
        return b;
    }

    static byte[] Compressed(string name, byte[] data)
    {
        var ms = new MemoryStream();
        // The last argument keeps the stream open. The archive must be closed before ToArray,
        // because its central directory is written only on disposal.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            var e = zip.CreateEntry(name, CompressionLevel.Optimal);
            using var s = e.Open();
            s.Write(data);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Each row has a name, a function that builds the file and a piece of the expected message.
    /// The functions delay the work until a row runs, so listing the table builds no archives. The
    /// name also becomes the file name and is looked up by the listing test below, so it must stay
    /// unique and renaming one means changing both places.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Cases => new()
    {
        { "not an archive", () => Utf8("just some text, not a zip"), "not a zip archive" },
        { "empty file", () => Array.Empty<byte>(), "not a zip archive" },
        { "truncated", () => Valid()[..(Valid().Length / 2)], "truncated" },
        { "escapes with ..", () => WithManifest(extra: ("../evil.txt", Utf8("x"))), "entry '../evil.txt': entry path escapes the bundle" },
        { "escapes deeper", () => WithManifest(extra: ("textures/../../evil.txt", Utf8("x"))), "escapes the bundle" },
        { "absolute entry", () => WithManifest(extra: ("/etc/passwd", Utf8("x"))), "entry '/etc/passwd': entry has an absolute path" },
        { "drive letter", () => WithManifest(extra: ("C:/evil.txt", Utf8("x"))), "absolute path (drive letter)" },
        { "backslash", () => WithManifest(extra: ("a\\..\\evil.txt", Utf8("x"))), "backslash" },
        { "link entry", () => MarkAsLink(WithManifest(extra: ("link", Utf8("/etc/passwd"))), "link"), "entry 'link': entry is a link" },
        { "huge declared size", () => PatchDeclaredSize(WithManifest(extra: ("big.bin", new byte[10])), "big.bin", 0xFFFFFFF0), "entry 'big.bin': entry declares 4294967280 bytes" },
        { "lying declared size", () => PatchDeclaredSize(WithManifest(extra: ("big.bin", new byte[100])), "big.bin", 50), "does not match its checksum" },
        { "damaged entry data", () => Damage(WithManifest(extra: ("pic.png", new byte[4096])), "pic.png"), "entry 'pic.png': entry data does not match its checksum" },
        { "entry count bomb", () => DeclareEntries(Valid(), 60000), "the archive declares 60000 entries, more than the limit of 4096" },
        { "constructor throws", () => WithManifest("""[{ "name": "A", "components": [{ "type": "ThrowingComponent" }] }]"""), "component 'ThrowingComponent': its constructor failed: no" },
        { "bomb ratio", Bomb, "entry 'bomb.bin': entry compresses" },
        { "no manifest", () => Zip(("readme.txt", Utf8("hi"))), "has no manifest.json" },
        { "manifest not json", () => Zip((BundleFormat.ManifestEntry, Utf8("{ \"format\": "))), "manifest.json: not valid JSON" },
        { "manifest huge", () => Compressed(BundleFormat.ManifestEntry, new byte[17 << 20]), "entry 'manifest.json': entry declares" },
        { "wrong format id", () => Zip((BundleFormat.ManifestEntry, Utf8("""{ "format": "other", "version": 1 }"""))), "\"format\": expected \"fenwa-bundle\"" },
        { "newer version", () => Zip((BundleFormat.ManifestEntry, Utf8("""{ "format": "fenwa-bundle", "version": 9 }"""))), "format version 9 is newer" },
        { "unknown top key", () => Zip((BundleFormat.ManifestEntry, Utf8("""{ "format": "fenwa-bundle", "version": 1, "objcts": [] }"""))), "unknown key 'objcts'" },
        { "unknown component type", () => WithManifest("""[{ "name": "A", "children": [{ "name": "B", "components": [{ "type": "NoSuchThing" }] }] }]"""), "object 'A/B', component 'NoSuchThing': unknown type 'NoSuchThing'" },
        { "not a component", () => WithManifest("""[{ "name": "A", "components": [{ "type": "ProbeSlot" }] }]"""), "ProbeSlot is not a component" },
        { "unknown field", () => WithManifest("""[{ "name": "A", "components": [{ "type": "BundleProbe", "fields": { "Cuont": 1 } }] }]"""), "component 'BundleProbe': BundleProbe has no field 'Cuont'" },
        { "runtime state of a sound", () => WithManifest("""[{ "name": "A", "components": [{ "type": "AudioSource", "fields": { "_position": 5 } }] }]"""), "AudioSource has no field '_position'" },
        { "runtime state of a video", () => WithManifest("""[{ "name": "A", "components": [{ "type": "VideoPlayer", "fields": { "_playing": true } }] }]"""), "VideoPlayer has no field '_playing'" },
        { "wrong value type", () => WithManifest("""[{ "name": "A", "components": [{ "type": "BundleProbe", "fields": { "Count": "three" } }] }]"""), "field 'Count': expected a number, got the string \"three\"" },
        { "out of range", () => WithManifest("""[{ "name": "A", "components": [{ "type": "BundleProbe", "fields": { "Count": 3000000000 } }] }]"""), "out of range for Int32" },
        { "bad enum", () => WithManifest("""[{ "name": "A", "components": [{ "type": "BundleProbe", "fields": { "Mood": "Angry" } }] }]"""), "'Angry' is not one of ProbeMood" },
        { "dangling object reference", () => WithManifest("""[{ "name": "A", "components": [{ "type": "BundleProbe", "fields": { "Target": { "ref": "B/Missing" } } }], "children": [{ "name": "B" }] }]"""), "reference 'B/Missing' points at nothing: 'B' has no child 'Missing'" },
        { "ambiguous reference", () => WithManifest("""[{ "name": "A", "components": [{ "type": "BundleProbe", "fields": { "Target": { "ref": "B" } } }], "children": [{ "name": "B" }, { "name": "B" }] }]"""), "ambiguous" },
        { "missing component at reference", () => WithManifest("""[{ "name": "A", "components": [{ "type": "BundleProbe", "fields": { "Renderer": { "ref": "" } } }] }]"""), "object '(root)' has no SpriteRenderer component" },
        { "dangling asset", () => WithManifest("""[{ "name": "A", "components": [{ "type": "BundleProbe", "fields": { "Picture": "nope" } }] }]"""), "field 'Picture': asset 'nope' is not in the bundle" },
        { "asset of the wrong type", () => WithManifest("""[{ "name": "A", "components": [{ "type": "BundleProbe", "fields": { "Picture": "t" } }] }]""", """[{ "name": "t", "kind": "texture", "file": "t.png" }]""", ("t.png", SmallPng())), "asset 't' is a Texture2D, but the field needs a Sprite" },
        { "missing asset file", () => WithManifest(assets: """[{ "name": "t", "kind": "texture", "file": "t.png" }]"""), "asset 't': file 't.png' is not in the bundle" },
        { "corrupt texture", () => WithManifest(assets: """[{ "name": "t", "kind": "texture", "file": "t.png" }]""", extra: ("t.png", SmallPng()[..30])), "asset 't': file 't.png':" },
        { "unknown asset kind", () => WithManifest(assets: """[{ "name": "t", "kind": "hologram" }]"""), "unknown asset kind 'hologram'" },
        { "asset file escapes", () => WithManifest(assets: """[{ "name": "t", "kind": "texture", "file": "../t.png" }]"""), "escapes the bundle" },
        { "sprite outside its texture", () => WithManifest(assets: """[{ "name": "t", "kind": "texture", "file": "t.png" }, { "name": "s", "kind": "sprite", "texture": "t", "rect": [0, 0, 10, 10] }]""", extra: ("t.png", SmallPng())), "does not fit in the 4x2 texture" },
        { "duplicate names", () => WithManifest("""[{ "name": "A" }, { "name": "A" }]"""), "object 'A': the name is used twice" },
        { "object name with slash", () => WithManifest("""[{ "name": "A/B" }]"""), "contains '/'" },
        { "self-dependent asset", () => WithManifest(assets: """[{ "name": "s", "kind": "sprite", "texture": "s" }]"""), "depends on itself" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Broken_bundles_fail_to_open_with_their_own_message(string name, Func<byte[]> make, string expected)
    {
        // The row's name with dashes for spaces gives each case its own path, which also keeps the
        // open count checked below separate.
        var path = _fx.Write(name.Replace(' ', '-') + ".fbundle", make());

        Assert.False(TemplateBundle.TryOpen(path, out var bundle, out var error));

        Assert.Null(bundle);
        Assert.Contains(expected, error);
        // The reason is returned to the caller and logged as well; the log line may hold more text
        // around it.
        Assert.Contains(error, _fx.Errors.Last());
        // A failed open must not stay registered as open, or the path would count as in use.
        Assert.Equal(0, TemplateBundle.OpenCount(path));
        // The inspector has to give the same text word for word, so that a check in advance and a
        // real open never disagree.
        Assert.Equal(error, BundleInspector.Check(path));
    }

    /// <summary>
    /// Listing needs only the manifest, but a fault elsewhere must still stop it. In the "bomb
    /// ratio" row the manifest is sound and the other entry is the problem. Here the failure comes
    /// as an exception, not as a returned text.
    /// </summary>
    [Theory]
    [InlineData("escapes with ..", "entry path escapes the bundle")]
    [InlineData("bomb ratio", "entry compresses")]
    [InlineData("manifest not json", "not valid JSON")]
    [InlineData("no manifest", "has no manifest.json")]
    public void Listing_objects_from_the_manifest_still_checks_the_whole_archive(string name, string expected)
    {
        // Rows are plain object arrays, hence the casts. Single fails the test if a name is
        // missing from the table or appears twice.
        var make = Cases.Select(c => ((string)c[0], (Func<byte[]>)c[1])).Single(c => c.Item1 == name).Item2;
        var path = _fx.Write(name.Replace(' ', '-') + ".fbundle", make());

        var ex = Assert.Throws<BundleException>(() => BundleInspector.Objects(path));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Listing_objects_decodes_nothing_and_gives_every_tree()
    {
        // a picture that would not decode: listing does not look at it, opening does
        var path = _fx.Write("listed.fbundle", WithManifest(
            """[{ "name": "A", "components": [{ "type": "BundleProbe" }], "children": [{ "name": "B" }] }, { "name": "C" }]""",
            """[{ "name": "t", "kind": "texture", "file": "t.png" }]""", ("t.png", SmallPng()[..30])));

        var objects = BundleInspector.Objects(path);

        // The order is depth first, parents before children, with the depth counted from 0 at each
        // root. B is therefore listed before the second root C.
        Assert.Equal(new[] { ("A", 0), ("A/B", 1), ("C", 0) }, objects.Select(o => (o.Path, o.Depth)));
        Assert.Contains(objects[0].Components, c => c.EndsWith("BundleProbe"));
        // Confirms that the picture really is faulty; without this, the listing above would prove
        // nothing about decoding.
        Assert.NotNull(BundleInspector.Check(path));
    }

    [Fact]
    public void Missing_file_gives_an_empty_result_and_a_logged_reason()
    {
        var op = TemplateBundle.OpenAsync(Path.Combine(_fx.Dir, "nowhere.fbundle"));
        // The world is not stepped here, so the operation has to finish without the frame loop.
        // The wait ends after 30 seconds at most, and the check after it turns a hang into a
        // failure.
        SpinWait.SpinUntil(() => op.IsDone, 30_000);

        Assert.True(op.IsDone);
        // A background open does not throw to its caller: the result is null and the reason sits
        // in Error.
        Assert.Null(op.Result);
        Assert.Contains("does not exist", op.Error!.Message);
        Assert.Contains("nowhere.fbundle", _fx.Errors.Last());
    }

    [Fact]
    public void A_broken_bundle_opened_from_a_routine_leaves_the_frame_loop_running()
    {
        var path = _fx.Write("broken.fbundle", Utf8("garbage"));
        var host = new SceneObject("host").AddComponent<BundleProbe>();
        var after = false;
        // The routine pauses until the operation is done, finds a null result and goes on. Since
        // the flag is set on its last line, it proves that the body got past the failed open.
        IEnumerator<Routines.Wait?> Body()
        {
            var op = TemplateBundle.OpenAsync(path);
            yield return Routines.Wait.For(op);
            var template = op.Result?.Load("A"); // null bundle: nothing loaded
            Assert.Null(template);
            after = true;
        }
        host.StartRoutine(Body());

        // The routine advances only when the world steps, while the file is opened meanwhile.
        // Sleeping a millisecond per step gives that work time, and the limit of 5000 steps keeps
        // a stuck routine from hanging the run.
        for (int i = 0; i < 5000 && !after; i++) { _world.Step(); if (!after) Thread.Sleep(1); }

        Assert.True(after);
        // One more step after the routine has ended shows that the failure left the loop usable.
        _world.Step();
    }

    [Fact]
    public void A_file_larger_than_the_limit_is_refused_before_reading()
    {
        // The bundle itself is valid, so its size is the only reason to refuse it.
        var path = _fx.Write("big.fbundle", Valid());
        Assert.False(TemplateBundle.TryOpen(path, out _, out var error, new BundleLimits { MaxFileSize = 100 }));
        Assert.Contains("more than the limit of 100", error);
    }

    [Fact]
    public void Limits_can_be_tightened_per_open()
    {
        var path = _fx.Write("many.fbundle", WithManifest(extra: new[] { ("a.txt", Utf8("a")), ("b.txt", Utf8("b")) }));
        // The manifest counts as an entry, so with two text files there are three, one above this
        // limit.
        Assert.False(TemplateBundle.TryOpen(path, out _, out var error, new BundleLimits { MaxEntries = 2 }));
        Assert.Contains("3 entries, more than the limit of 2", error);
        // The same file opens under the default limits, so the tighter ones applied to that one
        // call and the refusal left nothing behind.
        Assert.True(TemplateBundle.TryOpen(path, out var ok, out _));
        // A successful open must be released, since open bundles are counted statically by path
        // and would outlast this test.
        ok.Release(false);
    }
}
