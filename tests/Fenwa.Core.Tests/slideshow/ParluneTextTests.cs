/*
 * Checks the movie details record in VideoMakerData.moviedata along its whole path: it is filled
 * when a theme loads, read back to the host as JSON, and replaced when the host sends an edited
 * record, which rebuilds the theme. Today and moviedata are static and the BackFromRecording
 * preference is set by a static call, so they are not tied to one ParluneScene. A test that
 * depends on the day sets Today before it loads the theme.
 */
using Fenwa.Engine.Data;
using Fenwa.Engine.Scene;
using Parlune;

namespace Fenwa.Core.Tests.slideshow;

/// <summary>The movie details: today's date, the read-back the host gets, the edited record it sends.</summary>
public sealed class ParluneTextTests
{
    /// <summary>Asks for the texts; the JSON the host got, or null when it was told there are none.</summary>
    static string? AskTexts(ParluneScene p)
    {
        // Calls from before the request are skipped so that an earlier answer is not picked up;
        // Single then fails the test if the request brings no answer or more than one.
        int before = p.S.Host.Calls.Count;
        p.Data.ParluneThemeDataEdit("");
        p.Step(2);
        var call = p.S.Host.Calls.Skip(before).Single(c => c.Method is "SetTextData" or "NoEditableTextPanel");
        return call.Method == "SetTextData" ? (string?)call.Args[1] : null;
    }

    [Fact]
    public void A_theme_load_starts_from_today_and_a_return_from_a_recording_keeps_the_texts()
    {
        using var p = new ParluneScene();
        VideoMakerData.Today = () => new DateTime(2026, 3, 7);
        p.LoadTheme(p.BirthdayBundle(), "Birthday");
        Assert.Equal(("7", "March", (string[]?)null), (VideoMakerData.moviedata!.Bdate, VideoMakerData.moviedata.Bmonth, VideoMakerData.moviedata.data));
        Assert.Equal("7", p.Birthday.Date_Bday_video[0].Content);
        Assert.Equal("March", p.Birthday.Month_Bday_video[0].Content);

        var kept = new moviedetails { Bdate = "1", Bmonth = "May", data = new[] { "Ana" } };
        VideoMakerData.moviedata = kept;
        // At 1 a new VideoMakerData leaves the static record alone, down to the same instance; at
        // 0 it makes a fresh one from Today, so Bdate goes from "1" back to "7".
        Preferences.SetInt("BackFromRecording", 1);
        new SceneObject("Another").AddComponent<VideoMakerData>();
        Assert.Same(kept, VideoMakerData.moviedata);
        Preferences.SetInt("BackFromRecording", 0);
        new SceneObject("Fresh").AddComponent<VideoMakerData>();
        Assert.Equal("7", VideoMakerData.moviedata!.Bdate);
    }

    [Fact]
    public void The_host_gets_the_texts_the_theme_shows()
    {
        using var p = new ParluneScene();
        VideoMakerData.Today = () => new DateTime(2026, 12, 27);
        p.LoadTheme(p.VariantBundle(), "Variants");
        Assert.Equal("""{"Bdate":"0","Bmonth":"0","data":["Line 1","Line 2","Line 3"]}""", AskTexts(p));

        p.Loader.ChangeTheme($"{p.BirthdayBundle(days: 2)}?Birthday");
        p.StepUntilLoaded();
        p.Step(2);
        p.Birthday.Date_Bday_video[0].Content = "5";
        p.Birthday.Date_Bday_video[1].Content = "6";
        // Of the two day texts, 5 and 6, the last one wins, and it is read from what the theme
        // shows: Today would have given 27.
        Assert.Equal("""{"Bdate":"6","Bmonth":"December","data":["Name 0"]}""", AskTexts(p));

        p.Loader.ChangeTheme($"{p.PlainBundle()}?Plain");
        p.StepUntilLoaded();
        p.Step(2);
        Assert.Null(AskTexts(p));
        Assert.Equal("", p.S.Host.Calls.Last(c => c.Method == "NoEditableTextPanel").Args[1]);
    }

    [Fact]
    public void An_edited_record_rebuilds_the_theme_with_it_and_lines_past_its_entries_keep_their_text()
    {
        using var p = new ParluneScene();
        p.LoadTheme(p.BirthdayBundle(names: 3), "Birthday");
        var before = p.Shown;
        p.Data.EditText("""{"Bdate":"9","Bmonth":"June","data":["A","B"]}""");
        p.Step(2);
        Assert.NotSame(before, p.Shown);
        // Two entries meet three name lines: indexes 0 and 1 take A and B, index 2 has no entry
        // and keeps the text from the bundle.
        Assert.Equal(new[] { "A", "B", "Name 2" }, p.Birthday.YourName_BDay_video.Select(t => t.Content));
        Assert.All(p.Birthday.Date_Bday_video, t => Assert.Equal("9", t.Content));
        Assert.Equal("June", p.Birthday.Month_Bday_video[0].Content);
        Assert.False(p.Panel.ActiveSelf);
        Assert.True(p.Song.IsPlaying);
    }
}
