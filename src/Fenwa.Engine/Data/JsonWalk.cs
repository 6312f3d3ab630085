using Fenwa.Engine.Diagnostics;

namespace Fenwa.Engine.Data;

/// <summary>State of one read, write or normalising pass: where it is, and what it is inside of.</summary>
internal sealed class JsonWalk
{
    const int MaxWarnings = 10;

    readonly List<string> _path = new();
    int _warnings;

    /// <summary>Objects on the current write path, or already normalised.</summary>
    public readonly HashSet<object> Seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>Record types being made fresh, so a type holding itself does not expand forever.</summary>
    public readonly HashSet<Type> Making = new();

    public void Push(string name) => _path.Add("." + name);
    public void Push(int index) => _path.Add("[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]");
    public void Pop() => _path.RemoveAt(_path.Count - 1);

    public string Path => "$" + string.Concat(_path);

    public void Warn(string message)
    {
        _warnings++;
        if (_warnings <= MaxWarnings) Log.Warning("JSON: " + message);
        else if (_warnings == MaxWarnings + 1) Log.Warning("JSON: further mismatches in this text are not shown");
    }
}
