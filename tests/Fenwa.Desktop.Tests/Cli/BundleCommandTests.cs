/*
 * Tests packing, inspecting and checking template bundles at two levels. Most tests call
 * BundleCommand directly with string writers, so that the return code and the text can be read
 * without a process. The last one goes through FenwaProgram to cover argument parsing and the
 * content command as well. Bundles are made in a temporary folder per test, from the repository's
 * sample or from small sources written on the spot.
 */
using Fenwa.Desktop.Cli;
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Tests.EndToEnd;

namespace Fenwa.Desktop.Tests.Cli;

public class BundleCommandTests : IDisposable
{
    /// <summary>
    /// The random part keeps test instances apart, so fixed names such as out.fbundle cannot
    /// collide.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), $"fenwa-bundlecmd-{Guid.NewGuid():N}");

    public BundleCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind rather than
        // failing a test that has passed.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// RepoRoot must find the repository, so these tests have to run from inside a checkout.
    /// </summary>
    static string Sample => Path.Combine(ContentPaths.SourceDir(ContentPaths.RepoRoot()!), "bundles", "sample");

    [Fact]
    public void Pack_inspect_and_check_work_on_the_sample_source()
    {
        var file = Path.Combine(_dir, "sample.fbundle");
        var o = new StringWriter();
        Assert.Equal(0, BundleCommand.Pack(Sample, file, o, TextWriter.Null));
        Assert.Contains("packed 1 object(s) and 6 asset(s)", o.ToString());

        // A fresh writer for each command keeps the text of the earlier one from satisfying the
        // next assertion.
        o = new StringWriter();
        Assert.Equal(0, BundleCommand.Inspect(file, o, TextWriter.Null));
        var text = o.ToString();
        Assert.Contains("SampleTheme [Animator]", text);
        // The four leading spaces show nesting: Star, Title and Sparkles are children of
        // SampleTheme. Asset lines further down are tab-separated as name, kind and type.
        Assert.Contains("    Star [SpriteRenderer]", text);
        Assert.Contains("    Title [SdfText]", text);
        Assert.Contains("    Sparkles [ParticleSystem]", text);
        Assert.Contains("starSprite\tsprite\tSprite", text);
        Assert.Contains("pulse\tanimator-controller\tAnimatorController", text);

        o = new StringWriter();
        Assert.Equal(0, BundleCommand.Check(file, o, TextWriter.Null));
        Assert.StartsWith("ok:", o.ToString());
    }

    [Theory]
    [InlineData("not a bundle", "not a zip archive")]
    [InlineData("", "not a zip archive")]
    public void Check_and_inspect_refuse_a_broken_file_with_exit_1(string content, string expected)
    {
        var file = Path.Combine(_dir, "broken.fbundle");
        // An empty string makes a file of zero bytes, which must be refused with the same message
        // as plain text and not read as an empty bundle.
        File.WriteAllText(file, content);
        var err = new StringWriter();
        Assert.Equal(1, BundleCommand.Check(file, TextWriter.Null, err));
        Assert.Contains(expected, err.ToString());
        err = new StringWriter();
        Assert.Equal(1, BundleCommand.Inspect(file, TextWriter.Null, err));
        Assert.Contains(expected, err.ToString());
    }

    [Fact]
    public void Check_of_a_missing_file_exits_1()
    {
        var err = new StringWriter();
        Assert.Equal(1, BundleCommand.Check(Path.Combine(_dir, "none.fbundle"), TextWriter.Null, err));
        Assert.Contains("does not exist", err.ToString());
    }

    [Fact]
    public void Pack_of_a_broken_source_writes_nothing_and_exits_1()
    {
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(src);
        // The manifest itself is well formed; its one asset names a file that is not in the
        // folder, so the failure comes from resolving the asset.
        File.WriteAllText(Path.Combine(src, "manifest.json"), """{ "format": "fenwa-bundle", "version": 1, "assets": [{ "name": "t", "kind": "texture", "file": "missing.png" }] }""");
        var file = Path.Combine(_dir, "out.fbundle");
        var err = new StringWriter();

        Assert.Equal(1, BundleCommand.Pack(src, file, TextWriter.Null, err));

        Assert.Contains("file 'missing.png': does not exist in the source folder", err.ToString());
        // A failed pack must not leave a partial file that later steps could take for a built
        // bundle.
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void Pack_refuses_a_file_reached_through_a_link()
    {
        var src = Path.Combine(_dir, "src");
        Directory.CreateDirectory(src);
        var secret = Path.Combine(_dir, "secret.png");
        File.WriteAllBytes(secret, new byte[] { 1, 2, 3 });
        // The link's target exists and can be read, and the link lies in the source folder under
        // the name the manifest gives. The refusal is therefore about the link and not about a
        // missing file.
        File.CreateSymbolicLink(Path.Combine(src, "t.png"), secret);
        File.WriteAllText(Path.Combine(src, "manifest.json"), """{ "format": "fenwa-bundle", "version": 1, "assets": [{ "name": "t", "kind": "texture", "file": "t.png" }] }""");
        var err = new StringWriter();

        Assert.Equal(1, BundleCommand.Pack(src, Path.Combine(_dir, "out.fbundle"), TextWriter.Null, err));

        Assert.Contains("links are not packed", err.ToString());
    }

    static (int Exit, string Out, string Err) Fenwa(params string[] args)
    {
        var run = FenwaProgram.Run(args);
        return (run.Exit, run.Out, run.Err);
    }

    [Fact]
    public void The_program_packs_checks_and_lists_through_its_command_line()
    {
        // The out folder does not exist yet, so pack has to create the folder of its output file.
        var file = Path.Combine(_dir, "out", "sample.fbundle");
        var broken = Path.Combine(_dir, "broken.fbundle");
        File.WriteAllText(broken, "junk");

        Assert.Equal(0, Fenwa("bundle", "pack", Sample, "-o", file).Exit);
        Assert.Equal(0, Fenwa("bundle", "check", file).Exit);
        var bad = Fenwa("bundle", "check", broken);
        Assert.Equal(1, bad.Exit);
        Assert.Contains("not a zip archive", bad.Err);
        Assert.Equal(2, Fenwa("bundle", "pack", Sample).Exit); // -o is required

        var build = Path.Combine(_dir, "built");
        // The source given is the parent of the sample folder. The bundle takes its name from the
        // folder that holds the manifest, and lands in bundles under the output folder.
        Assert.Equal(0, Fenwa("content", "build", "--source", Path.GetDirectoryName(Sample)!, "--out", build).Exit);
        // The content command without build lists what has been built, so it needs the same source
        // and output folders as the build before it.
        var list = Fenwa("content", "--source", Path.GetDirectoryName(Sample)!, "--out", build);
        Assert.Equal(0, list.Exit);
        Assert.Contains($"bundle\tsample\t{Path.Combine(build, "bundles", "sample.fbundle")}", list.Out);
    }
}
