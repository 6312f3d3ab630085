namespace Fenwa.Core;

/// <summary>The system's own code: session, templates, output, story, slideshows.</summary>
public static class CoreInfo
{
    public const string Name = "Fenwa.Core";
}
