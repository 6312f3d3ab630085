namespace Fenwa.Engine.Media;

/// <summary>The result of checking one codec tool: where it is and its version, or what is wrong.</summary>
public sealed record MediaToolStatus(string Name, string? Path, string? Version, string? Problem)
{
    public bool IsAvailable => Problem is null && Path is not null;

    public override string ToString() =>
        IsAvailable ? $"{Name}: {Path} ({Version})" : $"{Name}: {Problem}";
}
