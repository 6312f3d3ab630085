/*
 * Looks for the media tools, a display and a font file, and describes each as a DoctorCheck. Run
 * gathers the checks in a fixed order, using Tool and Find to search the PATH, and MissingPackages
 * boils the failures down to a package list. Run asks about the environment and files only through
 * three delegates set in the constructor, so a caller can pass its own and describe another
 * machine.
 */
namespace Fenwa.Desktop.Cli;

/// <summary>One prerequisite: found (with where), or missing with the Debian package that brings it.</summary>
public sealed record DoctorCheck(string Name, bool Ok, string Detail, string? Package);

/// <summary>Checks what the program needs from the machine.</summary>
public sealed class Doctor
{
    public const string FontDir = "/usr/share/fonts/truetype/dejavu";

    readonly Func<string, string?> _env;
    readonly Func<string, bool> _isExecutable;
    readonly Func<string, bool> _fileExists;

    /// <summary>
    /// A delegate left null falls back to the real environment or file system.
    /// </summary>
    public Doctor(Func<string, string?>? env = null, Func<string, bool>? isExecutable = null, Func<string, bool>? fileExists = null)
    {
        _env = env ?? Environment.GetEnvironmentVariable;
        _isExecutable = isExecutable ?? IsExecutableFile;
        _fileExists = fileExists ?? File.Exists;
    }

    public IReadOnlyList<DoctorCheck> Run()
    {
        // ffprobe comes with the ffmpeg package, so when both are missing MissingPackages still
        // names ffmpeg once.
        var checks = new List<DoctorCheck>
        {
            Tool("ffmpeg", "ffmpeg", "encodes videos, decodes audio and video"),
            Tool("ffprobe", "ffmpeg", "reads media file details"),
        };
        // A non-blank DISPLAY is enough; no connection is tried, and xvfb-run and xauth are then
        // not looked for. That makes four checks, against five without a DISPLAY.
        var display = _env("DISPLAY");
        if (!string.IsNullOrWhiteSpace(display))
            checks.Add(new DoctorCheck("display", true, $"DISPLAY={display}", null));
        else
        {
            var xvfb = Find("xvfb-run");
            checks.Add(xvfb is null
                ? new DoctorCheck("display", false, "no DISPLAY and no xvfb-run to make one", "xvfb")
                : new DoctorCheck("display", true, $"no DISPLAY; windows run under {xvfb}", null));
            // xvfb-run needs xauth to hand the display to its child
            checks.Add(Tool("xauth", "xauth", "needed by xvfb-run"));
        }
        var font = Path.Combine(FontDir, "DejaVuSans.ttf");
        checks.Add(_fileExists(font)
            ? new DoctorCheck("fonts", true, font, null)
            : new DoctorCheck("fonts", false, $"no {font}", "fonts-dejavu-core"));
        return checks;
    }

    /// <summary>Debian packages that bring what is missing, each once, in check order.</summary>
    public static IReadOnlyList<string> MissingPackages(IEnumerable<DoctorCheck> checks) =>
        checks.Where(c => !c.Ok && c.Package is not null).Select(c => c.Package!).Distinct().ToArray();

    DoctorCheck Tool(string name, string package, string why)
    {
        var path = Find(name);
        return path is null
            ? new DoctorCheck(name, false, $"not on PATH ({why})", package)
            : new DoctorCheck(name, true, path, null);
    }

    /// <summary>The program's path on the PATH, or null.</summary>
    public string? Find(string name)
    {
        // PATH order decides: the first directory with an executable of that name wins. An unset
        // PATH becomes an empty string, which splits into nothing, so the result is null.
        foreach (var dir in (_env("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (_isExecutable(candidate)) return candidate;
        }
        return null;
    }

    static bool IsExecutableFile(string path)
    {
        try
        {
            // File.Exists is false for a directory, whose execute bits would otherwise let it pass
            // as a program.
            if (!File.Exists(path)) return false;
            // File.GetUnixFileMode throws on Windows, so there being a file is enough.
            if (OperatingSystem.IsWindows()) return true;
            var mode = File.GetUnixFileMode(path);
            // One of the three bits is enough: mode 755 passes, 644 does not.
            return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }
}
