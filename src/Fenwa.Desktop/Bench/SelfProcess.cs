/*
 * Builds the start info for running this same program again with other arguments; the caller
 * starts it and reads both redirected pipes.
 */
using System.Diagnostics;

namespace Fenwa.Desktop.Bench;

/// <summary>This program again, as a child process with its output piped back.</summary>
public static class SelfProcess
{
    public static ProcessStartInfo Info(IEnumerable<string> args)
    {
        var program = Environment.GetCommandLineArgs()[0];
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started through the dotnet host, the process path is the host, so the .dll must come
        // first.
        if (program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }
}
