/*
 * Turns the song names in a JSON source into generators that each write one song and its beats
 * file. FromSources looks every name up in SongSynth.Samples; for a malformed list or an unknown
 * name it returns a single BrokenSource, whose Generate raises the problem later. SongGenerator
 * itself leaves file paths, the up-to-date check and the synthesis to SampleSongs.
 */
using System.Text.Json;

namespace Fenwa.Desktop.Content;

/// <summary>Makes one sample song (songs/NAME.m4a with its NAME.beats.json).</summary>
public sealed class SongGenerator(SongSpec spec) : IContentGenerator
{
    /// <summary>The source that names the songs to build: {"songs":["pulse-120", ...]}.</summary>
    public const string SourceFile = "songs/songs.json";

    public string Kind => "song";
    public string Name => spec.Name;

    /// <summary>The songs that <see cref="SourceFile"/> under <paramref name="sourceDir"/> names; none without it.</summary>
    public static IReadOnlyList<IContentGenerator> FromSources(string sourceDir)
    {
        var file = Path.Combine(sourceDir, SourceFile);
        if (!File.Exists(file)) return Array.Empty<IContentGenerator>();
        var list = new List<IContentGenerator>();
        try
        {
            foreach (var name in ReadNames(file))
            {
                // The match is exact, case included.
                var s = SongSynth.Samples.FirstOrDefault(x => x.Name == name)
                    ?? throw new InvalidDataException($"{file}: no sample song is called '{name}' (known: {string.Join(", ", SongSynth.Samples.Select(x => x.Name))})");
                list.Add(new SongGenerator(s));
            }
        }
        catch (InvalidDataException ex)
        {
            // the build reports it as this source's failure and goes on with the others
            list.Clear();
            list.Add(new BrokenSource(ex.Message));
        }
        return list;
    }

    sealed class BrokenSource(string problem) : IContentGenerator
    {
        public string Kind => "song";
        public string Name => SourceFile;
        public IReadOnlyList<ContentItem> Outputs(string outDir) => Array.Empty<ContentItem>();
        public bool Generate(string outDir) => throw new InvalidDataException(problem);
    }

    static IEnumerable<string> ReadNames(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            // ToArray runs the query here, while the document is open and inside the try; a lazy
            // result would fail in the caller, past this handler.
            return doc.RootElement.GetProperty("songs").EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IOException)
        {
            throw new InvalidDataException($"{file}: expected {{\"songs\":[\"name\", ...]}} ({ex.Message})", ex);
        }
    }

    public IReadOnlyList<ContentItem> Outputs(string outDir) =>
        new[] { new ContentItem(Kind, Name, SampleSongs.SongFile(outDir, spec)) };

    public bool Generate(string outDir)
    {
        // The beats file counts too, though Outputs lists only the song.
        if (SampleSongs.IsUpToDate(SampleSongs.SongFile(outDir, spec), SampleSongs.BeatsFile(outDir, spec))) return false;
        SampleSongs.Generate(outDir, new[] { spec });
        return true;
    }
}
