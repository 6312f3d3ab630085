/*
 * Generates the overlay clips and background pictures by rendering ffmpeg filter graphs, so no
 * source media is needed. FromSources turns the names listed in the JSON file into generators, and
 * Generate renders one graph when its output is out of date. The Sources table ties each name to
 * its graph and its extension, and the extension decides both the file name and the kind.
 */
using Fenwa.Desktop.Content.Themes;

namespace Fenwa.Desktop.Content;

/// <summary>
/// Overlay videos for the story editor (overlays/NAME.mp4, 6 s at 30 fps) and the large
/// background pictures a single-view theme can take (overlays/NAME.jpg).
/// </summary>
public sealed class SampleOverlays(string name, string sourceFile) : IContentGenerator
{
    public const string SourceFile = "overlays/overlays.json";
    public const string Folder = "overlays";
    public const int Seconds = 6;

    // the bar is moved by overlay: drawbox does not follow time in ffmpeg 5.1
    static string BlueBar(int w, int h) =>
        $"color=c=0x0000ff:size={w}x{h}:rate=30:duration={Seconds}[bg];color=c=white:size=40x{h}:rate=30:duration={Seconds}[bar];" +
        $"[bg][bar]overlay=x='-40+t*{w + 40}/{Seconds}':y=0:shortest=1[out0]";

    /// <summary>
    /// BlueBar's x runs from -40 to the picture's width over the clip: at width 720 it is -40 at 0
    /// s, 340 at 3 s and 720 at 6 s, so the bar enters and leaves fully out of sight.
    /// </summary>
    static readonly Dictionary<string, (string Graph, string Extension)> Sources = new()
    {
        ["overlay-blue-bar"] = (BlueBar(720, 1280), ".mp4"),
        ["overlay-blue-bar-square"] = (BlueBar(720, 720), ".mp4"),
        // one frame of sparse flakes, scrolled down: small to store
        ["overlay-snow"] = ($"nullsrc=s=720x1280:r=30:d=1,geq=lum='if(lt(random(1)\\,0.002)\\,255\\,24)':cb=128:cr=128,trim=end_frame=1,loop=loop=-1:size=1,scroll=vertical=0.004,trim=duration={Seconds}", ".mp4"),
        ["background-landscape"] = ("testsrc2=size=1920x1080:rate=1", ".jpg"),
        ["background-portrait"] = ("testsrc2=size=1080x1920:rate=1,hue=H=2", ".jpg"),
    };

    public static IReadOnlyList<string> Names => Sources.Keys.ToArray();

    /// <summary>
    /// Throws for a name missing from Sources; FromSources checks each name before it makes a
    /// generator.
    /// </summary>
    public string Kind => Sources[name].Extension == ".mp4" ? "video" : "photo";
    public string Name => name;

    /// <summary>
    /// Hides System.IO.File inside this class, which is why FromSources writes that name in full.
    /// </summary>
    public static string File(string outDir, string name) => Path.Combine(outDir, Folder, name + Sources[name].Extension);

    public IReadOnlyList<ContentItem> Outputs(string outDir) => new[] { new ContentItem(Kind, Name, File(outDir, Name)) };

    public bool Generate(string outDir)
    {
        var output = File(outDir, Name);
        if (ThemeGenerator.IsUpToDate(output, sourceFile)) return false;
        SampleVideos.Render(Sources[Name].Graph, Seconds, output, Name);
        return true;
    }

    public static IReadOnlyList<IContentGenerator> FromSources(string sourceDir)
    {
        var file = Path.Combine(sourceDir, SourceFile);
        if (!System.IO.File.Exists(file)) return Array.Empty<IContentGenerator>();
        try
        {
            // ToArray runs the checks here, inside the try. Left lazy, an unknown name would throw
            // later, in the caller.
            return ThemeGenerator.ReadNames(file, "overlays").Select(n =>
                Sources.ContainsKey(n) ? (IContentGenerator)new SampleOverlays(n, file)
                    : throw new InvalidDataException($"{file}: no overlay is called '{n}' (known: {string.Join(", ", Names)})")).ToArray();
        }
        catch (InvalidDataException ex)
        {
            // One bad name replaces the whole list with a single item that carries the message.
            return new IContentGenerator[] { new BrokenSource("overlay", SourceFile, ex.Message) };
        }
    }
}
