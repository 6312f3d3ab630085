using System.Text.Json;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.PhotoTemplates;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Media;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Vexa;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// The host sends a one-photo request and then a several-photo request to the program in a
/// window; the screenshots show the photos in the sample filter and transition templates.
/// </summary>
public class PhotoTemplateRoadTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-photo-road-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string Bundle(string name, SceneObject template)
    {
        var path = Path.Combine(_dir, name + BundleFormat.FileExtension);
        new BundleWriter(name).AddObject(template).Save(path);
        return path;
    }

    string Photo(string name, Color color)
    {
        var path = Path.Combine(_dir, name + ".png");
        File.WriteAllBytes(path, ImageCodec.Encode(Texture2D.Solid(300, 400, color)));
        return path;
    }

    /// <summary>A particle theme with nothing in it, so the screenshots show the photo templates alone.</summary>
    string BareTheme()
    {
        var root = new SceneObject("Bare", inWorld: false);
        var data = root.AddComponent<ParticleData>();
        data._720X1280 = new SceneObject("_720X1280", parent: root, inWorld: false);
        data._720X900 = new SceneObject("_720X900", parent: root, inWorld: false);
        data._720X720 = new SceneObject("_720X720", parent: root, inWorld: false);
        return Bundle("bare", root);
    }

    /// <summary>
    /// A song of the test's own: the preview stands still while no music plays, and the default
    /// song exists only where the sample content has been built.
    /// </summary>
    string Song()
    {
        var path = Path.Combine(_dir, "song.wav");
        var song = SongSynth.Render(SongSynth.Samples[0]);
        WavFile.Write(path, song.Samples, 2, song.SampleRate);
        return path;
    }

    static string Request(string theme, string filter, string filterObject, string transition, string transitionObject, string song, string size, params string[] photos) =>
        JsonRecords.ToJson(new TemplateLoader.UserData
        {
            imagesPath = photos,
            FilterPath = filter,
            FilterPrefabName = filterObject,
            TransitionPath = transition,
            TransitionPrefabName = transitionObject,
            ParticleBundlePath = theme,
            PrefabName = "Bare",
            SongPath = song,
            AudioStartTime = "0",
            AudioEndTime = "30",
            CurrentSize = size,
            VideoPath = "",
            videoStartPosition = "0",
            videoEndPosition = "0",
            IsVideo = "0",
        });

    static string Send(string method, string arg) =>
        JsonSerializer.Serialize(new { send = new { to = "TemplateLoader", method, arg } });

    (int Exit, string Output) Run(string script)
    {
        var path = Path.Combine(_dir, "road.jsonl");
        File.WriteAllText(path, script);
        var run = FenwaProgram.Run("run", "--scene", "SampleScene", "--data", _dir, "--script", path);
        return (run.Exit, run.All);
    }

    /// <summary>The mean colour of a small square of the screenshot around (x, y), from its top-left corner.</summary>
    static (float R, float G, float B) Mean(Texture2D shot, int x, int y, int half = 12)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        var px = shot.Pixels;
        for (int j = y - half; j <= y + half; j++)
            for (int i = x - half; i <= x + half; i++)
            {
                int o = (j * shot.Width + i) * 4;
                r += px[o]; g += px[o + 1]; b += px[o + 2];
                n++;
            }
        return ((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    [DisplayFact]
    public void A_one_photo_request_shows_the_photo_in_the_filter_and_a_several_photo_one_in_the_transition()
    {
        var theme = BareTheme();
        var filter = Bundle("polaroid", PhotoTemplateGenerator.Build("Polaroid", isTransition: false));
        var transition = Bundle("crossfade", PhotoTemplateGenerator.Build("CrossfadeZoom", isTransition: true));
        var red = Photo("red", new Color(0.9f, 0.1f, 0.1f));
        var green = Photo("green", new Color(0.1f, 0.85f, 0.15f));
        var blue = Photo("blue", new Color(0.1f, 0.2f, 0.9f));
        var song = Song();
        string filterShot = Path.Combine(_dir, "filter.png"), transitionShot = Path.Combine(_dir, "transition.png");

        var (exit, output) = Run(string.Join('\n',
            Send("LoadWholeData", Request(theme, filter, "Polaroid", transition, "CrossfadeZoom", song, "0", red)),
            """{"waitCall":"EnableFooter","timeout":60}""",
            """{"wait":1}""",
            JsonSerializer.Serialize(new { screenshot = filterShot }),
            Send("LoadWholeData", Request(theme, filter, "Polaroid", transition, "CrossfadeZoom", song, "2", green, blue)),
            """{"waitCall":"EnableFooter","timeout":60}""",
            """{"wait":1.5}""",
            JsonSerializer.Serialize(new { screenshot = transitionShot }),
            """{"quit":true}"""));

        Assert.True(exit == 0, output);
        Assert.False(output.Contains("Toast:", StringComparison.Ordinal), output);
        Assert.Contains("SQUARE IMAGE SET SUCCESS", output);

        // the photo window of the instant-film card sits in the middle of the portrait frame
        var f = Mean(ImageCodec.DecodeFile(filterShot), 360, 600);
        Assert.True(f.R > 0.6f && f.G < 0.4f && f.B < 0.4f, $"the filter shows {f} where the red photo should be");
        // the square frame's middle shows the first of the two photos (green), a second before it turns
        var t = Mean(ImageCodec.DecodeFile(transitionShot), 360, 640);
        Assert.True(t.G > 0.55f && t.R < 0.4f && t.B < 0.4f, $"the transition shows {t} where the green photo should be");
    }
}
