/*
 * Checks that a bundle is judged by what its contents decode to, not by its size on disk, and that
 * a path which is not a regular file is refused with a reason. Tests write archives through the
 * shared fixture, often with blank PNGs built by hand, and pass the path to BundleInspector.Check,
 * which gives null for an accepted bundle and a message otherwise. Two tests also call
 * TemplateBundle.TryOpen, which must refuse for the same reason. xUnit makes a new instance for
 * each test, so each has its own folder, deleted by Dispose.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Media;
using Fenwa.Engine.Scene;
using static Fenwa.Engine.Tests.Bundles.BundleFixtures;

namespace Fenwa.Engine.Tests.Bundles;

/// <summary>Bundles as hostile input: what their pictures and sounds decode to, and what the path names.</summary>
public class BundleBudgetTests : IDisposable
{
    readonly BundleFixtures _fx = new();
    readonly World _world = World.Create();

    public void Dispose() => _fx.Dispose();

    /// <summary>A valid black-and-white PNG of any size that takes a few bytes per thousand rows.</summary>
    static byte[] BlankPng(int w, int h)
    {
        // A row is one filter byte plus the pixels at eight to a byte, rounded up: 10000 pixels
        // take 1 + 1250 bytes, and 10 take 1 + 2. Leaving it all zero means no filter and black
        // pixels. The cast to long keeps the product from overflowing int.
        var raw = new byte[(long)h * (1 + (w + 7) / 8)];
        var idat = new MemoryStream();
        // The compressor must be disposed before idat is read, because that is when it writes the
        // end of the stream and its checksum.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, true)) z.Write(raw);
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        // The bytes left at zero matter too: colour type grey, the standard compression and filter
        // methods, and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 1; // bit depth 1, grey
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();

        static void Chunk(Stream s, string type, byte[] data)
        {
            // The length field counts the data alone, while the CRC covers the type and the data
            // but not the length. The type must be four ASCII characters to fill the header.
            var head = new byte[8];
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
            s.Write(head);
            s.Write(data);
            var crc = new byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(head.AsSpan(4).ToArray().Concat(data).ToArray()));
            s.Write(crc);
        }

        // Bitwise CRC-32 as PNG requires it: start from all ones, shift right through the
        // reflected polynomial and invert at the end. A wrong value would make the picture invalid
        // for another reason than the one under test.
        static uint Crc(byte[] bytes)
        {
            uint c = 0xFFFFFFFF;
            foreach (var b in bytes)
            {
                c ^= b;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
            return ~c;
        }
    }

    /// <summary>A bundle with a texture per picture size, a sprite with its own file and render targets.</summary>
    string Bundle(string name, (int W, int H)[] textures, (int W, int H)[]? targets = null, (int W, int H)? spriteFile = null)
    {
        var assets = new List<string>();
        var files = new List<(string, byte[])>();
        for (int i = 0; i < textures.Length; i++)
        {
            assets.Add($$"""{ "name": "t{{i}}", "kind": "texture", "file": "t{{i}}.png" }""");
            files.Add(($"t{i}.png", BlankPng(textures[i].W, textures[i].H)));
        }
        // a sprite cut from a texture decodes nothing more
        if (textures.Length > 0) assets.Add("""{ "name": "cut", "kind": "sprite", "texture": "t0" }""");
        if (spriteFile is { } sf)
        {
            assets.Add("""{ "name": "own", "kind": "sprite", "file": "own.png" }""");
            files.Add(("own.png", BlankPng(sf.W, sf.H)));
        }
        // Render targets have no file, so their size reaches the check only through the width and
        // height in the manifest.
        foreach (var (t, i) in (targets ?? []).Select((t, i) => (t, i)))
            assets.Add($$"""{ "name": "rt{{i}}", "kind": "render-texture", "width": {{t.W}}, "height": {{t.H}} }""");
        var entries = new[] { (BundleFormat.ManifestEntry, Utf8(Manifest(assets: "[" + string.Join(",", assets) + "]"))) }.Concat(files).ToArray();
        return _fx.Write(name + ".fbundle", Zip(entries));
    }

    /// <summary>
    /// Twelve pictures of 100 Mpx make the 1200 Mpx in the message, under the default limits. All
    /// are equally large, and the first one is named. Check and TryOpen must give the same text.
    /// </summary>
    [Fact]
    public void Twelve_huge_pictures_in_a_tiny_bundle_are_refused_from_their_headers_by_check_and_by_open()
    {
        var path = Bundle("bomb", Enumerable.Repeat((10000, 10000), 12).ToArray());
        // Each picture is about 12.5 MB of zeros before compression, which deflate shrinks roughly
        // a thousandfold, so the file size gives no hint of the decoded size.
        Assert.True(new FileInfo(path).Length < 200_000);

        var check = BundleInspector.Check(path);
        Assert.Contains("its pictures and render targets come to 1200 Mpx in all, more than the limit of 64 Mpx a bundle (the largest: asset 't0', 10000x10000)", check);
        Assert.False(TemplateBundle.TryOpen(path, out var bundle, out var error));
        Assert.Null(bundle);
        Assert.Equal(check, error);
    }

    /// <summary>
    /// Limits low enough to reach with tiny files: 1000 pixels, and 64 &lt;&lt; 10 = 65536 bytes.
    /// </summary>
    static readonly BundleLimits Small = new() { MaxDecodedPixels = 1000, MaxDecodedBytes = 64 << 10 };

    /// <summary>
    /// A null expectation means the bundle is accepted. The first row totals 400 + 400 + 100 = 900;
    /// counting the sprite cut from 't0' as another 400 would push it over, so the row also shows
    /// that a shared texture counts once. The limit itself is allowed: 500 + 500 passes, and one
    /// more pixel fails.
    /// </summary>
    public static TheoryData<string, (int, int)[], (int, int)[], (int, int)?, string?> Budgets => new()
    {
        { "pictures and targets within the budget", [(20, 20)], [(20, 20)], (10, 10), null },
        { "the targets count", [(20, 20)], [(30, 30)], null, "come to 1300 pixels in all, more than the limit of 1000 pixels a bundle" },
        { "a sprite's own picture counts", [(20, 20)], [], (25, 25), "the largest: asset 'own', 25x25" },
        { "exactly at the limit", [(20, 25), (20, 25)], [], null, null },
        { "one pixel over", [(20, 25), (20, 25)], [], (1, 1), "come to 1001 pixels" },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public void The_pixel_budget_counts_every_decoded_picture_and_render_target_once(string name, (int, int)[] textures, (int, int)[] targets, (int, int)? own, string? expected)
    {
        var path = Bundle(name.Replace(' ', '-'), textures, targets, own);
        var error = BundleInspector.Check(path, Small);
        if (expected is null) Assert.Null(error);
        else Assert.Contains(expected, error);
    }

    [Fact]
    public void Decoded_audio_counts_against_the_byte_budget_and_stops_decoding_when_over()
    {
        var second = new AudioClip("tone", new float[AudioSettings.SampleRate * 2], 2, AudioSettings.SampleRate); // 384 KiB decoded
        var path = _fx.Write("loud.fbundle", Zip(
            (BundleFormat.ManifestEntry, Utf8(Manifest(assets: """[{ "name": "tone", "kind": "audio", "file": "tone.wav" }]"""))),
            ("tone.wav", WavFile.Encode(second))));

        // The same file passes with 1 MiB and fails with 64 KiB, so the byte limit alone decides.
        Assert.Null(BundleInspector.Check(path, Small with { MaxDecodedBytes = 1 << 20 }));
        Assert.Contains("asset 'tone': file 'tone.wav': audio 'tone' takes more than the 64 KiB left for it once decoded",
            BundleInspector.Check(path, Small));
    }

    [Fact]
    public async Task A_folder_a_named_pipe_and_a_device_are_refused_at_once_each_with_its_own_reason()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_fx.Dir, "folder.fbundle")).FullName;
        var fifo = Path.Combine(_fx.Dir, "pipe.fbundle");
        // Needs a system that has mkfifo. Waiting for it to exit ensures the pipe exists before it
        // is checked.
        using (var mk = Process.Start("mkfifo", new[] { fifo })) mk.WaitForExit();
        var cases = new[]
        {
            (folder, "it is a folder, not a file"),
            (fifo, "it is a named pipe (FIFO), not a regular file"),
            ("/dev/zero", "it is a character device, not a regular file"),
            (Path.Combine(_fx.Dir, "nowhere.fbundle"), "the file does not exist"),
        };
        foreach (var (path, reason) in cases)
        {
            // a guard against the open blocking on the pipe, not a measure of speed
            var check = Task.Run(() => BundleInspector.Check(path));
            // WhenAny returns whichever task ends first, so getting the delay back means the check
            // is still stuck after a minute.
            if (await Task.WhenAny(check, Task.Delay(TimeSpan.FromSeconds(60))) != check)
            {
                // Opening a pipe for reading waits for a writer. Opening the other end lets a
                // check stuck on the pipe go on, so its thread is not left hanging.
                using (new FileStream(fifo, FileMode.Open, FileAccess.Write)) { }
                Assert.Fail($"checking {path} blocked");
            }
            Assert.Contains(reason, await check);
            Assert.False(TemplateBundle.TryOpen(path, out _, out var error));
            Assert.Contains(reason, error);
        }
    }
}
