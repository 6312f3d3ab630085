namespace Fenwa.Engine.IO;

/// <summary>
/// The app data folder: preferences, logs and outputs live here. Set from <c>--data DIR</c>;
/// otherwise $XDG_DATA_HOME/fenwa, else ~/.local/share/fenwa.
/// </summary>
public static class AppPaths
{
    static string? _dataDir;

    public static string DataDir
    {
        get => _dataDir ??= DefaultDataDir();
        set => _dataDir = Path.GetFullPath(value);
    }

    public static string LogDir => Path.Combine(DataDir, "logs");
    public static string PreferencesFile => Path.Combine(DataDir, "prefs.json");
    /// <summary>The app's persistent data folder, where outputs are written before the host moves them.</summary>
    public static string PersistentDir => Path.Combine(DataDir, "files");

    public static string DefaultDataDir()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "fenwa");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", "fenwa");
    }

    /// <summary>Creates the folder (and parents) if needed and returns it.</summary>
    public static string Ensure(string dir)
    {
        Directory.CreateDirectory(dir);
        return dir;
    }
}
