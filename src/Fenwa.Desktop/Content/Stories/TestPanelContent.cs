using System.Globalization;
using Fenwa.Core.scenes;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Media;
using Vexa;

namespace Fenwa.Desktop.Content.Stories;

/// <summary>
/// The developer test panel's files (test-panel/, copied into the data folder's files/ by
/// "ThemeTestingScene"): the sample story themes under Theme/, marker pictures image/1..4.png,
/// 8 s videos video/1..3.mp4, font/Amagro-bold.ttf (DejaVu Sans Bold), texture/texture.jpg, one
/// letter-animation bundle per effect under anim/, and the sample stickers under sticker/.
/// Listed by content/stories/test-panel.json; rebuilt when older than that file or the program.
/// </summary>
public sealed class TestPanelContent(string sourceFile) : IContentGenerator
{
    public const string SourceFile = "stories/test-panel.json";
    public const string Folder = "test-panel";
    public const int VideoSeconds = 8;
    const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>The themes the panel opens by name (the name field starts on the single-view one).</summary>
    public static readonly string[] Themes = { "story-single", "story-animated" };

    public string Kind => "test files";
    public string Name => Folder;

    public static string Dir(string outDir) => Path.Combine(outDir, Folder);

    static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    public IReadOnlyList<ContentItem> Outputs(string outDir)
    {
        var d = Dir(outDir);
        var items = new List<ContentItem>();
        items.AddRange(Themes.Select(t => new ContentItem("bundle", "test " + t, Path.Combine(d, "Theme", t + BundleFormat.FileExtension))));
        items.AddRange(Enumerable.Range(1, 4).Select(i => new ContentItem("photo", "test image " + N(i), Path.Combine(d, "image", N(i) + ".png"))));
        items.AddRange(Enumerable.Range(1, 3).Select(i => new ContentItem("video", "test video " + N(i), Path.Combine(d, "video", N(i) + ".mp4"))));
        items.Add(new ContentItem("font", "test font", Path.Combine(d, "font", "Amagro-bold.ttf")));
        items.Add(new ContentItem("photo", "test texture", Path.Combine(d, "texture", "texture.jpg")));
        items.AddRange(ThemeTestingSceneBuilder.Effects.Select(e => new ContentItem("bundle", "test " + e, Path.Combine(d, "anim", e + BundleFormat.FileExtension))));
        items.Add(new ContentItem("bundle", "test stickers", Path.Combine(d, "sticker", "stickers" + BundleFormat.FileExtension)));
        return items;
    }

    public bool Generate(string outDir)
    {
        var items = Outputs(outDir);
        if (items.All(i => ThemeGenerator.IsUpToDate(i.Path, sourceFile))) return false;
        ContentPipeline.RegisterTypes();
        var d = Dir(outDir);
        foreach (var sub in new[] { "Theme", "image", "video", "font", "texture", "anim", "sticker" }) Directory.CreateDirectory(Path.Combine(d, sub));

        foreach (var t in Themes)
        {
            var spec = StoryThemes.Samples.First(s => s.Bundle == t);
            new BundleWriter(spec.Bundle).AddObject(StoryThemes.Build(spec)).Save(Path.Combine(d, "Theme", t + BundleFormat.FileExtension));
        }
        for (int i = 1; i <= 4; i++)
            BundleWriter.WriteAtomically(Path.Combine(d, "image", N(i) + ".png"), ImageCodec.Encode(SamplePhotos.Paint("marker-" + N(i))));
        for (int i = 1; i <= 3; i++)
            SampleVideos.Render(Video(i), VideoSeconds, Path.Combine(d, "video", N(i) + ".mp4"), "test video " + N(i));

        if (!File.Exists(Font)) throw new InvalidOperationException($"the font {Font} is missing: install fonts-dejavu-core");
        var font = Path.Combine(d, "font", "Amagro-bold.ttf");
        File.Copy(Font, font, overwrite: true);
        // a copy keeps the system file's date; the build dates it now
        File.SetLastWriteTimeUtc(font, DateTime.UtcNow);
        BundleWriter.WriteAtomically(Path.Combine(d, "texture", "texture.jpg"), ImageCodec.Encode(StickerContent.Stripes(), ImageFormat.Jpeg, 90));

        var effects = StickerContent.AnimationObjects().ToDictionary(o => o.Name);
        foreach (var e in ThemeTestingSceneBuilder.Effects)
            new BundleWriter(e).AddObject(effects[e]).Save(Path.Combine(d, "anim", e + BundleFormat.FileExtension));
        var stickers = new BundleWriter("stickers");
        foreach (var s in StickerContent.StickerObjects()) stickers.AddObject(s);
        stickers.Save(Path.Combine(d, "sticker", "stickers" + BundleFormat.FileExtension));
        return true;
    }

    /// <summary>Test video <paramref name="n"/>: marker hue n with a white bar crossing it, so it is seen to play.</summary>
    static string Video(int n)
    {
        var c = SamplePhotos.MarkerColor(n);
        string hue = $"0x{c.Red:x2}{c.Green:x2}{c.Blue:x2}";
        return $"color=c={hue}:size=360x640:rate=30:duration={VideoSeconds}[bg];color=c=white:size=30x640:rate=30:duration={VideoSeconds}[bar];" +
            $"[bg][bar]overlay=x='-30+t*390/{VideoSeconds}':y=0:shortest=1[out0]";
    }

    public static IReadOnlyList<IContentGenerator> FromSources(string sourceDir)
    {
        var file = Path.Combine(sourceDir, SourceFile);
        return File.Exists(file) ? new IContentGenerator[] { new TestPanelContent(file) } : Array.Empty<IContentGenerator>();
    }
}
