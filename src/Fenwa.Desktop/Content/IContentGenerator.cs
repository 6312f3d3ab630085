namespace Fenwa.Desktop.Content;

/// <summary>One piece of sample content: its kind ("bundle", "photo", "song", "video"), name and built file.</summary>
public sealed record ContentItem(string Kind, string Name, string Path);

/// <summary>
/// Makes one kind of sample content under the built content folder. Generators are incremental:
/// <see cref="Generate"/> writes only what is missing or older than its sources.
/// </summary>
public interface IContentGenerator
{
    /// <summary>"bundle", "photo", "song", "video", ...</summary>
    string Kind { get; }
    string Name { get; }

    /// <summary>The files this generator makes under <paramref name="outDir"/>, made yet or not.</summary>
    IReadOnlyList<ContentItem> Outputs(string outDir);

    /// <summary>Makes what is missing or out of date; true when something was written. Failures throw with a plain message.</summary>
    bool Generate(string outDir);
}
