/*
 * Turns song specs into pairs of files, an encoded song and its beats JSON, and reads the kick
 * times back. Generate works out both paths for a spec, keeps a pair that IsUpToDate accepts and
 * hands the others to Write. There the samples go to a temporary WAV, through ffmpeg to a partial
 * .m4a, then to the final name, and the beats file follows last. The version number inside the
 * beats file marks the pair as current, so that order matters: a run that stops earlier leaves no
 * new version behind, and the next run renders the song again.
 */
using System.Diagnostics;
using System.Text.Json;
using Fenwa.Engine.Media;

namespace Fenwa.Desktop.Content;

/// <summary>
/// Writes the sample songs: each as an AAC .m4a encoded by ffmpeg, with a .beats.json beside it
/// that lists the song's tempo, length and the time of every kick.
/// </summary>
public static class SampleSongs
{
    public const string Folder = "songs";

    /// <summary>The song the templates play until the user picks one.</summary>
    public static SongSpec Default => SongSynth.Samples[0];

    public static string SongFile(string contentDir, SongSpec spec) => Path.Combine(contentDir, Folder, spec.Name + ".m4a");
    public static string BeatsFile(string contentDir, SongSpec spec) => Path.Combine(contentDir, Folder, spec.Name + ".beats.json");

    /// <summary>Writes every song that is missing; returns the songs' paths.</summary>
    public static IReadOnlyList<string> Generate(string contentDir) => Generate(contentDir, SongSynth.Samples);

    /// <summary>
    /// Returns a path for each spec, in order, whether its song was just written or kept. An
    /// exception from Write ends the loop, but the songs finished before it stay on disk and are
    /// skipped on the next call.
    /// </summary>
    public static IReadOnlyList<string> Generate(string contentDir, IEnumerable<SongSpec> specs)
    {
        Directory.CreateDirectory(Path.Combine(contentDir, Folder));
        var written = new List<string>();
        foreach (var spec in specs)
        {
            var song = SongFile(contentDir, spec);
            var beats = BeatsFile(contentDir, spec);
            if (!IsUpToDate(song, beats)) Write(SongSynth.Render(spec), song, beats);
            written.Add(song);
        }
        return written;
    }

    /// <summary>Both files exist and were made by this version of the synthesiser.</summary>
    public static bool IsUpToDate(string songPath, string beatsPath)
    {
        if (!File.Exists(songPath) || !File.Exists(beatsPath)) return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(beatsPath));
            // Only the version is compared, not the spec: a changed tempo reaches an existing song
            // only once SongSynth.Version changes too. A missing version, like unparsable JSON,
            // counts as out of date.
            return doc.RootElement.TryGetProperty("version", out var v) && v.TryGetInt32(out int n) && n == SongSynth.Version;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>Encodes one song; throws <see cref="MediaException"/> when ffmpeg is missing or fails.</summary>
    public static void Write(SynthesisedSong song, string songPath, string beatsPath)
    {
        // GetFullPath gives a bare file name a directory too. The temporaries go beside the song,
        // so the later move stays on one volume.
        var dir = Path.GetDirectoryName(Path.GetFullPath(songPath))!;
        var wav = Path.Combine(dir, $".{song.Spec.Name}.{Environment.ProcessId}.wav");
        // The process id keeps two running programs off each other's temporaries. The name must
        // still end in .m4a, because ffmpeg picks the container from the extension.
        var partial = Path.Combine(dir, $".{song.Spec.Name}.{Environment.ProcessId}.part.m4a");
        try
        {
            WavFile.Write(wav, song.Samples, 2, song.SampleRate);
            Encode(MediaTools.RequireFfmpeg(), wav, partial);
            File.Move(partial, songPath, overwrite: true);
            WriteBeats(song, beatsPath);
        }
        finally
        {
            // Runs after success as well, when the partial file has already been moved away;
            // File.Delete ignores a file that does not exist.
            File.Delete(wav);
            File.Delete(partial);
        }
    }

    static void Encode(string ffmpeg, string wav, string output)
    {
        var psi = new ProcessStartInfo(ffmpeg)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-hide_banner", "-nostdin", "-loglevel", "error", "-y", "-i", wav, "-c:a", "aac", "-b:a", "160k", output })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi) ?? throw new MediaException("ffmpeg did not start"))
        {
            // Both pipes are drained at the same time. Reading them one after the other could
            // hang, with ffmpeg blocked on a full stderr pipe while this side waits for stdout to
            // end.
            var stderr = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                throw new MediaException($"ffmpeg failed to encode {Path.GetFileName(output)} (exit {p.ExitCode}): {stderr.Result.Trim()}");
        }
    }

    static void WriteBeats(SynthesisedSong song, string path)
    {
        var tmp = path + ".tmp";
        using (var f = File.Create(tmp))
        using (var w = new Utf8JsonWriter(f, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", song.Spec.Name);
            w.WriteNumber("version", SongSynth.Version);
            w.WriteNumber("bpm", song.Spec.Bpm);
            w.WriteNumber("duration", Math.Round(song.Duration, 4));
            w.WriteStartArray("kicks");
            foreach (var t in song.KickTimes) w.WriteNumberValue(Math.Round(t, 6));
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The inner block has closed the writer and stream by now, so the JSON is complete before
        // it takes its final name.
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Reads the kick times of a .beats.json.</summary>
    public static double[] ReadKicks(string beatsPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(beatsPath));
        return doc.RootElement.GetProperty("kicks").EnumerateArray().Select(e => e.GetDouble()).ToArray();
    }
}
