using System.Text;
using Fenwa.Engine.IO;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Engine.Tests.IO;

public sealed class FileRequestTests : IDisposable
{
    readonly World _w = World.Create(new FixedClock());
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("fenwa-files-");

    public void Dispose() => _dir.Delete(recursive: true);

    string Make(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir.FullName, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Has no behaviour; a routine needs a component to run on.
    /// </summary>
    sealed class Owner : Component;

    [Theory]
    [InlineData("file:///a%20b.png", "/a%20b.png")]
    [InlineData("FILE:///tmp/x.jpg", "/tmp/x.jpg")]
    [InlineData("file://relative/x", "relative/x")]
    [InlineData("/plain/pa th+%2F.txt", "/plain/pa th+%2F.txt")]
    [InlineData("relative.txt", "relative.txt")]
    [InlineData("odd name://x", "odd name://x")]
    [InlineData("http://example.org/a.png", null)]
    [InlineData("content://media/1", null)]
    [InlineData("file://", null)]
    [InlineData("", null)]
    [InlineData("  ", null)]
    [InlineData(null, null)]
    public void Urls_map_to_raw_paths_and_other_schemes_are_refused(string? url, string? path)
    {
        Assert.Equal(path, FileUrl.ToPath(url, out var error));
        // Exactly one of path and error is set.
        Assert.Equal(path is null, error is not null);
    }

    [Fact]
    public void A_percent_name_is_read_literally_and_a_routine_resumes_once_the_bytes_are_in()
    {
        var literal = Make("a%20b.png", [1, 2, 3]);
        Make("a b.png", [9]); // what a decoding reader would wrongly open
        var owner = new SceneObject("o").AddComponent<Owner>();
        FileRequest? request = null;
        byte[]? got = null;
        IEnumerator<Wait?> Body()
        {
            request = FileRequest.Get(FileUrl.FromPath(literal));
            yield return Wait.For(request);
            got = request.Bytes;
        }
        var routine = owner.StartRoutine(Body());
        // StartRoutine must run the body up to its first yield at once, or request would still be
        // null here. This waits only for the read; the routine itself goes on in the next Step.
        Assert.True(SpinWait.SpinUntil(() => request!.IsDone, TimeSpan.FromSeconds(30)));
        _w.Step();

        Assert.True(routine.IsFinished);
        Assert.Equal(new byte[] { 1, 2, 3 }, got);
        Assert.True(request!.Succeeded);
        Assert.Null(request.Error);
        Assert.Equal(literal, request.Path);
    }

    [Fact]
    public void ReadAll_reads_on_the_calling_thread_with_or_without_the_prefix()
    {
        var path = Make("t.txt", Encoding.UTF8.GetBytes("héllo"));
        foreach (var url in new[] { path, "file://" + path })
        {
            var r = FileRequest.ReadAll(url);
            Assert.True(r.IsDone);
            Assert.Equal("héllo", r.Text);
        }
    }

    /// <summary>
    /// The first case drops a UTF-8 mark and the second is little-endian UTF-16, where 41 00 E9 00
    /// is "Aé". Without a mark, the stray FF is invalid UTF-8 and becomes the replacement character
    /// U+FFFD.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x41, 0xC3, 0xA9 }, "Aé")]
    [InlineData(new byte[] { 0xFF, 0xFE, 0x41, 0x00, 0xE9, 0x00 }, "Aé")]
    [InlineData(new byte[] { 0x41, 0xFF, 0x42 }, "A\uFFFDB")]
    [InlineData(new byte[0], "")]
    public void Text_is_utf8_unless_a_byte_order_mark_says_otherwise(byte[] bytes, string text)
    {
        Assert.Equal(text, FileRequest.ReadAll(Make("x.txt", bytes)).Text);
    }

    /// <summary>
    /// Pairs a url with a fragment that its Error must contain.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "file:///no/such/dir/missing.png", "file not found" },
        { "missing-here.png", "file not found" },
        { "http://example.org/a.png", "only local files" },
        { "", "no file named" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_are_an_error_text_with_empty_results_never_an_exception(string url, string reason)
    {
        foreach (var r in new[] { FileRequest.ReadAll(url), FileRequest.Get(url) })
        {
            // ReadAll is already done at this point; the wait matters for Get, which may finish on
            // another thread.
            Assert.True(SpinWait.SpinUntil(() => r.IsDone, TimeSpan.FromSeconds(30)));
            Assert.False(r.Succeeded);
            Assert.Contains(reason, r.Error);
            Assert.Empty(r.Bytes);
            Assert.Equal("", r.Text);
        }
    }

    [Fact]
    public void A_folder_is_not_read_as_a_file()
    {
        // The folder exists, so the error has to say what is wrong and not claim that nothing was
        // found.
        var r = FileRequest.ReadAll("file://" + _dir.FullName);
        Assert.Contains("is a folder", r.Error);
    }
}
