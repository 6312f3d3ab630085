/*
 * Checks that pictures are decoded upright, at the right size and with their colours in place, and
 * that broken ones fail with a reason. Most inputs are drawn in memory and passed through
 * ImageCodec.Encode, so no picture files are needed; one very large JPEG is made by ffmpeg. The
 * red and blue test picture shows by its colours whether it was turned or mirrored. The second
 * class covers the same decoding reached through a FileRequest, where a failure gives null and a
 * logged error instead of an exception.
 */
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.Tests.Media;

public class ImageCodecTests
{
    /// <summary>A 64x32 picture: left half red, right half blue.</summary>
    static Texture2D RedLeftBlueRight(int w = 64, int h = 32)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Whole-number halving: with an odd width the middle column goes to the blue side.
                bool left = x < w / 2;
                t.Pixels[i] = (byte)(left ? 255 : 0);
                t.Pixels[i + 2] = (byte)(left ? 0 : 255);
                t.Pixels[i + 3] = 255;
            }
        return t;
    }

    /// <summary>Inserts an EXIF APP1 segment holding only an orientation tag right after the JPEG start marker.</summary>
    static byte[] WithExifOrientation(byte[] jpeg, int orientation)
    {
        Assert.True(jpeg[0] == 0xFF && jpeg[1] == 0xD8);
        // Offsets inside this block count from its first byte, not from the start of the JPEG. A
        // two-byte value sits at the front of its four-byte field, so the orientation goes in the
        // second byte and the last two stay zero.
        byte[] tiff =
        {
            (byte)'M', (byte)'M', 0x00, 0x2A, 0x00, 0x00, 0x00, 0x08, // big-endian header, IFD0 at 8
            0x00, 0x01,                                             // one entry
            0x01, 0x12, 0x00, 0x03, 0x00, 0x00, 0x00, 0x01,         // Orientation, SHORT, count 1
            0x00, (byte)orientation, 0x00, 0x00,                    // value
            0x00, 0x00, 0x00, 0x00,                                 // no next IFD
        };
        var exif = "Exif\0\0"u8.ToArray().Concat(tiff).ToArray();
        // The length field counts its own two bytes but not the two marker bytes: 6 for the Exif
        // name, 26 for the block and 2 make 34, stored high byte first.
        int len = exif.Length + 2;
        var segment = new byte[] { 0xFF, 0xE1, (byte)(len >> 8), (byte)len }.Concat(exif);
        return jpeg.Take(2).Concat(segment).Concat(jpeg.Skip(2)).ToArray();
    }

    /// <summary>
    /// The wide margins leave room for JPEG loss. Green and alpha are not looked at.
    /// </summary>
    static bool IsRed(Color c) => c.R > 0.8f && c.B < 0.2f;
    static bool IsBlue(Color c) => c.B > 0.8f && c.R < 0.2f;

    // Where the stored left (red) half ends up once the picture is upright.
    [Theory]
    [InlineData(1, 64, 32, "left")]
    [InlineData(2, 64, 32, "right")]  // mirrored
    [InlineData(3, 64, 32, "right")]  // half turn
    [InlineData(4, 64, 32, "left")]   // flipped vertically
    [InlineData(5, 32, 64, "top")]    // transposed
    [InlineData(6, 32, 64, "top")]    // shown turned a quarter clockwise
    [InlineData(7, 32, 64, "bottom")] // transverse
    [InlineData(8, 32, 64, "bottom")] // shown turned a quarter anticlockwise
    public void Jpeg_orientation_tag_comes_out_upright(int orientation, int w, int h, string redSide)
    {
        var jpeg = WithExifOrientation(ImageCodec.Encode(RedLeftBlueRight(), ImageFormat.Jpeg, 95), orientation);

        var t = ImageCodec.Decode(jpeg, 0, "photo.jpg");

        Assert.Equal((w, h), (t.Width, t.Height));
        // Samples the middle of each half, for example x = 16 and x = 48 at width 64, well away
        // from the border where JPEG blends the two colours. Tags 5 to 8 swap width and height,
        // which turns left and right into top and bottom.
        var (red, blue) = redSide switch
        {
            "left" => (t.GetPixel(w / 4, h / 2), t.GetPixel(3 * w / 4, h / 2)),
            "right" => (t.GetPixel(3 * w / 4, h / 2), t.GetPixel(w / 4, h / 2)),
            "top" => (t.GetPixel(w / 2, h / 4), t.GetPixel(w / 2, 3 * h / 4)),
            _ => (t.GetPixel(w / 2, 3 * h / 4), t.GetPixel(w / 2, h / 4)),
        };
        Assert.True(IsRed(red), $"expected red, got {red.ToHex()}");
        Assert.True(IsBlue(blue), $"expected blue, got {blue.ToHex()}");
    }

    [Fact]
    public void Orientation_of_an_asymmetric_corner_follows_each_turn()
    {
        // a 3x2 picture with one white pixel at the stored top-left
        var src = new byte[3 * 2 * 4];
        src[3] = 255; src[0] = src[1] = src[2] = 255;
        var (w, h, rgba) = ImageCodec.Orient(3, 2, src, SkiaSharp.SKEncodedOrigin.RightTop);
        Assert.Equal((2, 3), (w, h));
        // a quarter turn clockwise moves the top-left corner to the top-right
        Assert.Equal(255, rgba[(0 * w + 1) * 4]);
        // One opaque white pixel sums to 4 * 255 = 1020. A higher or lower total would mean that
        // the pixel was copied twice or lost.
        Assert.Equal(255, rgba.Sum(b => b) / 4);
    }

    /// <summary>
    /// Both sides shrink by the same factor, maximum / longer side: 400x200 at 100 gives 100x50.
    /// For 2000x10 the short side would come to 0.5, and a picture without rows is not allowed.
    /// </summary>
    [Theory]
    [InlineData(400, 200, 100, 100, 50)]
    [InlineData(200, 400, 100, 50, 100)]
    [InlineData(400, 200, 0, 400, 200)]     // no limit
    [InlineData(400, 200, 1000, 400, 200)]  // never upscaled
    [InlineData(2000, 10, 100, 100, 1)]     // thin pictures keep at least one row
    public void Decode_downscales_the_longer_side_to_the_maximum(int w, int h, int max, int ew, int eh)
    {
        var png = ImageCodec.Encode(RedLeftBlueRight(w, h), ImageFormat.Png);
        var t = ImageCodec.Decode(png, max);
        Assert.Equal((ew, eh), (t.Width, t.Height));
    }

    [Fact]
    public void A_phone_size_jpeg_beyond_the_pixel_limit_is_decoded_scaled()
    {
        // 144 Mpx: the decoder must scale while decoding, a full decode is refused
        using var media = new MediaFixture();
        var jpeg = File.ReadAllBytes(media.Ffmpeg("-f", "lavfi", "-i", "color=c=red:size=12000x12000", "-frames:v", "1", "-pix_fmt", "yuvj420p", media.PathOf("big.jpg")));
        // JPEG decoders commonly scale down to an eighth at most, here 1500. One maximum lies
        // above that and one below, so the smaller needs a further reduction afterwards.
        foreach (int max in new[] { 1920, 64 })
        {
            var t = ImageCodec.Decode(jpeg, max);
            Assert.Equal((max, max), (t.Width, t.Height));
            Assert.True(t.GetPixel(max / 2, max / 2).R > 0.9f);
        }
    }

    [Fact]
    public void Downscaled_jpeg_keeps_its_colours_in_place()
    {
        var jpeg = ImageCodec.Encode(RedLeftBlueRight(1600, 800), ImageFormat.Jpeg, 90);
        var t = ImageCodec.Decode(jpeg, 160);
        Assert.Equal((160, 80), (t.Width, t.Height));
        // With a tenfold reduction, x = 20 and x = 140 come from stored columns near 200 and 1400,
        // deep inside the red and the blue half.
        Assert.True(IsRed(t.GetPixel(20, 40)));
        Assert.True(IsBlue(t.GetPixel(140, 40)));
    }

    [Fact]
    public void Png_round_trip_keeps_pixels_and_alpha_exactly()
    {
        // The half-transparent pixel shows whether colours are multiplied by alpha on the way: 200
        // at alpha 128 would be stored as 100 and come back as 199. Of the fully transparent pixel
        // only the alpha is compared, as its colour cannot be seen.
        var t = new Texture2D(3, 1, new byte[] { 10, 20, 30, 255, 200, 100, 50, 128, 0, 0, 0, 0 });
        var back = ImageCodec.Decode(ImageCodec.Encode(t, ImageFormat.Png));
        Assert.Equal(t.Pixels[..8], back.Pixels[..8]);
        Assert.Equal(0, back.Pixels[11]);
    }

    /// <summary>
    /// Each entry holds a function, not the bytes, so a picture is made only when its own case
    /// runs.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> BrokenPictures => new()
    {
        { "empty", () => Array.Empty<byte>(), "empty" },
        { "garbage", () => "this is not a picture at all, just text"u8.ToArray(), "known format" },
        { "truncated jpeg", () => Cut(ImageCodec.Encode(Noise(64, 64), ImageFormat.Jpeg, 90)), "truncated" },
        { "truncated png", () => Cut(ImageCodec.Encode(Noise(64, 64), ImageFormat.Png)), "truncated" },
        { "png header only", () => ImageCodec.Encode(Noise(8, 8), ImageFormat.Png)[..33], "" },
    };

    [Theory]
    [MemberData(nameof(BrokenPictures))]
    public void Broken_pictures_fail_with_our_exception_and_a_reason(string name, Func<byte[]> make, string reasonPart)
    {
        var bytes = make();
        var ex = Assert.Throws<ImageDecodeException>(() => ImageCodec.Decode(bytes, 0, name));
        Assert.Contains(name, ex.Message);
        Assert.Contains(reasonPart, ex.Reason);

        // TryDecode must report the same failure without throwing: false, no texture, and the very
        // message the exception carried.
        Assert.False(ImageCodec.TryDecode(bytes, 0, name, out var t, out var error));
        Assert.Null(t);
        Assert.Equal(ex.Message, error);
    }

    [Fact]
    public void Missing_file_fails_with_our_exception()
    {
        var path = Path.Combine(Path.GetTempPath(), $"fenwa-missing-{Guid.NewGuid():N}.jpg");
        var ex = Assert.Throws<ImageDecodeException>(() => ImageCodec.DecodeFile(path));
        Assert.Contains("does not exist", ex.Message);
    }

    [Fact]
    public void Photo_sprite_is_the_whole_picture_centred_at_100_pixels_per_unit()
    {
        var s = ImageCodec.DecodePhoto(ImageCodec.Encode(RedLeftBlueRight(), ImageFormat.Png));
        Assert.Equal(new Fenwa.Engine.Scene.Rect(0, 0, 64, 32), s.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), s.Pivot);
        Assert.Equal(100f, s.PixelsPerUnit);
    }

    static byte[] Cut(byte[] b) => b[..(b.Length / 2)];

    /// <summary>
    /// Random pixels hardly compress, so half of the encoded file ends in the middle of the pixel
    /// data. The fixed seed gives the same picture on every run, and alpha is then made opaque.
    /// </summary>
    static Texture2D Noise(int w, int h)
    {
        var rng = new Random(7);
        var t = new Texture2D(w, h);
        rng.NextBytes(t.Pixels);
        for (int i = 3; i < t.Pixels.Length; i += 4) t.Pixels[i] = 255;
        return t;
    }
}

public class FileRequestImagesTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each case, so every case gets its own folder and an empty
    /// error list.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"fenwa-photos-{Guid.NewGuid():N}");
    readonly List<string> _errors = new();

    public FileRequestImagesTests()
    {
        Directory.CreateDirectory(_dir);
        Fenwa.Engine.Diagnostics.Log.Written += OnLog;
    }

    void OnLog(Fenwa.Engine.Diagnostics.LogLevel level, string message)
    {
        if (level == Fenwa.Engine.Diagnostics.LogLevel.Error) lock (_errors) _errors.Add(message);
    }

    public void Dispose()
    {
        // The log event is static and would otherwise keep this instance alive and go on calling
        // it after the test.
        Fenwa.Engine.Diagnostics.Log.Written -= OnLog;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_finished_request_gives_the_photo_sprite_of_its_picture()
    {
        var path = Path.Combine(_dir, "photo one.png");
        File.WriteAllBytes(path, ImageCodec.Encode(Texture2D.Solid(300, 100, Color.Green)));

        var sprite = Fenwa.Engine.IO.FileRequest.ReadAll("file://" + path).PhotoSprite(150)!;

        Assert.Equal((150, 50), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal((0.5f, 100f), (sprite.Pivot.X, sprite.PixelsPerUnit));
    }

    [Theory]
    [InlineData("missing.jpg", null)]
    [InlineData("broken.jpg", "not a picture")]
    public void A_missing_or_broken_file_gives_null_and_a_logged_reason(string name, string? content)
    {
        var path = Path.Combine(_dir, name);
        // With no content the file is not created, which is the missing case.
        if (content is not null) File.WriteAllText(path, content);

        Assert.Null(Fenwa.Engine.IO.FileRequest.ReadAll("file://" + path).DecodeTexture());

        // Looks for the file name instead of counting entries, since the log is shared by the
        // whole process and may carry errors from elsewhere.
        lock (_errors) Assert.Contains(_errors, e => e.Contains(name));
    }
}
