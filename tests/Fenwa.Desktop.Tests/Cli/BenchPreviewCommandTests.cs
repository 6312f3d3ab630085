/*
 * Builds a small set of sample themes and one photo in a temporary folder, then runs the preview
 * benchmark on it through FenwaProgram. The build runs inside the test process and the benchmark
 * reads its result by way of --content. Without DISPLAY the benchmark is expected to exit 1, and
 * the figures are not checked.
 */
using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Desktop.Tests.EndToEnd;

namespace Fenwa.Desktop.Tests.Cli;

/// <summary>The preview benchmark as a user runs it, on sample content built for the test: figures checked for form, never for speed.</summary>
public sealed class BenchPreviewCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets an empty folder of its own and
    /// Dispose removes it afterwards.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("fenwa-bench-preview-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    static (int Exit, string Out, string Err) Fenwa(params string[] args)
    {
        var run = FenwaProgram.Run(args);
        return (run.Exit, run.Out, run.Err);
    }

    [Fact]
    public void It_prints_a_line_for_each_sample_theme()
    {
        var source = Path.Combine(_dir, "src");
        Directory.CreateDirectory(Path.Combine(source, "themes"));
        Directory.CreateDirectory(Path.Combine(source, "photos"));
        // The themes and the photos are each chosen by a small JSON file at the place where the
        // generators look. Naming one photo keeps the build short.
        File.WriteAllText(Path.Combine(source, ThemeGenerator.SourceFile), """{"themes":["rising-hearts","sparkle-rays","bokeh-night"]}""");
        File.WriteAllText(Path.Combine(source, SamplePhotos.SourceFile), """{"photos":["city-lights"]}""");
        var built = Path.Combine(_dir, "out");
        // A build step reports its failure in Error instead of throwing, so without this check a
        // failed theme would show up later as a confusing missing line.
        Assert.All(new ContentPipeline(source, built).Build(), s => Assert.Null(s.Error));

        var (exit, output, err) = Fenwa("bench", "preview", "--frames", "5", "--content", built);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Equal(1, exit);
            Assert.StartsWith("bench preview:", output);
            return;
        }
        Assert.True(exit == 0, output + err);
        Assert.Contains("bench preview: screen 720x1280, frame size \"0\", 5 frames per theme", output);
        // The names come from ParticleThemes.Samples, not from the JSON list above, so each sample
        // there must have a line of its own.
        foreach (var t in ParticleThemes.Samples)
            Assert.Matches($@"{t.Name} +\d+\.\d fps +frame +\d+\.\d\d ms .* beat engine \d+\.\d\d\d ms/frame \(\d+ effects, \d+ beats\)", output);
        Assert.Contains("targets:", output);
    }

    [Theory]
    [InlineData("--size", "720")]
    [InlineData("--frame", "3")]
    [InlineData("--frames", "0")]
    public void Bad_options_exit_2_saying_what_is_wrong(string option, string value)
    {
        var (exit, _, err) = Fenwa("bench", "preview", option, value);
        Assert.Equal(2, exit);
        Assert.Contains(option, err);
    }

    [Fact]
    public void Without_sample_themes_it_says_how_to_make_them()
    {
        // The folder exists but is empty. That is a failed run with advice, exit 1, not a bad
        // option, which gives 2.
        var (exit, output, _) = Fenwa("bench", "preview", "--content", _dir);
        Assert.Equal(1, exit);
        Assert.Contains("fenwa content build", output);
    }
}
