namespace Fenwa.Desktop.Content;

/// <summary>Makes one sample song (songs/NAME.m4a with its NAME.beats.json).</summary>
public sealed class SongGenerator(SongSpec spec) : IContentGenerator
{
    public string Kind => "song";
    public string Name => spec.Name;

    public IReadOnlyList<ContentItem> Outputs(string outDir) =>
        new[] { new ContentItem(Kind, Name, SampleSongs.SongFile(outDir, spec)) };

    public bool Generate(string outDir)
    {
        if (SampleSongs.IsUpToDate(SampleSongs.SongFile(outDir, spec), SampleSongs.BeatsFile(outDir, spec))) return false;
        SampleSongs.Generate(outDir, new[] { spec });
        return true;
    }
}
