/*
 * Tests the prerequisite check without touching the machine: Doctor gets its environment lookup
 * and two file tests as delegates, and Check fills them from the test's data. The resulting checks
 * go to Doctor.MissingPackages for the package names and to DoctorCommand.Report for the text and
 * exit code.
 */
using Fenwa.Desktop.Cli;

namespace Fenwa.Desktop.Tests.Cli;

public class DoctorTests
{
    static IReadOnlyList<DoctorCheck> Check(string? display, bool fonts, params string[] tools)
    {
        // Tools exist only under /bin/x, the second entry, so the search has to go on past the
        // first PATH folder.
        var env = new Dictionary<string, string?> { ["PATH"] = "/nope:/bin/x", ["DISPLAY"] = display };
        var doctor = new Doctor(
            k => env.GetValueOrDefault(k),
            path => tools.Any(t => path == "/bin/x/" + t),
            path => fonts && path == Doctor.FontDir + "/DejaVuSans.ttf");
        return doctor.Run();
    }

    /// <summary>
    /// A null or empty display calls for xvfb and xauth, while :1 makes both unnecessary. Losing
    /// ffmpeg, ffprobe or both gives the package ffmpeg once.
    /// </summary>
    [Theory]
    [InlineData(null, true, "ffmpeg ffprobe xvfb-run xauth", "")]
    [InlineData(":1", true, "ffmpeg ffprobe", "")]
    [InlineData(":1", true, "ffprobe", "ffmpeg")]
    [InlineData(":1", true, "", "ffmpeg")]
    [InlineData(null, true, "ffmpeg ffprobe", "xvfb xauth")]
    [InlineData(null, true, "ffmpeg ffprobe xvfb-run", "xauth")]
    [InlineData("", false, "ffmpeg ffprobe xauth", "xvfb fonts-dejavu-core")]
    [InlineData(null, false, "", "ffmpeg xvfb xauth fonts-dejavu-core")]
    public void Missing_prerequisites_name_the_Debian_packages_that_bring_them(string? display, bool fonts, string tools, string packages)
    {
        var checks = Check(display, fonts, tools.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Joined into one string, so the order of the packages counts as well as their names.
        Assert.Equal(packages, string.Join(' ', Doctor.MissingPackages(checks)));
        var output = new StringWriter();
        int exit = DoctorCommand.Report(checks, output);
        Assert.Equal(packages.Length == 0 ? 0 : 1, exit);
        Assert.Contains("ffmpeg", output.ToString());
        if (packages.Length > 0) Assert.Contains($"apt-get install -y {packages}", output.ToString());
    }
}
