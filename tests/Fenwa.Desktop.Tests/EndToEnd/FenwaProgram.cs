using System.Diagnostics;
using System.Text.Json;
using Fenwa.Desktop.Content;

namespace Fenwa.Desktop.Tests.EndToEnd;

/// <summary>One host call of a run's call log: the host class, the method and its arguments as JSON.</summary>
internal sealed record HostCall(string Class, string Method, string Args)
{
    /// <summary>The arguments one by one, as text (numbers as written).</summary>
    public string[] Values => JsonDocument.Parse(Args).RootElement.EnumerateArray().Select(a => a.ToString()).ToArray();
}

/// <summary>One run of the program: its exit code, stdout, stderr and the host calls of its call log.</summary>
internal sealed record FenwaRun(int Exit, string Out, string Err, List<HostCall> Calls)
{
    public string All => Out + Err;

    public List<string> Methods => Calls.Select(c => c.Method).ToList();

    /// <summary>The run ended well and every host message reached its receiver.</summary>
    public FenwaRun Clean()
    {
        Assert.True(Exit == 0, All);
        Assert.DoesNotContain("Host message dropped", All);
        return this;
    }
}

/// <summary>Runs the built program as a child process, as a user starts it.</summary>
internal static class FenwaProgram
{
    /// <summary>A guard against a hung program, not a measure of speed.</summary>
    public static readonly TimeSpan Guard = TimeSpan.FromMinutes(5);

    public static FenwaRun Run(params string[] args) => Start(args);

    /// <summary>Runs it from the repository folder, where the repository's scripts name their content by relative paths.</summary>
    public static FenwaRun InRepo(params string[] args) => Start(args, ContentPaths.RepoRoot() ?? throw new InvalidOperationException("the tests run inside the repository"));

    /// <param name="unset">environment variables the program must not see</param>
    /// <param name="environment">environment variables set for the program</param>
    public static FenwaRun Start(IEnumerable<string> args, string? workingDirectory = null, IEnumerable<string>? unset = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "fenwa.dll");
        Assert.True(File.Exists(dll), $"built program not found at {dll}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        foreach (var name in unset ?? Array.Empty<string>()) psi.Environment.Remove(name);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Guard))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("fenwa did not exit\n" + stdout.Result + stderr.Result);
        }
        var (output, err) = (stdout.Result, stderr.Result);
        return new FenwaRun(p.ExitCode, output, err, CallLog(output + err));
    }

    /// <summary>The calls of the call log the run named last ("Call log: path"); none when it named none.</summary>
    static List<HostCall> CallLog(string all)
    {
        var calls = new List<HostCall>();
        var line = all.Split('\n').LastOrDefault(l => l.StartsWith("Call log: ", StringComparison.Ordinal));
        var path = line?["Call log: ".Length..].Trim();
        if (path is null || !File.Exists(path)) return calls;
        foreach (var l in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(l);
            var r = doc.RootElement;
            calls.Add(new HostCall(r.GetProperty("class").GetString()!, r.GetProperty("method").GetString()!, r.GetProperty("args").GetRawText()));
        }
        return calls;
    }
}
