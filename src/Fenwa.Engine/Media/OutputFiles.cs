using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Media;

/// <summary>
/// Safe writing of output files: hidden temporary names beside the target, then a rename that
/// never replaces a file. A temporary name carries the id of the process that made it: the ones
/// still there when this process ends are removed, and <see cref="SweepStale"/> removes those of
/// processes that are gone (a crash, a kill).
/// </summary>
public static partial class OutputFiles
{
    /// <summary>"name (1).ext" up to "name (9999).ext" are tried before giving up.</summary>
    public const int MaxNumbered = 9999;

    static readonly HashSet<string> Live = new(StringComparer.Ordinal);
    static bool _exitHooked;

    /// <summary>Where renames and copies go; tests put a file system with faults here.</summary>
    internal static IFileMoves FileSystem { get; set; } = new PosixFileMoves();

    /// <summary>
    /// A hidden temporary name in the same folder as <paramref name="target"/>, keeping its
    /// extension (or <paramref name="extension"/>): ".name.PID-xxxxxxxx.tag.ext". It is removed at
    /// the latest when the process ends.
    /// </summary>
    public static string TemporaryBeside(string target, string tag = "part", string? extension = null)
    {
        string full = Path.GetFullPath(target);
        string dir = Path.GetDirectoryName(full) ?? ".";
        string name = Path.GetFileNameWithoutExtension(full);
        string ext = extension ?? Path.GetExtension(full);
        string rand = Guid.NewGuid().ToString("N")[..8];
        var path = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $".{name}.{Environment.ProcessId}-{rand}.{tag}{ext}"));
        Track(path);
        return path;
    }

    /// <summary>True for a name <see cref="TemporaryBeside"/> makes; <paramref name="owner"/> is the process that made it.</summary>
    public static bool IsTemporaryName(string fileName, out int owner)
    {
        owner = 0;
        var m = TemporaryPattern().Match(fileName);
        return m.Success && int.TryParse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out owner);
    }

    [GeneratedRegex(@"^\..*\.([0-9]{1,9})-[0-9a-f]{8}\.[a-z]+(\.[^.]*)?$", RegexOptions.CultureInvariant)]
    private static partial Regex TemporaryPattern();

    /// <summary>
    /// Removes temporaries in <paramref name="folder"/> that no running process owns: their
    /// process is gone, or the process with that id started after the file was last written.
    /// Returns how many were removed.
    /// </summary>
    public static int SweepStale(string folder)
    {
        string[] files;
        try { files = Directory.GetFiles(folder, ".*"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return 0; }
        int removed = 0;
        foreach (var file in files)
        {
            if (!IsTemporaryName(Path.GetFileName(file), out int owner)) continue;
            if (owner == Environment.ProcessId || OwnedByRunningProcess(owner, file)) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"A stale temporary file {file} could not be removed: {ex.Message}");
            }
        }
        if (removed > 0) Log.Info($"Removed {removed} stale temporary file(s) left in {folder} by processes that ended");
        return removed;
    }

    static bool OwnedByRunningProcess(int pid, string file)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            // an id is reused only after its process ended, so a process younger than the file is not its owner
            return p.StartTime.ToUniversalTime() <= File.GetLastWriteTimeUtc(file).AddSeconds(1);
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception) { return true; }
    }

    /// <summary>
    /// Moves <paramref name="source"/> to <paramref name="target"/>, or to "name (1).ext",
    /// "name (2).ext"... when taken: an existing file is never replaced. Onto another file system
    /// the file is copied to a hidden temporary name in the target folder, flushed to the disk,
    /// then renamed the same way; a copy that fails leaves nothing behind. Only a name that exists
    /// counts as taken: any other failure (no space, a read-only or missing folder) stops the move
    /// with its cause, as an <see cref="IOException"/>. Returns the final path.
    /// </summary>
    public static string MoveWithoutOverwrite(string source, string target)
    {
        string full = Path.GetFullPath(target);
        string dir = Path.GetDirectoryName(full) ?? ".";
        string name = Path.GetFileNameWithoutExtension(full);
        string ext = Path.GetExtension(full);
        var fs = FileSystem;
        string from = Path.GetFullPath(source);
        string? copy = null;
        try
        {
            for (int n = 0; n <= MaxNumbered; n++)
            {
                string candidate = n == 0 ? full : Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"{name} ({n}){ext}"));
                var moved = fs.RenameNoReplace(from, candidate);
                if (moved == RenameOutcome.Done)
                {
                    if (copy is not null)
                    {
                        Untrack(copy);
                        copy = null;
                        try { File.Delete(source); }
                        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                        {
                            Log.Warning($"{candidate} is in place, but the original {source} could not be removed: {ex.Message}");
                        }
                    }
                    return candidate;
                }
                if (moved == RenameOutcome.CrossDevice && copy is null)
                {
                    copy = TemporaryBeside(full, "copy");
                    CopyFlushed(fs, from, copy);
                    from = copy;
                    n--;
                    continue;
                }
                if (moved == RenameOutcome.CrossDevice) throw new IOException($"{copy} cannot be renamed within its own folder");
                // RenameOutcome.Taken: the next number
            }
            throw new IOException($"no free file name for {full}: it and \"{name} (1){ext}\" to \"{name} ({MaxNumbered}){ext}\" are all taken");
        }
        finally
        {
            if (copy is not null) DeleteQuietly(copy);
        }
    }

    static void CopyFlushed(IFileMoves fs, string source, string copy)
    {
        try
        {
            using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var output = fs.CreateNew(copy);
            input.CopyTo(output, 1 << 20);
            if (output is FileStream file) file.Flush(flushToDisk: true);
            else output.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DeleteQuietly(copy);
            throw new IOException($"{Path.GetFileName(source)} could not be copied to {Path.GetDirectoryName(copy)}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Null when files can be made in <paramref name="folder"/> (created with its parents when
    /// <paramref name="create"/>); otherwise why not. Checked by making and removing a hidden file.
    /// </summary>
    public static string? FolderProblem(string folder, bool create)
    {
        string full;
        try { full = Path.GetFullPath(folder); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return $"\"{folder}\" is not a folder path: {ex.Message}"; }
        if (File.Exists(full)) return $"{full} is a file, not a folder";
        if (!Directory.Exists(full))
        {
            if (!create) return $"the folder {full} does not exist";
            try { Directory.CreateDirectory(full); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"the folder {full} cannot be made: {ex.Message}"; }
        }
        var probe = TemporaryBeside(Path.Combine(full, "probe"), "probe");
        try
        {
            using (FileSystem.CreateNew(probe)) { }
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"files cannot be written in {full}: {ex.Message}";
        }
        finally { DeleteQuietly(probe); }
    }

    public static void DeleteQuietly(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        Untrack(path);
    }

    /// <summary>Removes every temporary this process made that is still there (at exit, or when a run is interrupted).</summary>
    public static int RemoveLeftovers()
    {
        string[] all;
        lock (Live) all = Live.ToArray();
        int removed = 0;
        foreach (var path in all)
        {
            if (File.Exists(path)) removed++;
            DeleteQuietly(path);
        }
        return removed;
    }

    /// <summary>Temporaries of this process not removed yet (tests check none is left behind).</summary>
    internal static IReadOnlyList<string> Leftovers()
    {
        lock (Live) return Live.Where(File.Exists).ToArray();
    }

    static void Track(string path)
    {
        lock (Live)
        {
            Live.Add(path);
            if (_exitHooked) return;
            _exitHooked = true;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveLeftovers();
        }
    }

    static void Untrack(string path)
    {
        lock (Live) Live.Remove(path);
    }
}
