/*
 * Covers the export command from its options to the script that drives the recording.
 * ExportCommandTests uses the bundles and photos of a shared ExportContent, and either runs the
 * program to see how mistakes are reported or calls ExportRoad for request building and bundle
 * kinds. ExportRoadScriptTests needs no built content: it makes an ExportRequest by hand, checks
 * the steps of ExportRoad.Script in order, and tests the parsing of photo lists and cuts.
 */
using Fenwa.Desktop.Cli;
using Fenwa.Desktop.Host;
using Fenwa.Desktop.Tests.EndToEnd;

namespace Fenwa.Desktop.Tests.Cli;

public sealed class ExportCommandTests : IClassFixture<ExportContent>
{
    /// <summary>
    /// One instance serves all tests of the class, so its files must not be changed; tests add
    /// their own files under other names.
    /// </summary>
    readonly ExportContent _c;

    public ExportCommandTests(ExportContent content) => _c = content;

    static (int Exit, string Err) Fenwa(IEnumerable<string> args, bool withoutDisplay = false)
    {
        // Removes both display variables, since a Wayland session could stand in for a missing
        // DISPLAY.
        var run = FenwaProgram.Start(args, unset: withoutDisplay ? new[] { "DISPLAY", "WAYLAND_DISPLAY" } : null);
        return (run.Exit, run.All);
    }

    /// <summary>
    /// Each row is one option with its value, then a part of the message expected. {photo} becomes
    /// a good photo and {text} a file that exists but holds plain text.
    /// </summary>
    public static TheoryData<string, string> Mistakes => new()
    {
        { "--quality 1080", "--quality must be 360, 480 or 720" },
        { "--size 3", "--size must be 0 (portrait), 1 (insta-portrait) or 2 (square)" },
        { "--cut 10-5", "the end after it" },
        { "--cut ten", "--cut must be START-END" },
        { "-o out.mov", "-o needs an .mp4 file name" },
        { "--photos {photo},{photo}", "a filter template takes one photo" },
        { "--photos /no/such/photo.jpg", "the photo /no/such/photo.jpg does not exist" },
        { "--music /no/such/song.m4a", "the song /no/such/song.m4a does not exist" },
        { "--template {photo}", "is not a template bundle" },
        { "--photos {text}", "cannot be read" },
        { "--music {text}", "cannot be played" },
    };

    [Theory, MemberData(nameof(Mistakes))]
    public void A_mistake_is_named_and_nothing_is_recorded(string change, string message)
    {
        // Starts from a valid template and photo, and the row then replaces one of them or adds an
        // option. Just one thing is wrong, so the message must be about that.
        var args = new Dictionary<string, string> { ["--template"] = _c.Filter, ["--photos"] = _c.Photos[0] };
        var text = Path.Combine(_c.Dir, "not-media.jpg");
        File.WriteAllText(text, "not a picture, not a song");
        // The split is limited to two parts, so a path with spaces stays whole in the value.
        var parts = change.Replace("{photo}", _c.Photos[0]).Replace("{text}", text).Split(' ', 2);
        args[parts[0]] = parts[1];
        var (exit, all) = Fenwa(new[] { "export" }.Concat(args.SelectMany(a => new[] { a.Key, a.Value })));
        Assert.Equal(2, exit);
        Assert.Contains(message, all);
    }

    [Fact]
    public void Without_a_display_it_says_how_to_get_one()
    {
        var dir = Directory.CreateTempSubdirectory("fenwa-export-nodisplay-").FullName;
        try
        {
            var (exit, all) = Fenwa(new[] { "export", "--template", _c.Filter, "--photos", _c.Photos[0], "--data", dir }, withoutDisplay: true);
            Assert.Equal(2, exit);
            Assert.Contains("needs a display", all);
            Assert.Contains("xvfb-run", all);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Of_several_unreadable_photos_the_first_in_the_users_order_is_named()
    {
        var bad = new[] { "bad-1.jpg", "bad-2.jpg", "bad-3.jpg" }.Select(n => Path.Combine(_c.Dir, n)).ToArray();
        foreach (var b in bad) File.WriteAllText(b, "not a picture");
        // The first bad photo in this order is bad[1], third in the list, although bad-1.jpg comes
        // first by name. Reporting by name or by whichever read ends first would not pass
        // reliably.
        var photos = new[] { _c.Photos[0], _c.Photos[1], bad[1], _c.Photos[2], bad[0], bad[2] };

        Assert.False(ExportRoad.TryRequest(_c.Transition, photos, null, null, "0", 720, new TemplateRequests(_c.Dir), out _, out var error));

        Assert.StartsWith($"the photo {bad[1]} cannot be read", error);
    }

    [Fact]
    public void A_template_bundle_is_told_apart_by_its_descriptor()
    {
        Assert.True(ExportRoad.TryKind(_c.Themes[0], out var kind, out _, out _));
        Assert.Equal(ExportRoad.TemplateKind.Particle, kind);
        Assert.True(ExportRoad.TryKind(_c.Filter, out kind, out var filterObject, out _));
        // For a filter the kind comes with the name of its object in the bundle, here Polaroid.
        Assert.Equal((ExportRoad.TemplateKind.Filter, "Polaroid"), (kind, filterObject));
        Assert.True(ExportRoad.TryKind(_c.Transition, out kind, out _, out _));
        Assert.Equal(ExportRoad.TemplateKind.Transition, kind);
        // A photo is a real file but no bundle, so the answer is false with a reason and not an
        // exception.
        Assert.False(ExportRoad.TryKind(_c.Photos[0], out _, out _, out var why));
        Assert.Contains("is not a template bundle", why);
    }
}

public sealed class ExportRoadScriptTests
{
    /// <summary>
    /// The values after the song are the start 1.5 s, the end 9 s, the size 2 and the quality 480;
    /// the test looks for them again in the steps.
    /// </summary>
    static ExportRequest Request(string song) =>
        new("/t/theme.fbundle", "Theme", "/t/filter.fbundle", "Filter", "/t/slides.fbundle", "Slides", new[] { "/p/a.jpg" }, song, 1.5f, 9, "2", 480);

    /// <summary>
    /// A request with a song waits for two footers and one without for a single footer, which
    /// shifts each later step by one.
    /// </summary>
    [Theory]
    [InlineData("/songs/mine.m4a", 2)]
    [InlineData("", 1)]
    public void The_road_waits_for_every_footer_the_request_gives_back_then_saves_and_waits_for_the_gallery(string song, int footers)
    {
        var steps = ExportRoad.Script(Request(song), previewSeconds: 3).Steps;
        var send = Assert.IsType<Fenwa.Desktop.Scripting.SendStep>(steps[0]);
        Assert.Equal(("TemplateLoader", "LoadWholeData"), (send.To, send.Method));
        // The request travels as JSON in the argument of the first step; reading it back checks
        // the fields without depending on their order. Times are sent as text, 1.5 and 9.
        var sent = Fenwa.Engine.Data.JsonRecords.FromJson<Vexa.TemplateLoader.UserData>(send.Arg)!;
        Assert.Equal((song, "1.5", "9", "2", "Slides"), (sent.SongPath, sent.AudioStartTime, sent.AudioEndTime, sent.CurrentSize, sent.TransitionPrefabName));
        Assert.Equal(footers, steps.OfType<Fenwa.Desktop.Scripting.WaitCallStep>().Count(w => w.Method == "EnableFooter"));
        // Positions count from the footers: with two, the preview wait is step 3, the save step 4
        // and the gallery wait step 5; with one they are 2, 3 and 4.
        Assert.Equal(3, Assert.IsType<Fenwa.Desktop.Scripting.WaitStep>(steps[1 + footers]).Seconds);
        var save = Assert.IsType<Fenwa.Desktop.Scripting.SendStep>(steps[2 + footers]);
        Assert.Equal(("SettingController", "OnSelectQuality", "480"), (save.To, save.Method, save.Arg));
        Assert.Equal("RefressGellary", Assert.IsType<Fenwa.Desktop.Scripting.WaitCallStep>(steps[3 + footers]).Method);
        Assert.IsType<Fenwa.Desktop.Scripting.QuitStep>(steps[^1]);
    }

    [Fact]
    public void Photos_come_once_per_option_or_joined_by_commas_and_a_file_named_with_commas_is_one_photo()
    {
        var dir = Directory.CreateTempSubdirectory("fenwa-photo-list-").FullName;
        try
        {
            var comma = Path.Combine(dir, "a,b.jpg");
            // The file has to exist, because a,b.jpg looks just like a list of two. The /p paths
            // do not exist, so their text is split at the comma and the space after it dropped.
            File.WriteAllText(comma, "");
            Assert.Equal(new[] { comma, "/p/c.jpg", "/p/d.jpg", "/p/e.jpg" },
                ExportCommand.PhotoList(new[] { comma, "/p/c.jpg, /p/d.jpg", "/p/e.jpg" }));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("10-25", 10f, 25f)]
    [InlineData("0-0.5", 0f, 0.5f)]
    public void A_cut_is_start_and_end_in_seconds(string text, float start, float end)
    {
        Assert.True(ExportRoad.TryParseCut(text, out var cut, out _));
        Assert.Equal((start, end), cut);
    }
}
