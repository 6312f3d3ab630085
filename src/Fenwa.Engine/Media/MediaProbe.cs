/*
 * Runs ffprobe on one file and turns its JSON answer into a MediaInfo. Probe resolves the address,
 * starts the tool, waits for its output and exit code, then hands the text to Parse, which needs
 * no process. The small readers below Parse turn a missing or unusable field into null or 0, so a
 * sparse answer still gives a result. TryProbe wraps Probe for callers that want a reason instead
 * of an exception.
 */
using System.Globalization;
using System.Text.Json;

namespace Fenwa.Engine.Media;

/// <summary>Reads what a media file holds through ffprobe.</summary>
public static class MediaProbe
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>Probes a path or "file://" address; throws <see cref="MediaException"/> with the reason.</summary>
    public static MediaInfo Probe(string address)
    {
        string path = MediaPath.FromAddress(address);
        if (!File.Exists(path)) throw new MediaException($"file not found: {path}");
        string ffprobe = MediaTools.RequireFfprobe();
        using var p = ChildProcess.Start(ffprobe, new[]
        {
            "-hide_banner", "-v", "error", "-print_format", "json", "-show_format", "-show_streams",
            "-i", MediaPath.ToolInput(path),
        });
        string json;
        // The read runs on a task so that the wait can be bounded: ReadToEnd returns only when
        // ffprobe closes its output, which a stuck process might not do.
        var read = Task.Run(() => new StreamReader(p.Output).ReadToEnd());
        if (!read.Wait(Timeout) || !p.WaitForExit(TimeSpan.FromSeconds(5)))
            throw new MediaException($"ffprobe did not finish reading {path} within {Timeout.TotalSeconds:0} s");
        json = read.Result;
        // The exit code is checked before parsing, so a rejected file is reported with ffprobe's
        // own error text and not as bad JSON.
        if (p.ExitCode != 0)
            throw new MediaException($"not a readable media file: {path} ({p.ErrorSummary()})");
        try
        {
            return Parse(path, json);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            // Bad JSON, a number that does not fit and an element of the wrong shape all become
            // MediaException, the one type TryProbe catches.
            throw new MediaException($"ffprobe gave an unreadable answer for {path}: {ex.Message}", ex);
        }
    }

    /// <summary>Probes without throwing: false with the reason on failure.</summary>
    public static bool TryProbe(string address, out MediaInfo? info, out string? error)
    {
        // Only MediaException becomes false; a null address still throws ArgumentNullException
        // from MediaPath.FromAddress.
        try
        {
            info = Probe(address);
            error = null;
            return true;
        }
        catch (MediaException ex)
        {
            info = null;
            error = ex.Message;
            return false;
        }
    }

    internal static MediaInfo Parse(string path, string json)
    {
        // The document is disposed on return, so the result may hold only values and strings read
        // out of it, never a JsonElement.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var streams = new List<MediaStreamInfo>();
        if (root.TryGetProperty("streams", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var s in list.EnumerateArray())
            {
                var kind = Str(s, "codec_type") switch
                {
                    "video" => MediaStreamKind.Video,
                    "audio" => MediaStreamKind.Audio,
                    "subtitle" => MediaStreamKind.Subtitle,
                    "data" => MediaStreamKind.Data,
                    _ => MediaStreamKind.Other,
                };
                // cover art in audio files shows up as a one-picture video stream
                if (kind == MediaStreamKind.Video && s.TryGetProperty("disposition", out var disp)
                    && disp.TryGetProperty("attached_pic", out var pic) && pic.ValueKind == JsonValueKind.Number && pic.GetInt32() == 1)
                    kind = MediaStreamKind.Other;
                // An average rate of "0/0" comes out as 0 and lets the nominal rate step in.
                double rate = Rate(Str(s, "avg_frame_rate"));
                if (rate <= 0) rate = Rate(Str(s, "r_frame_rate"));
                // FrameCount stays null when the count is absent, and Mp4Recorder then skips its
                // frame count check; a 0 would read as a real count and fail it.
                streams.Add(new MediaStreamInfo
                {
                    Index = Int(s, "index"),
                    Kind = kind,
                    Codec = Str(s, "codec_name") ?? "",
                    Width = Int(s, "width"),
                    Height = Int(s, "height"),
                    FrameRate = kind == MediaStreamKind.Video ? rate : 0,
                    FrameCount = Str(s, "nb_frames") is { } nb && long.TryParse(nb, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null,
                    SampleRate = int.TryParse(Str(s, "sample_rate"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var sr) ? sr : 0,
                    Channels = Int(s, "channels"),
                    Duration = Num(Str(s, "duration")),
                    Rotation = Rotation(s),
                });
            }
        }
        double duration = 0;
        string format = "";
        if (root.TryGetProperty("format", out var f))
        {
            duration = Num(Str(f, "duration"));
            format = Str(f, "format_name") ?? "";
        }
        // Without a container length the longest stream counts: 12.5 and 12.48 give 12.5.
        // DefaultIfEmpty keeps Max from throwing when there are no streams.
        if (duration <= 0) duration = streams.Select(s => s.Duration).DefaultIfEmpty(0).Max();
        return new MediaInfo { Path = path, FormatName = format, Duration = duration, Streams = streams };
    }

    /// <summary>
    /// A number comes back as its raw text, so callers parse quoted and bare values the same way.
    /// </summary>
    static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString(),
            JsonValueKind.Number => v.GetRawText(),
            _ => null,
        } : null;

    /// <summary>
    /// Accepts JSON numbers only; a quoted "48000" gives 0, which is why the sample rate goes
    /// through Str.
    /// </summary>
    static int Int(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;

    /// <summary>
    /// Parsing is culture-invariant, and NaN or infinity counts as unknown (0).
    /// </summary>
    static double Num(string? text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    /// <summary>"30000/1001" → 29.97; "0/0" → 0.</summary>
    internal static double Rate(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int slash = text.IndexOf('/');
        if (slash < 0) return Num(text);
        // An unreadable part becomes 0, and a denominator of 0 or less yields 0, so no division by
        // zero gets out.
        double num = Num(text[..slash]), den = Num(text[(slash + 1)..]);
        return den > 0 ? num / den : 0;
    }

    /// <summary>
    /// An integer "rotate" tag wins; side data is read only without one, and its last rotation
    /// counts. The side data angle has its sign flipped to match the clockwise result.
    /// </summary>
    static int Rotation(JsonElement s)
    {
        int deg = 0;
        if (s.TryGetProperty("tags", out var tags) && Str(tags, "rotate") is { } r && int.TryParse(r, NumberStyles.Integer, CultureInfo.InvariantCulture, out var t))
            deg = t;
        else if (s.TryGetProperty("side_data_list", out var side) && side.ValueKind == JsonValueKind.Array)
        {
            foreach (var d in side.EnumerateArray())
                if (d.TryGetProperty("rotation", out var rot) && rot.ValueKind == JsonValueKind.Number)
                    deg = -(int)Math.Round(rot.GetDouble());
        }
        // Brings the angle into 0 to 359, as % keeps the sign in C#: -90 gives -90 + 360 = 270,
        // and 450 gives 90.
        return ((deg % 360) + 360) % 360;
    }
}
