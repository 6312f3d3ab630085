/*
 * Starts real exports as child processes, stops them by signal or lets them finish, and checks
 * exit code, log, leftover files and surviving processes. StartExport launches the program
 * directly or under xvfb-run and collects its output; WaitForRecording holds the test until
 * recording files exist, so that a signal lands in the middle of a recording. After the end,
 * LogText and AssertNothingLeft look at the data folder, which is the test's own _dir. A last test
 * checks that an unusable output folder is refused before anything is recorded.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Fenwa.Desktop.Running;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>
/// An export stopped while it records, as a child process: a signal to the program, or to the
/// xvfb-run that gives it a display. Nothing half-written stays, nothing keeps running, and the
/// exit code says how it ended.
/// </summary>
public sealed class InterruptTests : IClassFixture<ExportContent>, IDisposable
{
    const int SIGINT = 2, SIGTERM = 15;
    static readonly TimeSpan Guard = TimeSpan.FromMinutes(2); // against a hung program, not a measure of speed

    readonly ExportContent _c;
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-interrupt-").FullName;
    /// <summary>
    /// The two output handlers run on pool threads while the test reads, so the collection has to
    /// be thread-safe.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentQueue<string> _output = new();

    /// <summary>What the program printed, for a failure message.</summary>
    string Said => string.Join("\n", _output.Where(l => !l.StartsWith("Recording [", StringComparison.Ordinal)).TakeLast(15));

    public InterruptTests(ExportContent content) => _c = content;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Sends a signal to one process and returns 0 on success. Process.Kill cannot replace it, as
    /// on Linux that sends SIGKILL, which a program cannot handle.
    /// </summary>
    [DllImport("libc", SetLastError = true)] static extern int kill(int pid, int signal);

    string Files => Path.Combine(_dir, "files");
    string Video => Path.Combine(_dir, "videos", "out.mp4");

    /// <summary>An export long enough to be stopped while it records, run as <paramref name="program"/> with these arguments first.</summary>
    Process StartExport(string program, IEnumerable<string> before, Action<ProcessStartInfo>? setup = null, string cut = "0-25")
    {
        // The program may be a launcher: its own arguments come first, then the full dotnet
        // command line for it to run.
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in before) psi.ArgumentList.Add(a);
        foreach (var a in new[]
                 {
                     "dotnet", Path.Combine(AppContext.BaseDirectory, "fenwa.dll"), "export", "--template", _c.Themes[0], "--photos", _c.Photos[0],
                     "--music", _c.Song, "--cut", cut, "--quality", "360", "--data", _dir, "-o", Video,
                 })
            psi.ArgumentList.Add(a);
        // Runs just before the start, since changes to the environment made later would not reach
        // the child.
        setup?.Invoke(psi);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data is { } l) _output.Enqueue(l); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { } l) _output.Enqueue(l); };
        // Both streams are drained from the start; a full pipe would block the export in the
        // middle of its recording.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Waits until the recorder's hidden files are in files/ (the recording runs).</summary>
    void WaitForRecording(Process p)
    {
        var clock = Stopwatch.StartNew();
        // The recorder's working files have names that start with a dot, so a match means that
        // recording has begun, not merely that the program is up. An export that ends early fails
        // at once and does not use up the guard time.
        while (!(Directory.Exists(Files) && Directory.GetFiles(Files, ".*video.mp4").Length > 0))
        {
            if (p.HasExited) Assert.Fail($"the export ended (exit {p.ExitCode}) before it recorded:\n{Said}");
            if (clock.Elapsed > Guard) Assert.Fail("the recording never started");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// A process that has ended but was not yet reaped by its parent keeps its /proc entry in state
    /// Z, so that counts as gone too. The state follows the name in brackets, as in "812 (Xvfb) Z
    /// 1", and splitting at the last bracket keeps a name with brackets or spaces from shifting it.
    /// An IOException means the entry vanished between the check and the read.
    /// </summary>
    static bool Gone(int pid)
    {
        var stat = $"/proc/{pid}/stat";
        try { return !File.Exists(stat) || File.ReadAllText(stat).Split(')').Last().TrimStart().StartsWith('Z'); }
        catch (IOException) { return true; }
    }

    /// <summary>
    /// Needs the files folder to exist, as listing a missing one throws; WaitForRecording has made
    /// sure of that.
    /// </summary>
    void AssertNothingLeft()
    {
        var left = Directory.GetFileSystemEntries(Files);
        Assert.True(left.Length == 0, $"left in files/: {string.Join(", ", left.Select(Path.GetFileName))}\n{Said}");
        Assert.False(File.Exists(Video), "an interrupted export handed a video over");
    }

    string LogText() => string.Join("\n", Directory.GetFiles(Path.Combine(_dir, "logs")).Select(File.ReadAllText));

    [DisplayTheory]
    [InlineData(SIGINT, DesktopApp.ExitInterrupt)]
    [InlineData(SIGTERM, DesktopApp.ExitTerminate)]
    public void A_signal_cancels_the_recording_and_removes_its_files_before_the_exit_code(int signal, int exit)
    {
        // env replaces itself with dotnet and keeps the process id, so the signal below reaches
        // the program itself.
        using var p = StartExport("/usr/bin/env", Array.Empty<string>());
        WaitForRecording(p);
        Assert.Equal(0, kill(p.Id, signal));
        if (!p.WaitForExit(Guard))
        {
            p.Kill(true);
            Assert.Fail("the export did not stop");
        }
        Assert.True(p.ExitCode == exit, $"exit {p.ExitCode}, not {exit}:\n{Said}");
        var log = LogText();
        // The program must write its exit code to the log as well, which is the only place to see
        // it when a wrapper stands in between.
        Assert.Contains($"(exit {exit})", log);
        Assert.Contains("the run was stopped", log);
        AssertNothingLeft();
    }

    [DisplayFact]
    public void A_sigterm_to_xvfb_run_ends_the_program_and_its_virtual_display()
    {
        if (!File.Exists("/usr/bin/xvfb-run")) return;
        // With -a, xvfb-run looks for a free display number, and the text after -s is passed to
        // Xvfb as its arguments, so it has to stay one string.
        using var wrapper = StartExport("/usr/bin/xvfb-run", new[] { "-a", "-s", "-screen 0 1280x1024x24" }, psi =>
        {
            // as ./fenwa starts it when there is no display
            psi.Environment.Remove("DISPLAY");
            // Makes the program watch the process that started it. The signal below goes to
            // xvfb-run alone, so this is how the program learns that it should stop.
            psi.Environment[StopSignals.EndWithParentVariable] = "1";
        });
        try
        {
            WaitForRecording(wrapper);
            // The children must be read before the signal: once the wrapper ends they get another
            // parent and its /proc entry goes away.
            var children = File.ReadAllText($"/proc/{wrapper.Id}/task/{wrapper.Id}/children")
                .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            Assert.Equal(2, children.Length); // Xvfb and the program
            Assert.Equal(0, kill(wrapper.Id, SIGTERM));

            var clock = Stopwatch.StartNew();
            while (!children.All(Gone))
            {
                if (clock.Elapsed > Guard) Assert.Fail("the program or its Xvfb kept running after xvfb-run ended");
                Thread.Sleep(100);
            }
            var log = LogText();
            Assert.Contains("the process that started it ended", log);
            // The program is not a direct child of the test, so its exit code is taken from the
            // log.
            Assert.Contains($"(exit {DesktopApp.ExitTerminate})", log);
            AssertNothingLeft();
        }
        finally
        {
            // Reached with a running wrapper when an assertion above failed; killing the whole
            // tree keeps the export and Xvfb from outliving the test.
            if (!wrapper.HasExited) wrapper.Kill(true);
        }
    }

    [DisplayFact]
    public void A_finished_export_under_xvfb_run_gives_its_own_exit_code_and_ends_its_virtual_display()
    {
        if (!File.Exists("/usr/bin/xvfb-run")) return;
        using var wrapper = StartExport("/usr/bin/xvfb-run", new[] { "-a", "-s", "-screen 0 1280x1024x24" }, psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment[StopSignals.EndWithParentVariable] = "1";
        }, cut: "0-1");
        int[] children = Array.Empty<int>();
        var clock = Stopwatch.StartNew();
        // Xvfb and the program appear one after the other, so the list is read again until it
        // holds two ids, the wrapper ends or the guard time is over. The wrapper can end between
        // the check and the read, hence the catch.
        while (!wrapper.HasExited && children.Length < 2 && clock.Elapsed < Guard)
        {
            try
            {
                children = File.ReadAllText($"/proc/{wrapper.Id}/task/{wrapper.Id}/children")
                    .Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            }
            catch (IOException) { }
            Thread.Sleep(50);
        }
        Assert.True(wrapper.WaitForExit(Guard), "the export did not end");
        // xvfb-run passes on the exit code of the command it ran, so the program's own code is
        // visible here.
        Assert.True(wrapper.ExitCode == DesktopApp.ExitOk, $"exit {wrapper.ExitCode}:\n{Said}");
        Assert.True(File.Exists(Video), $"no video handed over:\n{Said}");
        // xvfb-run signals its Xvfb and does not wait for it
        clock.Restart();
        while (!children.All(Gone))
        {
            if (clock.Elapsed > Guard) Assert.Fail("the program or its Xvfb kept running after the export");
            Thread.Sleep(100);
        }
    }

    [DisplayFact]
    public void An_output_folder_that_cannot_take_the_video_is_found_before_recording()
    {
        // /sys takes no files, not even from root
        if (!Directory.Exists("/sys")) return;
        var run = FenwaProgram.Run("export", "--template", _c.Themes[0], "--photos", _c.Photos[0], "--data", _dir, "-o", "/sys/out.mp4");
        Assert.Equal(DesktopApp.ExitUsage, run.Exit);
        Assert.Contains("Finished videos cannot be saved: files cannot be written in /sys", run.Err);
        // The files folder may be missing or empty; either shows that no recording was started.
        Assert.False(Directory.Exists(Files) && Directory.GetFileSystemEntries(Files).Length > 0, "it recorded anyway");
    }
}

/// <summary>A theory that needs a display, as <see cref="DisplayFactAttribute"/>.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// xUnit reports a test with a Skip text as skipped and does not run it, so a machine with
    /// DISPLAY unset or empty shows the reason, not a failure.
    /// </summary>
    public DisplayTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no display: run the tests under xvfb-run -a -s \"-screen 0 1280x1024x24\"";
    }
}
