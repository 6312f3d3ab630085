namespace Fenwa.Desktop.Content;

/// <summary>Where sample content comes from (content/ in the repository) and where it is built (build/content/).</summary>
public static class ContentPaths
{
    /// <summary>The repository root: the nearest folder above the program (or the working folder) holding Fenwa.slnx.</summary>
    public static string? RepoRoot() => FindUp(AppContext.BaseDirectory) ?? FindUp(Environment.CurrentDirectory);

    public static string SourceDir(string? repo = null) => Path.Combine(repo ?? RepoRoot() ?? Environment.CurrentDirectory, "content");
    public static string OutDir(string? repo = null) => Path.Combine(repo ?? RepoRoot() ?? Environment.CurrentDirectory, "build", "content");

    static string? FindUp(string start)
    {
        for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Fenwa.slnx"))) return d.FullName;
        return null;
    }
}
