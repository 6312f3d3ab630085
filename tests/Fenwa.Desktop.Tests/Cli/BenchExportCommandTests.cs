/*
 * Runs the export benchmark through FenwaProgram and checks exit codes and the shape of the
 * printed figures. What can be measured depends on the DISPLAY variable: encoding is timed without
 * one, while drawing and the picture check need it, so those tests branch or return early on it.
 * Exit 0 means the benchmark ran, 1 that it could not complete, and 2 that an option was refused.
 */
using Fenwa.Desktop.Bench;
using Fenwa.Desktop.Tests.EndToEnd;

namespace Fenwa.Desktop.Tests.Cli;

/// <summary>The export benchmark as a user runs it: tiny sizes, figures checked for form, never for speed.</summary>
public class BenchExportCommandTests
{
    static (int Exit, string Out, string Err) Fenwa(params string[] args)
    {
        var run = FenwaProgram.Run(args);
        return (run.Exit, run.Out, run.Err);
    }

    [Fact]
    public void It_prints_encoding_drawing_and_both_with_the_ratios()
    {
        var (exit, output, err) = Fenwa("bench", "export", "--size", "64x48", "--seconds", "1", "--particles", "50");
        Assert.Contains("bench export: 64x48, 1 s (30 frames at 30 fps), 50 particles", output);
        Assert.Matches(@"encoding alone +\d+\.\d\d s", output);
        // Without a display the encoding figure is still printed, but the run counts as failed
        // because the drawing half is missing. The test expects exactly that and stops here.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Equal(1, exit);
            Assert.Contains("drawing: not measured", output);
            return;
        }
        Assert.True(exit == 0, output + err);
        Assert.Matches(@"drawing alone +\d+\.\d\d s", output);
        // The last ratio sets the combined time against the slower of the two separate times; the
        // pattern accepts any number there.
        Assert.Matches(@"draw \+ encode +\d+\.\d\d s += \d+\.\d\d x the slower", output);
        Assert.Matches(@"1 s of video recorded in \d+\.\d\d s", output);
    }

    [Fact]
    public void The_drawing_shortcuts_keep_every_recorded_frame_of_a_short_export_the_same_picture()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var bundles = Path.Combine(global::Fenwa.Desktop.Content.ContentPaths.OutDir(), global::Fenwa.Desktop.Content.BundleSourceGenerator.Folder);
        // a transition under a theme, a filter under a theme with a tone shader, a theme of its own over a filter
        var templates = new[] { "transition-crossfade-zoom", "filter-split-tone", "sparkle-rays" }.Select(n => Path.Combine(bundles, n + ".fbundle")).ToArray();
        // Stops with the name of the absent bundle, so content that was not built is not mistaken
        // for a picture difference.
        Assert.All(templates, t => Assert.True(File.Exists(t), $"{t} is missing: the sample content is built before the tests"));
        var (exit, output, err) = Fenwa(new[] { "bench", "export", "--seconds", "1", "--check-picture", "--template" }.Concat(templates).ToArray());
        Assert.True(exit == 0, output + err);
        var checks = output.Split('\n').Where(l => l.Contains("picture check:")).ToArray();
        // One check line per template: a template that was skipped without a word would make the
        // count fall short of 3.
        Assert.Equal(3, checks.Length);
        Assert.All(checks, c => Assert.Contains($"(threshold {TemplateExportBenchmark.SimilarityThreshold:0} dB: met)", c));
        // One second is 30 frames, and the leading [1-9] rejects a check that compared 0 targets
        // and so proved nothing.
        Assert.All(checks, c => Assert.Matches(@"\b30 frames drawn plainly and with the shortcuts, [1-9]\d* targets compared", c));
    }

    /// <summary>
    /// One option is wrong in each row: 720 lacks the second dimension, and 1x1, 0 seconds and -5
    /// particles are well formed but refused by value.
    /// </summary>
    [Theory]
    [InlineData("--size", "720")]
    [InlineData("--size", "1x1")]
    [InlineData("--seconds", "0")]
    [InlineData("--particles", "-5")]
    public void Bad_options_exit_2_saying_what_is_wrong(string option, string value)
    {
        var (exit, _, err) = Fenwa("bench", "export", option, value);
        Assert.Equal(2, exit);
        // The message must name the option itself, so a user can see which argument to change.
        Assert.Contains(option, err);
    }

    [Fact]
    public void A_template_that_is_not_one_is_named_and_fails_the_benchmark()
    {
        var (exit, output, err) = Fenwa("bench", "export", "--template", "/no/such/template.fbundle", "--seconds", "1");
        Assert.True(exit == 1, output + err);
        // The path is reported on standard output among the results, unlike option errors, which
        // go to standard error.
        Assert.Contains("/no/such/template.fbundle does not exist", output);
    }
}
