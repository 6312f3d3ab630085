using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Fenwa.Engine.IO;

/// <summary>
/// Opens a file for reading only when it is a regular file. A named pipe would block the open
/// until something writes to it, and a folder or a device is no file to read: each is refused
/// with its own reason, at once.
/// </summary>
public static class RegularFile
{
    /// <summary>A stream on the file, or null with <paramref name="problem"/> saying what the path is instead.</summary>
    public static FileStream? OpenRead(string path, out string problem)
    {
        problem = "";
        if (Directory.Exists(path))
        {
            problem = "it is a folder, not a file";
            return null;
        }
        if (!File.Exists(path))
        {
            problem = "the file does not exist";
            return null;
        }
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);

        // non-blocking, so a pipe with no writer does not hang the open; reads of a regular file are not affected
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            problem = errno switch
            {
                EACCES => "permission denied",
                ENOENT => "the file does not exist",
                _ => $"it cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})",
            };
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        var kind = Kind(fd);
        if (kind is not null)
        {
            handle.Dispose();
            problem = $"it is {kind}, not a regular file";
            return null;
        }
        return new FileStream(handle, FileAccess.Read);
    }

    /// <summary>What the open file is when it is not a regular file; null for a regular file (or when the type cannot be told).</summary>
    static string? Kind(int fd)
    {
        // st_mode sits at a fixed place in struct stat on the two 64-bit layouts we run on
        int modeAt = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (modeAt < 0) return null;
        var buf = new byte[256];
        if (fstat(fd, buf) != 0) return null;
        uint mode = BitConverter.ToUInt32(buf, modeAt) & S_IFMT;
        return mode switch
        {
            S_IFREG => null,
            S_IFIFO => "a named pipe (FIFO)",
            S_IFCHR => "a character device",
            S_IFBLK => "a block device",
            S_IFSOCK => "a socket",
            S_IFDIR => "a folder",
            _ => "not a file",
        };
    }

    const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int ENOENT = 2, EACCES = 13;
    const uint S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000, S_IFREG = 0x8000, S_IFSOCK = 0xC000;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fstat(int fd, byte[] buf);
}
