namespace Fenwa.Engine.Media;

/// <summary>
/// Finds ffmpeg and ffprobe: the setting (<see cref="FfmpegSetting"/>, or the environment
/// variables FENWA_FFMPEG / FENWA_FFPROBE), else the PATH. Each tool is checked once (it must run
/// "-version") and the answer is kept until its setting changes.
/// </summary>
public static class MediaTools
{
    const string InstallHint = "install Debian's package 'ffmpeg' (apt-get install ffmpeg), or point the setting at the program";

    static readonly object Gate = new();
    static string? _ffmpegSetting, _ffprobeSetting;
    static MediaToolStatus? _ffmpeg, _ffprobe;

    /// <summary>A path or program name for ffmpeg; null uses FENWA_FFMPEG, then the PATH.</summary>
    public static string? FfmpegSetting
    {
        get => _ffmpegSetting;
        set { lock (Gate) { _ffmpegSetting = value; _ffmpeg = null; } }
    }

    /// <summary>A path or program name for ffprobe; null uses FENWA_FFPROBE, then the PATH.</summary>
    public static string? FfprobeSetting
    {
        get => _ffprobeSetting;
        set { lock (Gate) { _ffprobeSetting = value; _ffprobe = null; } }
    }

    public static MediaToolStatus Ffmpeg
    {
        get { lock (Gate) return _ffmpeg ??= Check("ffmpeg", _ffmpegSetting ?? Env("FENWA_FFMPEG")); }
    }

    public static MediaToolStatus Ffprobe
    {
        get { lock (Gate) return _ffprobe ??= Check("ffprobe", _ffprobeSetting ?? Env("FENWA_FFPROBE")); }
    }

    /// <summary>
    /// Checks both tools on a background thread now, so that a run's first use of them (probing
    /// the song, decoding it) does not wait for two program starts of its own. Later calls of
    /// <see cref="Ffmpeg"/> or <see cref="Ffprobe"/> wait for the check under way.
    /// </summary>
    public static void CheckInBackground()
    {
        var t = new Thread(() =>
        {
            try { _ = Ffprobe; _ = Ffmpeg; }
            catch (Exception ex) { Diagnostics.Log.Warning($"Media tools check failed: {ex.Message}"); }
        }) { IsBackground = true, Name = "media tools check" };
        t.Start();
    }

    /// <summary>Both tools; an empty list of problems means media work can run.</summary>
    public static IReadOnlyList<MediaToolStatus> CheckAll() => new[] { Ffmpeg, Ffprobe };

    /// <summary>The ffmpeg program path; throws <see cref="MediaException"/> saying what is missing.</summary>
    public static string RequireFfmpeg() => Require(Ffmpeg);

    /// <summary>The ffprobe program path; throws <see cref="MediaException"/> saying what is missing.</summary>
    public static string RequireFfprobe() => Require(Ffprobe);

    static string Require(MediaToolStatus s) =>
        s.IsAvailable ? s.Path! : throw new MediaException(s.Problem ?? $"{s.Name} is not available");

    static string? Env(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? null : v;
    }

    static MediaToolStatus Check(string name, string? setting)
    {
        string? path = Locate(setting ?? name);
        if (path is null)
        {
            return setting is null
                ? new MediaToolStatus(name, null, null, $"{name} was not found on the PATH: {InstallHint}")
                : new MediaToolStatus(name, null, null, $"{name} was not found at '{setting}' (the configured program): {InstallHint}");
        }
        try
        {
            using var p = ChildProcess.Start(path, new[] { "-hide_banner", "-version" });
            string first;
            using (var reader = new StreamReader(p.Output)) first = reader.ReadLine() ?? "";
            if (!p.WaitForExit(TimeSpan.FromSeconds(10)))
                return new MediaToolStatus(name, path, null, $"{name} at {path} did not answer '-version' within 10 s");
            if (p.ExitCode != 0)
                return new MediaToolStatus(name, path, null, $"{name} at {path} does not work ('-version' exited with {p.ExitCode}: {p.ErrorSummary(200)})");
            return new MediaToolStatus(name, path, first.Trim(), null);
        }
        catch (MediaException ex)
        {
            return new MediaToolStatus(name, path, null, $"{name} at {path} cannot run: {ex.Message}");
        }
    }

    /// <summary>A name with a slash is a path; a bare name is looked up on the PATH.</summary>
    static string? Locate(string program)
    {
        if (program.Contains('/'))
            return File.Exists(program) ? Path.GetFullPath(program) : null;
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in dirs)
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate) && IsExecutable(candidate)) return candidate;
        }
        return null;
    }

    static bool IsExecutable(string path)
    {
        if (OperatingSystem.IsWindows()) return true;
        var mode = File.GetUnixFileMode(path);
        return (mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}
