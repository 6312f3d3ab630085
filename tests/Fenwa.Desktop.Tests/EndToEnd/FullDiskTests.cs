/*
 * Checks how a run ends when its data folder has no space left. The constructor mounts a 256 KB
 * tmpfs, the test makes the data folder on it, FillDisk uses up the rest, and the program then
 * runs with that folder as its data. Dispose unmounts before it deletes the mount point.
 */
using System.Diagnostics;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// The program on a data folder whose disk is full, on a small memory file system of its own
/// (made only where the test may mount one, as root on Linux; elsewhere the test does nothing).
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    readonly string _mount = Directory.CreateTempSubdirectory("fenwa-fulldisk-").FullName;
    readonly bool _mounted;

    /// <summary>
    /// The checks run left to right, so mount is tried only as root on Linux; _mounted is true only
    /// if it exits with 0.
    /// </summary>
    public FullDiskTests() => _mounted = OperatingSystem.IsLinux() && Environment.UserName == "root" && Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", _mount) == 0;

    public void Dispose()
    {
        if (_mounted) Run("umount", _mount);
        try { Directory.Delete(_mount, true); } catch (IOException) { }
    }

    /// <summary>
    /// A program that cannot be started gives -1, so a missing mount command counts as a failed
    /// mount and does not break the constructor.
    /// </summary>
    static int Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    static (int Exit, string All) Fenwa(params string[] args)
    {
        var run = FenwaProgram.Run(args);
        return (run.Exit, run.All);
    }

    /// <summary>
    /// Writes until the file system refuses a block; that IOException is the expected way out of
    /// the endless loop. Flushing each 512 bytes sends them on at once.
    /// </summary>
    void FillDisk()
    {
        try
        {
            using var f = new FileStream(Path.Combine(_mount, "filler"), FileMode.Create);
            var block = new byte[512];
            while (true) { f.Write(block); f.Flush(); }
        }
        catch (IOException) { }
    }

    [Fact]
    public void A_full_disk_at_the_end_of_a_run_is_reported_and_the_exit_code_says_so()
    {
        if (!_mounted) return;
        // The data folder must exist before the disk is filled, and the script goes to the normal
        // temp folder because the mount will have no room for it.
        var data = Directory.CreateDirectory(Path.Combine(_mount, "data")).FullName;
        var script = Path.Combine(Path.GetTempPath(), $"fenwa-fulldisk-{Guid.NewGuid():N}.jsonl");
        File.WriteAllLines(script, new[]
        {
            """{"send":{"to":"EngineTest","method":"Ping","arg":"one"}}""",
            """{"waitCall":"pong","timeout":5}""",
            """{"quit":true}""",
        });
        FillDisk();
        try
        {
            var (exit, all) = Fenwa("run", "--headless", "--scene", "engine-test", "--data", data, "--script", script);

            Assert.True(exit == 1, $"exit {exit}:\n{all}");
            Assert.DoesNotContain("Unhandled exception", all);
            Assert.Contains("is incomplete: No space left on device", all);
        }
        finally { File.Delete(script); }
    }
}
