/*
 * Sends the program the messages a host would send to choose a song, then checks the log text and
 * the recorded host calls. Run writes the script, starts a headless run of SampleScene and returns
 * the exit code, the output and the calls. One test uses a real synthesised song and the other a
 * file that is no audio; both must give the same sequence of host calls, so the host's loading
 * dialog is closed and its footer restored either way.
 */
using System.Text.Json;
using Fenwa.Desktop.Content;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>The host picks a song with a cut for a template; the program plays it and makes the host calls in order.</summary>
public class SongSelectionTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-song-e2e-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    (int Exit, string Out, List<HostCall> Calls) Run(params string[] script)
    {
        // A run that stops early, such as a waitCall that times out, shows up in the returned exit
        // code, which the tests check first.
        var scriptPath = Path.Combine(_dir, "song.jsonl");
        File.WriteAllLines(scriptPath, script);
        var run = FenwaProgram.Run("run", "--headless", "--scene", "SampleScene", "--data", _dir, "--script", scriptPath);
        return (run.Exit, run.All, run.Calls);
    }

    [Fact]
    public void A_song_with_a_cut_plays_capped_and_the_host_calls_come_in_order()
    {
        var song = Path.Combine(_dir, "beat.wav");
        // The song is synthesised and written as a two-channel WAV, so the test needs no audio
        // file in the repository.
        var synth = SongSynth.Render(SongSynth.Samples[0]);
        WavFile.Write(song, synth.Samples, 2, synth.SampleRate);

        // With three dollar signs only triple braces interpolate, so the JSON's own braces stay
        // literal. Serialize adds the quotes and escapes backslashes in the path.
        var (exit, output, calls) = Run(
            """{"send":{"to":"ShowToast","method":"setCatagory","arg":"1"}}""",
            $$$"""{"send":{"to":"MusicManager","method":"GetSelectedMusicPath","arg":{{{JsonSerializer.Serialize(song + "#2#40")}}}}}""",
            """{"waitCall":"dismissImageLoadingDialog","timeout":60}""",
            """{"wait":1}""",
            """{"quit":true}""");

        Assert.True(exit == 0, output);
        Assert.Contains("getAndroidVersion24", output);
        // The message asks for a cut from 2 to 40, but the end comes out as 32, which is 2 + 30:
        // the cut is capped at 30 from its start.
        Assert.Contains("SelectMusic Change END AUDIO TIME === 32", output);
        Assert.Contains("PlaySound AUDIO PLAY TIME IS === 2", output);
        Assert.DoesNotContain("LoadMusic EX", output);

        // The complete list is compared, so an extra, missing or moved call fails. The fixed order
        // also lets the next asserts pick DisableFooter as index 2 and EnableFooter as index 3.
        Assert.Equal(new[] { "GiveMeFilterAndTransitionData", "showImageLoadingDialog", "DisableFooter", "EnableFooter", "dismissImageLoadingDialog" }, calls.Select(c => c.Method));
        Assert.Equal("com.root.bridge.AndroidPluginClass", calls[2].Class);
        Assert.All(calls.Where(c => c.Method != "DisableFooter"), c => Assert.Equal("com.fenwa.host.DesktopHost", c.Class));
        Assert.Equal("""["activity",""]""", calls[3].Args);

        var prefs = File.ReadAllText(Path.Combine(_dir, "prefs.json"));
        Assert.Contains("IsLibLoaded", prefs);
    }

    [Fact]
    public void A_song_that_cannot_be_decoded_is_reported_and_the_footer_comes_back()
    {
        var bad = Path.Combine(_dir, "not-a-song.mp3");
        File.WriteAllText(bad, "text");
        // The script still waits for the dialog to be dismissed. If a failed load left it open,
        // the wait would time out and the exit code would not be 0.
        var (exit, output, calls) = Run(
            """{"send":{"to":"ShowToast","method":"setCatagory","arg":"1"}}""",
            $$$"""{"send":{"to":"MusicManager","method":"GetSelectedMusicPath","arg":{{{JsonSerializer.Serialize(bad + "#0#20")}}}}}""",
            """{"waitCall":"dismissImageLoadingDialog","timeout":60}""",
            """{"quit":true}""");

        Assert.True(exit == 0, output);
        Assert.Contains("Toast: LoadMusic EX", output);
        Assert.Equal(new[] { "GiveMeFilterAndTransitionData", "showImageLoadingDialog", "DisableFooter", "EnableFooter", "dismissImageLoadingDialog" }, calls.Select(c => c.Method));
    }
}
