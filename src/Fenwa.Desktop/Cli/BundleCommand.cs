/*
 * Builds the bundle command with three subcommands and does their work in Pack, Inspect and Check.
 * Each of these registers the content types first, calls BundlePacker or BundleInspector, and
 * turns the outcome into text and an exit code: results on stdout with 0, problems on stderr with
 * 1. The writers are parameters, so other callers can capture the output.
 */
using System.CommandLine;
using System.Globalization;
using Fenwa.Desktop.Content;
using Fenwa.Engine.Bundles;

namespace Fenwa.Desktop.Cli;

/// <summary><c>fenwa bundle pack|inspect|check</c>: make, read and validate template bundles.</summary>
public static class BundleCommand
{
    public static Command Create()
    {
        var cmd = new Command("bundle", "Pack, inspect and check template bundles.");

        var dir = new Argument<DirectoryInfo>("DIR") { Description = "Bundle source folder (manifest.json and the files it names)." };
        var output = new Option<FileInfo>("--output", "-o") { Description = "Bundle file to write.", Required = true };
        var pack = new Command("pack", "Pack a source folder into a bundle file (checked before it is written).") { dir, output };
        // FullName resolves a relative path against the current directory; the ! operators hold
        // because DIR and --output are both required.
        pack.SetAction(r => Pack(r.GetValue(dir)!.FullName, r.GetValue(output)!.FullName, Console.Out, Console.Error));
        cmd.Subcommands.Add(pack);

        var file = new Argument<FileInfo>("FILE") { Description = "Bundle file." };
        var inspect = new Command("inspect", "List a bundle's template objects, their components, and its assets.") { file };
        inspect.SetAction(r => Inspect(r.GetValue(file)!.FullName, Console.Out, Console.Error));
        cmd.Subcommands.Add(inspect);

        var checkFile = new Argument<FileInfo>("FILE") { Description = "Bundle file." };
        var check = new Command("check", "Validate a bundle; exit 0 only when it is valid.") { checkFile };
        check.SetAction(r => Check(r.GetValue(checkFile)!.FullName, Console.Out, Console.Error));
        cmd.Subcommands.Add(check);
        return cmd;
    }

    /// <summary>
    /// Only a BundleException becomes an error line and exit code 1; other exceptions pass on to
    /// the caller.
    /// </summary>
    public static int Pack(string sourceDir, string outputFile, TextWriter stdout, TextWriter stderr)
    {
        ContentPipeline.RegisterTypes();
        try
        {
            var r = BundlePacker.Pack(sourceDir, outputFile);
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture, $"packed {r.Objects} object(s) and {r.Assets} asset(s) into {r.OutputPath} ({r.Bytes} bytes)"));
            return 0;
        }
        catch (BundleException ex)
        {
            stderr.WriteLine($"error: {ex.Message}");
            return 1;
        }
    }

    public static int Inspect(string file, TextWriter stdout, TextWriter stderr)
    {
        ContentPipeline.RegisterTypes();
        // The description is complete before anything is printed, so a bundle that cannot be
        // described leaves stdout empty.
        BundleDescription d;
        try { d = BundleInspector.Describe(file); }
        catch (BundleException ex)
        {
            stderr.WriteLine($"error: {ex.Message}");
            return 1;
        }
        stdout.WriteLine($"bundle {d.Name} (format version {d.Version})");
        stdout.WriteLine($"template objects: {d.Templates.Count}");
        foreach (var o in d.Objects)
        {
            // Takes the part after the last slash: Root/Arm/Hand gives Hand. With no slash
            // LastIndexOf is -1, so the slice starts at 0 and keeps the whole path.
            var name = o.Path[(o.Path.LastIndexOf('/') + 1)..];
            var components = o.Components.Count == 0 ? "" : " [" + string.Join(", ", o.Components) + "]";
            // Indents by two spaces plus two per level, so an object at depth 2 starts after six.
            stdout.WriteLine($"  {new string(' ', o.Depth * 2)}{name}{(o.Active ? "" : " (inactive)")}{components}");
        }
        stdout.WriteLine($"assets: {d.Assets.Count}");
        foreach (var a in d.Assets)
            stdout.WriteLine($"  {a.Name}\t{a.Kind}\t{a.Type}{(a.File is null ? "" : "\t" + a.File)}");
        return 0;
    }

    public static int Check(string file, TextWriter stdout, TextWriter stderr)
    {
        ContentPipeline.RegisterTypes();
        // A problem comes back as the return value, with null for a valid bundle, so there is no
        // catch here as in Pack and Inspect.
        var error = BundleInspector.Check(file);
        if (error is null)
        {
            stdout.WriteLine($"ok: {file}");
            return 0;
        }
        stderr.WriteLine($"invalid: {error}");
        return 1;
    }
}
