namespace Fenwa.Engine.Media;

/// <summary>Safe writing of output files: temporary names beside the target, then a rename.</summary>
public static class OutputFiles
{
    /// <summary>A hidden temporary name in the same folder as <paramref name="target"/>, keeping its extension.</summary>
    public static string TemporaryBeside(string target, string tag = "part")
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(target)) ?? ".";
        string name = Path.GetFileNameWithoutExtension(target);
        string ext = Path.GetExtension(target);
        return Path.Combine(dir, $".{name}.{Guid.NewGuid().ToString("N")[..8]}.{tag}{ext}");
    }

    /// <summary>
    /// Moves <paramref name="source"/> to <paramref name="target"/>, or to "name (1).ext",
    /// "name (2).ext"... when taken: an existing file is never replaced. Returns the final path.
    /// </summary>
    public static string MoveWithoutOverwrite(string source, string target)
    {
        string dir = Path.GetDirectoryName(Path.GetFullPath(target)) ?? ".";
        string name = Path.GetFileNameWithoutExtension(target);
        string ext = Path.GetExtension(target);
        for (int n = 0; n < 10000; n++)
        {
            string candidate = n == 0 ? Path.GetFullPath(target) : Path.Combine(dir, $"{name} ({n}){ext}");
            if (File.Exists(candidate) || Directory.Exists(candidate)) continue;
            try
            {
                File.Move(source, candidate, overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // taken between the check and the move: try the next name
            }
        }
        throw new IOException($"no free file name for {target}");
    }

    public static void DeleteQuietly(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
