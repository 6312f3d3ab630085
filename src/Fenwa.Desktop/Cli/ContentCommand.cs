/*
 * Lists the built sample content or brings it up to date. Both actions make a ContentPipeline from
 * the same two folder options and give it to List or Build. Content lines and the build summary go
 * to stdout, failures and the hint about missing content to stderr.
 */
using System.CommandLine;
using Fenwa.Desktop.Content;

namespace Fenwa.Desktop.Cli;

/// <summary>
/// <c>fenwa content</c> lists the built sample content as <c>kind&lt;TAB&gt;name&lt;TAB&gt;path</c> lines;
/// <c>fenwa content build</c> makes what is missing or out of date.
/// </summary>
public static class ContentCommand
{
    public static Command Create()
    {
        var source = new Option<DirectoryInfo?>("--source") { Description = "Content sources (default: the repository's content/)." };
        var output = new Option<DirectoryInfo?>("--out") { Description = "Built content (default: the repository's build/content/)." };
        var cmd = new Command("content", "List the sample content (bundles, photos, songs, videos) as kind, name and path.") { source, output };
        cmd.SetAction(r => List(Pipeline(r.GetValue(source), r.GetValue(output)), Console.Out, Console.Error));

        // Takes the same option objects as the parent command, so both actions read the folders
        // through the same variables.
        var build = new Command("build", "Build the sample content: pack bundle sources and make generated media (only what is out of date).") { source, output };
        build.SetAction(r => Build(Pipeline(r.GetValue(source), r.GetValue(output)), Console.Out, Console.Error));
        cmd.Subcommands.Add(build);
        return cmd;
    }

    /// <summary>
    /// Each folder falls back on its own, so --out alone still reads the default sources.
    /// </summary>
    static ContentPipeline Pipeline(DirectoryInfo? source, DirectoryInfo? output) =>
        new(source?.FullName ?? ContentPaths.SourceDir(), output?.FullName ?? ContentPaths.OutDir());

    public static int List(ContentPipeline pipeline, TextWriter stdout, TextWriter stderr)
    {
        var items = pipeline.List();
        foreach (var i in items) stdout.WriteLine($"{i.Kind}\t{i.Name}\t{i.Path}");
        // The hint goes to stderr so that stdout holds item lines only; an empty list still exits
        // with 0.
        if (items.Count == 0) stderr.WriteLine($"no built content in {pipeline.OutDir}; run 'fenwa content build'");
        return 0;
    }

    public static int Build(ContentPipeline pipeline, TextWriter stdout, TextWriter stderr)
    {
        int failed = 0, written = 0;
        // A failed step is counted and the loop goes on. A step with neither Error nor Written
        // prints nothing and shows only in the summary.
        foreach (var step in pipeline.Build())
        {
            if (step.Error is not null)
            {
                failed++;
                stderr.WriteLine($"failed  {step.Generator.Kind} {step.Generator.Name}: {step.Error}");
            }
            else if (step.Written)
            {
                written++;
                stdout.WriteLine($"built   {step.Generator.Kind} {step.Generator.Name}");
            }
        }
        // Up to date is what remains: 10 generators with 3 built and 1 failed leave 6.
        stdout.WriteLine($"content: {written} built, {pipeline.Generators.Count - written - failed} up to date, {failed} failed ({pipeline.OutDir})");
        return failed == 0 ? 0 : 1;
    }
}
