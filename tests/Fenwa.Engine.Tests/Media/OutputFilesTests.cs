/*
 * Checks how finished recordings are moved into a target folder without replacing anything, and
 * how temporary files are named, swept and removed. Each test works in its own folder with
 * "recorded" as source and "videos" as target. OtherDisk and FullDisk wrap the real file
 * operations to act out a second disk, a full one or a read-only one. They are installed through
 * the static OutputFiles.FileSystem, which Dispose puts back.
 */
using System.Diagnostics;
using Fenwa.Engine.Media;

namespace Fenwa.Engine.Tests.Media;

public class OutputFilesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "fenwa-outfiles-" + Guid.NewGuid().ToString("N")[..8]);
    readonly string _from, _to;
    /// <summary>
    /// Read when the test object is built, before a test can install its own file system, so
    /// Dispose has the real one to restore.
    /// </summary>
    readonly IFileMoves _realFs = OutputFiles.FileSystem;

    public OutputFilesTests()
    {
        _from = Directory.CreateDirectory(Path.Combine(_dir, "recorded")).FullName;
        _to = Directory.CreateDirectory(Path.Combine(_dir, "videos")).FullName;
    }

    public void Dispose()
    {
        OutputFiles.FileSystem = _realFs;
        // A folder that cannot be deleted is left behind rather than failing a test that has
        // passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Another file system under the target folder: renames into it fail as across devices; it may be full or refuse writes.</summary>
    sealed class OtherDisk(IFileMoves real, string root) : IFileMoves
    {
        /// <summary>
        /// Null means no limit. The limit applies to each created stream on its own, not to the
        /// disk as a whole.
        /// </summary>
        public long? SpaceLeft;
        public string? Refuse;
        public int Renames;

        public RenameOutcome RenameNoReplace(string from, string to)
        {
            // Counted before anything can fail, so refused and cross-device attempts are included.
            Renames++;
            if (Refuse is not null) throw new IOException(Refuse);
            // Only a rename with exactly one end under the root crosses devices. One inside the
            // target folder goes to the real file system, so a copy made beside the target can
            // still be renamed into place.
            if (to.StartsWith(root, StringComparison.Ordinal) != from.StartsWith(root, StringComparison.Ordinal)) return RenameOutcome.CrossDevice;
            return real.RenameNoReplace(from, to);
        }

        public Stream CreateNew(string path)
        {
            if (Refuse is not null) throw new IOException(Refuse);
            var s = real.CreateNew(path);
            return SpaceLeft is { } n ? new FullDisk(s, n) : s;
        }
    }

    /// <summary>Writes what fits, then fails as a full disk does.</summary>
    sealed class FullDisk(Stream inner, long space) : Stream
    {
        long _left = space;
        /// <summary>
        /// With 30 bytes left, a write of 100 passes 30 on and then throws, so a truncated file
        /// really exists for the mover to clean up.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            int fits = (int)Math.Min(count, _left);
            inner.Write(buffer, offset, fits);
            _left -= fits;
            if (fits < count) throw new IOException("No space left on device");
        }
        public override void Flush() => inner.Flush();
        protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
        /// <summary>
        /// Reading, seeking and setting the length are unsupported, so a copy has to be written
        /// from front to back.
        /// </summary>
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run. The default of 300,000 bytes is more than
    /// the 100,000 that the full disk accepts.
    /// </summary>
    string Recorded(string name = "clip.mp4", int bytes = 300_000)
    {
        var path = Path.Combine(_from, name);
        var data = new byte[bytes];
        new Random(7).NextBytes(data);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>
    /// Ordinal order does not depend on the machine's language; a space sorts before a dot, so
    /// "clip (1).mp4" comes before "clip.mp4".
    /// </summary>
    string[] In(string dir) => Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_move_takes_the_first_free_name_and_never_replaces_a_file(bool otherDisk)
    {
        if (otherDisk) OutputFiles.FileSystem = new OtherDisk(_realFs, _to);
        File.WriteAllText(Path.Combine(_to, "clip.mp4"), "keep me");
        // A folder occupies a name just as a file does, so the search must pass over (1) and
        // settle on (2).
        Directory.CreateDirectory(Path.Combine(_to, "clip (1).mp4"));
        var source = Recorded();
        var bytes = File.ReadAllBytes(source);

        var final = OutputFiles.MoveWithoutOverwrite(source, Path.Combine(_to, "clip.mp4"));

        Assert.Equal(Path.Combine(_to, "clip (2).mp4"), final);
        Assert.Equal(bytes, File.ReadAllBytes(final));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(_to, "clip.mp4")));
        Assert.False(File.Exists(source));
        Assert.Equal(new[] { "clip (1).mp4", "clip (2).mp4", "clip.mp4" }, In(_to));
        Assert.Empty(OutputFiles.Leftovers());
    }

    [Theory]
    [InlineData("full", "No space left on device")]
    [InlineData("read-only", "Read-only file system")]
    public void A_failed_move_leaves_nothing_in_the_target_folder_and_says_why(string how, string cause)
    {
        var disk = new OtherDisk(_realFs, _to);
        if (how == "full") disk.SpaceLeft = 100_000;
        else disk.Refuse = cause;
        OutputFiles.FileSystem = disk;
        var source = Recorded();

        var ex = Assert.Throws<IOException>(() => OutputFiles.MoveWithoutOverwrite(source, Path.Combine(_to, "clip.mp4")));

        Assert.Contains(cause, ex.Message);
        Assert.Empty(In(_to)); // no truncated file at the name asked for, no "clip (1).mp4"...
        Assert.Equal(1, disk.Renames); // a failure that is not a taken name ends the search
        Assert.True(File.Exists(source), "the recording is kept when it could not be moved");
        Assert.Empty(OutputFiles.Leftovers());
    }

    [Fact]
    public void A_move_onto_a_real_other_file_system_is_a_copy_then_a_rename()
    {
        // /dev/shm is a memory file system of its own on most Linux machines
        const string shm = "/dev/shm";
        // Without a second file system there is nothing to test, so the method returns and counts
        // as passed.
        if (!Directory.Exists(shm) || new DriveInfo(shm).RootDirectory.FullName == new DriveInfo(_dir).RootDirectory.FullName) return;
        var target = Directory.CreateDirectory(Path.Combine(shm, "fenwa-outfiles-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        try
        {
            var source = Recorded();
            var bytes = File.ReadAllBytes(source);
            var final = OutputFiles.MoveWithoutOverwrite(source, Path.Combine(target, "clip.mp4"));
            Assert.Equal(Path.Combine(target, "clip.mp4"), final);
            Assert.Equal(bytes, File.ReadAllBytes(final));
            Assert.False(File.Exists(source));
            Assert.Equal(new[] { "clip.mp4" }, In(target));
        }
        finally { Directory.Delete(target, true); }
    }

    [Fact]
    public void A_start_sweeps_only_temporaries_no_running_process_owns()
    {
        // A live child process supplies an id that is in use but is not this process's own.
        using var running = Process.Start(new ProcessStartInfo("sleep", "30") { UseShellExecute = false })!;
        try
        {
            string Make(string name, DateTime? written = null)
            {
                var path = Path.Combine(_to, name);
                File.WriteAllText(path, "x");
                if (written is { } w) File.SetLastWriteTimeUtc(path, w);
                return name;
            }
            // Five of the six names begin with a dot, but only those with a process id, eight hex
            // digits and a kind count as temporaries. This one names an id that no process is
            // expected to have.
            var gone = Make(".clip.999999999-0123abcd.video.mp4");
            // The id is alive, but the file dates from 2001, long before that process started, so
            // the process cannot have made it.
            var reused = Make($".clip.{running.Id}-0123abcd.audio.m4a", new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            var owned = Make($".clip.{running.Id}-4567cdef.part.mp4");
            var ours = Make($".clip.{Environment.ProcessId}-89abcdef.part.mp4");
            // "notours" is not eight hex digits, so the sweep must take this for a user's file and
            // leave it.
            var user = Make(".clip.123-notours.mp4");
            var plain = Make("clip.mp4");

            Assert.Equal(2, OutputFiles.SweepStale(_to));

            var left = In(_to);
            Assert.DoesNotContain(gone, left);
            Assert.DoesNotContain(reused, left); // that id now belongs to a process younger than the file
            Assert.Equal(new[] { owned, user, ours, plain }.Order(StringComparer.Ordinal), left);
        }
        finally { running.Kill(); }
    }

    [Fact]
    public void Temporaries_of_this_process_are_removed_when_it_ends_its_work()
    {
        var temp = OutputFiles.TemporaryBeside(Path.Combine(_to, "clip.mp4"), "video");
        Assert.Matches(@"^\.clip\.\d+-[0-9a-f]{8}\.video\.mp4$", Path.GetFileName(temp));
        // The name alone must give back the owner's id, since a later sweep has only file names to
        // go by.
        Assert.True(OutputFiles.IsTemporaryName(Path.GetFileName(temp), out int owner));
        Assert.Equal(Environment.ProcessId, owner);
        File.WriteAllText(temp, "half a video");

        Assert.Equal(1, OutputFiles.RemoveLeftovers());
        Assert.Empty(In(_to));
    }

    [Fact]
    public void A_folder_that_cannot_take_files_is_named_with_the_reason()
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        Assert.Contains("does not exist", OutputFiles.FolderProblem(Path.Combine(_dir, "missing"), create: false));
        // Both "made" and "here" are missing, so the check has to create nested folders before it
        // reports no problem with null.
        Assert.Null(OutputFiles.FolderProblem(Path.Combine(_dir, "made", "here"), create: true));
        Assert.True(Directory.Exists(Path.Combine(_dir, "made", "here")));
        Assert.Contains("is a file", OutputFiles.FolderProblem(file, create: false));
        Assert.Contains("cannot be made", OutputFiles.FolderProblem(Path.Combine(file, "sub"), create: true));
        // The folder exists and only the file operations refuse, so the check must try one to find
        // the reason. The assertion after it shows that the trial leaves nothing behind.
        OutputFiles.FileSystem = new OtherDisk(_realFs, _to) { Refuse = "Read-only file system" };
        Assert.Contains("Read-only file system", OutputFiles.FolderProblem(_to, create: false));
        Assert.Empty(In(_to));
    }
}
