/*
 * Checks how the ffmpeg and ffprobe programs are found and reported, how addresses become tool
 * inputs, and how child processes are counted and ended. The tool settings are static, so a test
 * that points FfmpegSetting at a bad file changes it for the whole process until Dispose sets it
 * back to null.
 */
using Fenwa.Engine.Media;

namespace Fenwa.Engine.Tests.Media;

public class MediaToolsTests : IDisposable
{
    readonly MediaFixture _media = new();

    public void Dispose()
    {
        MediaTools.FfmpegSetting = null;
        MediaTools.FfprobeSetting = null;
        _media.Dispose();
    }

    [Fact]
    public void The_tools_are_found_on_the_path_with_their_version()
    {
        Assert.All(MediaTools.CheckAll(), s =>
        {
            Assert.True(s.IsAvailable, s.Problem);
            Assert.StartsWith(s.Name + " version", s.Version);
        });
    }

    [Theory]
    [InlineData("missing", "was not found at")]
    [InlineData("exit1", "does not work")]
    [InlineData("not-executable", "cannot run")]
    public void A_bad_setting_is_reported_plainly_with_how_to_fix_it(string kind, string expected)
    {
        string path = _media.PathOf(kind + ".sh");
        // The "missing" case writes nothing. The other two share a failing script, and only
        // "exit1" gets the execute bit, so "not-executable" fails at the start of the process and
        // "exit1" fails after it.
        if (kind != "missing")
        {
            File.WriteAllText(path, "#!/bin/sh\necho broken >&2\nexit 1\n");
            if (kind == "exit1" && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        MediaTools.FfmpegSetting = path;
        var status = MediaTools.Ffmpeg;
        Assert.False(status.IsAvailable);
        Assert.Contains(expected, status.Problem);
        var ex = Assert.Throws<MediaException>(() => MediaTools.RequireFfmpeg());
        // The exception must carry the same text as the status, so both ways of asking tell the
        // user the same thing.
        Assert.Equal(status.Problem, ex.Message);
        if (kind == "missing") Assert.Contains("apt-get install ffmpeg", ex.Message);

        MediaTools.FfmpegSetting = null; // the check is redone when the setting changes
        Assert.True(MediaTools.Ffmpeg.IsAvailable);
    }

    [Fact]
    public void File_addresses_are_taken_raw_and_tool_inputs_are_always_files()
    {
        Assert.Equal("/a/b c%20d.mp4", MediaPath.FromAddress("file:///a/b c%20d.mp4"));
        Assert.Equal("/plain.mp3", MediaPath.FromAddress("/plain.mp3"));
        // The file: prefix stops ffmpeg from reading "concat:" as a protocol, and a name such as
        // "-i" from being taken as an option.
        Assert.Equal("file:/x/concat:a|b", MediaPath.ToolInput("/x/concat:a|b"));
        Assert.StartsWith("file:/", MediaPath.ToolInput("-i"));
    }

    [Fact]
    public void Children_are_ended_when_their_owner_disposes_them()
    {
        int before = ChildProcess.LiveCount;
        var p = ChildProcess.Start("sleep", new[] { "30" });
        Assert.Equal(before + 1, ChildProcess.LiveCount);
        p.Dispose();
        Assert.True(p.HasExited);
        Assert.Equal(before, ChildProcess.LiveCount);
    }
}
