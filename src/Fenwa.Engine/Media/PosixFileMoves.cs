/*
 * Moves a file to a new name and reports an occupied target as an outcome, not an exception. On
 * Linux, RenameNoReplace tries renameat2, then a hard link, then PlainMove, going on only for the
 * error codes listed at each step; elsewhere it goes straight to PlainMove. Errors outside those
 * lists are thrown through Failure.
 */
using System.Runtime.InteropServices;

namespace Fenwa.Engine.Media;

/// <summary>renameat2 with RENAME_NOREPLACE (atomic, never replaces); a hard link where the file system lacks it.</summary>
internal sealed class PosixFileMoves : IFileMoves
{
    const int AtCwd = -100, NoReplace = 1;
    /// <summary>
    /// Linux numbering: ENOSYS and ENOTSUP differ on macOS, so these are compared only after the
    /// IsLinux check.
    /// </summary>
    const int EPERM = 1, EEXIST = 17, EXDEV = 18, EINVAL = 22, ENOSYS = 38, EMLINK = 31, ENOTSUP = 95;

    [DllImport("libc", SetLastError = true)]
    static extern int renameat2(int olddirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, int newdirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath, uint flags);

    [DllImport("libc", SetLastError = true)]
    static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldpath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newpath);

    /// <summary>
    /// Shared by all instances and set only when libc lacks the function; a refusal by one file
    /// system leaves it false, since another path may support the call.
    /// </summary>
    static bool _noRenameat2;

    public Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);

    public RenameOutcome RenameNoReplace(string from, string to)
    {
        if (!OperatingSystem.IsLinux()) return PlainMove(from, to);
        if (!_noRenameat2)
        {
            int errno;
            try { errno = renameat2(AtCwd, from, AtCwd, to, NoReplace) == 0 ? 0 : Marshal.GetLastPInvokeError(); }
            catch (EntryPointNotFoundException) { _noRenameat2 = true; errno = ENOSYS; }
            switch (errno)
            {
                case 0: return RenameOutcome.Done;
                case EEXIST: return RenameOutcome.Taken;
                case EXDEV: return RenameOutcome.CrossDevice;
                case EINVAL or ENOSYS or ENOTSUP: break; // this file system cannot refuse to replace: a link can
                default: throw Failure(errno, from, to);
            }
        }
        int linkErr = link(from, to) == 0 ? 0 : Marshal.GetLastPInvokeError();
        switch (linkErr)
        {
            case 0:
                // Both names now refer to the same file, so deleting the old one completes the
                // move without copying data.
                File.Delete(from);
                return RenameOutcome.Done;
            case EEXIST: return RenameOutcome.Taken;
            case EXDEV: return RenameOutcome.CrossDevice;
            case EPERM or EMLINK or ENOTSUP: return PlainMove(from, to); // no hard links here either
            default: throw Failure(linkErr, from, to);
        }
    }

    static RenameOutcome PlainMove(string from, string to)
    {
        // A directory of that name counts as taken too, matching EEXIST from the calls above.
        if (File.Exists(to) || Directory.Exists(to)) return RenameOutcome.Taken;
        File.Move(from, to, overwrite: false);
        return RenameOutcome.Done;
    }

    static IOException Failure(int errno, string from, string to) =>
        new($"{Path.GetFileName(from)} could not be moved to {to}: {Marshal.GetPInvokeErrorMessage(errno)}");
}
