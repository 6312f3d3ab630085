namespace Fenwa.Engine.Bundles;

/// <summary>
/// A bundle that cannot be used. The message names the bundle, the entry (an archive entry or a
/// place in the manifest) and the problem.
/// </summary>
public sealed class BundleException : Exception
{
    public BundleException(string bundle, string entry, string problem, Exception? inner = null)
        : base(Format(bundle, entry, problem), inner)
    {
        Bundle = bundle;
        Entry = entry;
        Problem = problem;
    }

    public string Bundle { get; }
    public string Entry { get; }
    public string Problem { get; }

    static string Format(string bundle, string entry, string problem)
    {
        var where = string.IsNullOrEmpty(entry) ? "" : $" {entry}:";
        return $"bundle '{bundle}':{where} {problem}";
    }
}
