/*
 * Sends the editor its messages, whose fields are joined by question marks, and checks what the
 * session, the photo data and the theme on screen hold afterwards. A theme descriptor carries
 * bundle, template, song and orientation, with an optional cut start and end; a theme change
 * carries only bundle and template, and a song message a path and its cut. Each test starts a
 * fresh ParluneScene, sends its messages and steps frames until loading has ended, since results
 * arrive over several frames.
 */
using Fenwa.Engine.Data;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;
using Parlune;
using Time = Fenwa.Engine.Timing.Time;

namespace Fenwa.Core.Tests.slideshow;

public sealed class ParluneLoaderTests
{
    [Fact]
    public void Every_photo_field_counts_and_only_a_reselection_rebuilds_the_theme()
    {
        using var p = new ParluneScene();
        var red = p.Photo("red", Color.Red);
        var blue = p.Photo("blue", Color.Blue);
        p.ChangeImages(red, blue, "");
        // The empty third field still counts as a path but gives no picture, hence three paths and
        // two images.
        Assert.Equal(3, p.Data.MovieSplitPath.Length);
        Assert.Equal(2, p.Data.Card_GetImages.Count);
        Assert.True(p.Session.isImageSelect);
        Assert.True(p.Session.isStoryTheme);

        p.LoadTheme(p.VariantBundle(), "Variants");
        var first = p.Shown;
        var slots = p.Variants.ImageList[1].Images;
        // Variant 1 has five portrait slots, so two photos repeat in turn: red, blue, red, blue,
        // red.
        Assert.Equal(new[] { "red.png", "blue.png", "red.png", "blue.png", "red.png" }, slots.Select(s => s.Sprite!.Name));

        // ChangeImages replaces the photo data only; the instance on screen keeps its old sprites
        // until reselectImage builds a new one.
        p.ChangeImages(blue);
        Assert.Same(first, p.Shown);
        Assert.Equal("red.png", slots[0].Sprite!.Name);

        p.Loader.reselectImage(blue);
        p.StepUntilLoaded();
        p.Step(2);
        Assert.NotSame(first, p.Shown);
        Assert.All(p.Variants.ImageList[1].Images, s => Assert.Equal("blue.png", s.Sprite!.Name));
    }

    /// <summary>
    /// With no cut fields the range is the whole of song.wav, 0 to 30 s; with "?4?8" it is 4 to 8
    /// s.
    /// </summary>
    [Theory]
    [InlineData("?4?8", 4f, 8f)]
    [InlineData("", 0f, 30f)]
    public void A_descriptor_of_six_fields_plays_its_cut_and_one_of_four_the_whole_song(string cut, float start, float end)
    {
        using var p = new ParluneScene();
        p.LoadTheme(p.VariantBundle(), "Variants", cut: cut);
        Assert.Equal(start, p.Session.audioCutStartTime);
        Assert.Equal(end, p.Session.audioCutEndTIme, 2);
        Assert.Same(p.Session.finalAudioClip, p.Song.Clip);
        Assert.True(p.Song.IsPlaying);
        Assert.Equal(p.SongFile, p.Session.audioPath);
        // Other host calls are filtered out, so only the last footer call decides: loading must
        // finish with the footer enabled.
        Assert.Equal("EnableFooter", p.Calls.Last(c => c is "EnableFooter" or "DisableFooter"));
    }

    [Fact]
    public void Paths_holding_question_marks_keep_their_meaning()
    {
        // Photo, song, bundle and template names all hold the separator itself, so a plain split
        // would yield too many fields; the expected values show each name coming back whole.
        using var p = new ParluneScene();
        var photo = p.Photo("what?now", Color.Green);
        var song = TestMedia.Wav(p.Dir, "so?ng #1.wav", 12);
        var bundle = p.VariantBundle("Var?iants");
        p.ChangeImages(photo, p.Photo("plain", Color.Red));
        Assert.Equal(new[] { photo, Path.Combine(p.Dir, "plain.png") }, p.Data.MovieSplitPath);
        Assert.Equal(2, p.Data.Card_GetImages.Count);

        // Sent by hand rather than through LoadTheme, which would insert p.SongFile. The last
        // three fields are orientation 1, cut start 2 and cut end 6.
        p.Loader.LoadThemeFromStorage($"{bundle}?Var?iants?{song}?1?2?6");
        p.S.StepUntil(() => !p.Panel.ActiveSelf && p.Music.MoviemusicClips is not null && !p.S.World.InFrame);
        Assert.Equal((song, 2f, 6f), (p.Session.audioPath, p.Session.audioCutStartTime, p.Session.audioCutEndTIme));
        Assert.Equal("Var?iants", p.Session.SpamMovieTheme!.Name);

        var other = TestMedia.Wav(p.Dir, "a?b.wav", 9);
        p.Music.GetSelectedMusicPath($"{other}?1?3");
        p.Settle(20);
        p.StepUntilLoaded();
        Assert.Equal((other, 1f, 3f), (p.Session.audioPath, p.Session.audioCutStartTime, p.Session.audioCutEndTIme));
    }

    [Fact]
    public void The_orientation_picks_the_variant_even_with_the_toggle_on_and_a_theme_without_variants_is_portrait()
    {
        using var p = new ParluneScene();
        // Set without running the toggle's action, so the loader alone decides: orientation "1"
        // must give variant 1, not its black and white partner 4.
        p.Data.blackWhiteToggleButton!.SetIsOnWithoutNotify(true);
        p.LoadTheme(p.VariantBundle(), "Variants", orientation: "1");
        Assert.Equal(1, p.Session.videoSizeNumber);
        Assert.Equal("0", p.E.State.CurrentSize);
        Assert.True(p.Variants.AllTheme[1].ActiveSelf);
        Assert.True(p.Data.blackWhiteToggleButton.SceneObject.ActiveSelf);

        p.LoadTheme(p.VariantBundle(), "Variants", orientation: "0");
        Assert.Equal((0, "2"), (p.Session.videoSizeNumber, p.E.State.CurrentSize));

        // right after a theme with variants its script still counts, so the orientation is applied
        var plain = p.PlainBundle();
        p.LoadTheme(plain, "Plain", orientation: "1");
        Assert.Equal((1, "0"), (p.Session.videoSizeNumber, p.E.State.CurrentSize));
        // Moves the session to variant 3 while a plain theme is up, a number the next load could
        // visibly overwrite.
        p.Loader.changeThemeOriantaionAndColor("3");
        p.Step(2);
        // with no variants left the next theme is portrait and the variant number stays
        p.LoadTheme(plain, "Plain", orientation: "2");
        // Orientation "2" was asked for, yet the variant stays 3 and the size is "0", the portrait
        // one.
        Assert.Equal((3, "0"), (p.Session.videoSizeNumber, p.E.State.CurrentSize));
    }

    /// <summary>
    /// Valid numbers run from 0 to 5, and "7" falls back to 0. Variants 0 and 3 use size "2", the
    /// others here size "0".
    /// </summary>
    [Theory]
    [InlineData("7", 0, "2")]
    [InlineData("2", 2, "0")]
    [InlineData("5", 5, "0")]
    [InlineData("3", 3, "2")]
    [InlineData("4", 4, "0")]
    public void A_variant_number_sets_the_variant_and_its_layout(string arg, int variant, string size)
    {
        using var p = new ParluneScene();
        // Starting from variant 1, which no row asks for, makes every row a real change that must
        // build a new instance.
        p.LoadTheme(p.VariantBundle(), "Variants", orientation: "1");
        var before = p.Shown;
        p.Loader.changeThemeOriantaionAndColor(arg);
        p.Step(2);
        Assert.Equal((variant, size), (p.Session.videoSizeNumber, p.E.State.CurrentSize));
        Assert.NotSame(before, p.Shown);
        Assert.Equal(Enumerable.Range(0, 6).Select(v => v == variant), p.Variants.AllTheme.Select(r => r.ActiveSelf));
    }

    /// <summary>
    /// On leads to variants 3 to 5 and off to 0 to 2, keeping the layout: 0 becomes 3, 2 becomes 5
    /// and 3 becomes 0. The rows 4 with on and 1 with off already match and stay.
    /// </summary>
    [Theory]
    [InlineData(0, true, 3)]
    [InlineData(2, true, 5)]
    [InlineData(4, true, 4)]
    [InlineData(3, false, 0)]
    [InlineData(1, false, 1)]
    public void The_black_and_white_toggle_swaps_the_colour_of_the_variant(int from, bool on, int to)
    {
        using var p = new ParluneScene();
        p.LoadTheme(p.VariantBundle(), "Variants");
        // Only the number changes here; the theme on screen still shows variant 1, so the active
        // root checked at the end proves a rebuild.
        p.Session.videoSizeNumber = from;
        var toggle = p.Data.blackWhiteToggleButton!;
        // Primes the toggle with the opposite value in silence, so that the assignment below is a
        // change and runs the action.
        toggle.SetIsOnWithoutNotify(!on);
        toggle.IsOn = on; // the toggle's own action
        p.Step(2);
        Assert.Equal(to, p.Session.videoSizeNumber);
        Assert.True(toggle.Interactable);
        Assert.True(p.Variants.AllTheme[to].ActiveSelf);
    }

    [Fact]
    public void The_repeats_a_special_theme_appends_are_trimmed_by_the_number_of_paths()
    {
        using var p = new ParluneScene();
        var special = p.BirthdayBundle("Special", slots: 8, special: true);
        p.ChangeImages(p.Photos(5));
        p.LoadTheme(special, "Special");
        // Five photos do not fill eight slots, so the special theme has appended three repeats to
        // the shared list.
        Assert.Equal(8, p.Data.Card_GetImages.Count);
        p.Loader.ChangeTheme($"{special}?Special");
        // A single frame catches the list after the trim to five and before the new instance pads
        // it again.
        p.Step(1);
        Assert.Equal(5, p.Data.Card_GetImages.Count);
        p.StepUntilLoaded();
        p.Step(2);

        // six paths, one of them broken: five photos, padded to eight, trimmed to six
        p.ChangeImages(p.Photos(5).Append(Path.Combine(p.Dir, "missing.png")).ToArray());
        // The broken path stays in MovieSplitPath but gives no image: six paths, five photos.
        Assert.Equal(5, p.Data.Card_GetImages.Count);
        p.Loader.reselectImage(string.Join("?", p.Data.MovieSplitPath));
        p.StepUntilLoaded();
        p.Step(2);
        Assert.Equal(8, p.Data.Card_GetImages.Count);
        p.Loader.ChangeTheme($"{special}?Special");
        p.Step(1);
        // The trim goes by the six paths, not the five decoded photos, so one repeat survives.
        Assert.Equal(6, p.Data.Card_GetImages.Count);
    }

    /// <summary>
    /// Each text must match a case in the switch below, which has no default: an unmatched one
    /// would send nothing and fail on the missing error.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "bundle that does not open", "template not in the bundle", "three fields", "five fields", "cut not a number",
        "song without a cut", "song cut not a number", "song that cannot be read", "texts that are not JSON",
    };

    /// <summary>
    /// Every message that cannot be used is reported and ends with the loading state off; the theme
    /// on screen, its template, the song and the texts stay (a song that cannot be read rebuilds
    /// the theme with the last song).
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_message_that_cannot_be_used_is_reported_and_loses_nothing(string what)
    {
        using var p = new ParluneScene();
        var bundle = p.VariantBundle();
        p.LoadTheme(bundle, "Variants");
        var shown = p.Shown;
        var template = p.Session.SpamMovieTheme;
        var clip = p.Song.Clip;
        var texts = VideoMakerData.moviedata;
        // Taken after the good load, so only errors caused by the bad message count.
        int errors = p.S.Errors.Count;
        var song = p.SongFile;
        switch (what)
        {
            case "bundle that does not open": p.Loader.LoadThemeFromStorage($"{p.Dir}/none.fbundle?Variants?{song}?1?4?8"); break;
            case "template not in the bundle": p.Loader.ChangeTheme($"{bundle}?Nothing"); break;
            case "three fields": p.Loader.LoadThemeFromStorage($"{bundle}?Variants?{song}"); break;
            case "five fields": p.Loader.LoadThemeFromStorage($"{bundle}?Variants?{song}?1?4"); break;
            case "cut not a number": p.Loader.LoadThemeFromStorage($"{bundle}?Variants?{song}?1?four?8"); break;
            case "song without a cut": p.Music.GetSelectedMusicPath($"{song}?3"); break;
            case "song cut not a number": p.Music.GetSelectedMusicPath($"{song}?a?9"); break;
            case "song that cannot be read": p.Music.GetSelectedMusicPath($"{p.Dir}/none.mp3?1?2"); break;
            case "texts that are not JSON": p.Data.EditText("ONE, TWO"); break;
        }
        // The loading panel is already off when the message is sent, so StepUntilLoaded alone
        // could return before anything has happened; Settle runs first.
        p.Settle(20);
        p.StepUntilLoaded();
        Assert.False(p.Panel.ActiveSelf);
        // When no footer call was recorded at all, the footer counts as enabled.
        Assert.Equal("EnableFooter", p.Calls.LastOrDefault(c => c is "EnableFooter" or "DisableFooter") ?? "EnableFooter");
        Assert.True(p.S.Errors.Count > errors, "the failure is reported");
        Assert.Same(template, p.Session.SpamMovieTheme);
        Assert.Same(clip, p.Song.Clip);
        Assert.True(p.Song.IsPlaying, "the song plays on");
        Assert.Same(texts, VideoMakerData.moviedata);
        // The cut and path of the first load must remain, even where the refused message brought
        // its own, such as 1 to 2.
        Assert.Equal((4f, 8f, song), (p.Session.audioCutStartTime, p.Session.audioCutEndTIme, p.Session.audioPath));
        // An unreadable song rebuilds the theme, so a new instance is accepted there; the other
        // cases must keep the very same object.
        if (what == "song that cannot be read") Assert.NotNull(p.Shown);
        else Assert.Same(shown, p.Shown);
    }

    [Fact]
    public void A_newer_theme_or_song_overtakes_an_older_one_that_is_still_loading()
    {
        using var p = new ParluneScene();
        var variants = p.VariantBundle();
        var birthday = p.BirthdayBundle();
        // Both requests go out with no frame stepped between them, so the second arrives while the
        // first is unfinished.
        p.Loader.LoadThemeFromStorage($"{variants}?Variants?{p.SongFile}?1?4?8");
        p.Loader.ChangeTheme($"{birthday}?Birthday");
        p.Settle(20);
        p.StepUntilLoaded();
        Assert.Equal("Birthday", p.Session.SpamMovieTheme!.Name);
        Assert.Equal("Birthday", p.Shown!.Name);
        // Exactly one living child may remain under the holder, so the overtaken theme must not
        // leave an instance behind. With nothing shown, the empty array makes the check fail.
        Assert.Single(EngineObject.Exists(p.Shown) ? p.S.World.Find(LoadSlideshow.ThemeHolderName)!.Children.Where(c => !c.IsDestroyed) : Array.Empty<SceneObject>());

        var other = TestMedia.Wav(p.Dir, "other.wav", 12);
        p.Music.GetSelectedMusicPath($"{p.SongFile}?1?2");
        p.Music.GetSelectedMusicPath($"{other}?3?5");
        p.Settle(40);
        p.StepUntilLoaded();
        Assert.Equal((other, 3f, 5f), (p.Session.audioPath, p.Session.audioCutStartTime, p.Session.audioCutEndTIme));
        // The length tells the files apart: other.wav lasts 12 s and song.wav 30 s.
        Assert.Equal(12, p.Session.finalAudioClip!.Length, 1);
    }
}
