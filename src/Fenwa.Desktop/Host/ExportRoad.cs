using System.Globalization;
using System.Text;
using System.Text.Json;
using Fenwa.Desktop.Scripting;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Media;
using Vexa;

namespace Fenwa.Desktop.Host;

/// <summary>What one video is made of: the three templates, the photos, the song and its cut, the frame size and the quality.</summary>
public sealed record ExportRequest(
    string ParticleBundle, string ParticleObject,
    string FilterBundle, string FilterObject,
    string TransitionBundle, string TransitionObject,
    IReadOnlyList<string> Photos, string Song, float CutStart, float CutEnd, string Size, int Quality)
{
    /// <summary>The request record the host sends to <c>TemplateLoader.LoadWholeData</c>.</summary>
    public TemplateLoader.UserData ToUserData() => new()
    {
        imagesPath = Photos.ToArray(),
        FilterPath = FilterBundle,
        FilterPrefabName = FilterObject,
        TransitionPath = TransitionBundle,
        TransitionPrefabName = TransitionObject,
        ParticleBundlePath = ParticleBundle,
        PrefabName = ParticleObject,
        SongPath = Song,
        AudioStartTime = CutStart.ToString(CultureInfo.InvariantCulture),
        AudioEndTime = CutEnd.ToString(CultureInfo.InvariantCulture),
        CurrentSize = Size,
        VideoPath = "",
        videoStartPosition = "0",
        videoEndPosition = "0",
        IsVideo = "0",
    };
}

/// <summary>
/// The host's road to one video, as a host script: the template request, a few seconds of
/// preview once it is ready, the quality choice, and the wait until the core has handed the
/// file over and the gallery was refreshed.
/// </summary>
public static class ExportRoad
{
    public enum TemplateKind { Particle, Filter, Transition }

    public const double ReadyTimeout = 120;
    public const double VideoTimeout = 900;

    /// <summary>What kind of template a bundle holds, and the name of its first template object of that kind.</summary>
    public static bool TryKind(string bundle, out TemplateKind kind, out string objectName, out string error)
    {
        kind = default;
        objectName = "";
        error = "";
        if (!File.Exists(bundle))
        {
            error = $"{bundle} does not exist";
            return false;
        }
        BundleDescription d;
        Content.ContentPipeline.RegisterTypes();
        try { d = BundleInspector.Describe(bundle); }
        catch (BundleException ex)
        {
            error = $"{bundle} is not a template bundle: {ex.Message}";
            return false;
        }
        foreach (var (k, component) in new[] { (TemplateKind.Particle, nameof(ParticleData)), (TemplateKind.Filter, "FilterData"), (TemplateKind.Transition, nameof(MultipleImageManager)) })
        {
            var root = d.Objects.FirstOrDefault(o => o.Depth == 0 && o.Components.Any(c => c == component || c.EndsWith("." + component, StringComparison.Ordinal)));
            if (root is null) continue;
            kind = k;
            objectName = root.Path;
            return true;
        }
        error = $"{bundle} holds no particle theme, filter template or transition template";
        return false;
    }

    /// <summary>
    /// A request around one template: a particle theme goes over a sample filter (one photo) or
    /// transition (several); a filter or transition template gets the first sample theme. With no
    /// song the template's own song plays; a cut with no song cuts the default song.
    /// </summary>
    public static bool TryRequest(string template, IReadOnlyList<string> photos, string? song, (float Start, float End)? cut,
        string size, int quality, TemplateRequests content, out ExportRequest request, out string error)
    {
        request = null!;
        if (!TryKind(template, out var kind, out var name, out error)) return false;
        if (photos.Count == 0) { error = "give at least one photo"; return false; }
        foreach (var p in photos)
            if (!File.Exists(p)) { error = $"the photo {p} does not exist"; return false; }
        // a photo the preview cannot show would leave the template's own picture in the video;
        // they are tried a few at a time, and the first that fails, in the user's order, is named
        var unreadable = new string?[photos.Count];
        // four at a time: each holds its file and its decoded picture until it is done
        Parallel.For(0, photos.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var p = photos[i];
            try
            {
                if (!ImageCodec.TryDecode(File.ReadAllBytes(p), TemplateLoader.PhotoMaxSize, Path.GetFileName(p), out _, out var why)) unreadable[i] = why;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { unreadable[i] = ex.Message; }
        });
        for (int i = 0; i < photos.Count; i++)
            if (unreadable[i] is { } why) { error = $"the photo {photos[i]} cannot be read: {why}"; return false; }
        if (song is not null)
        {
            if (!File.Exists(song)) { error = $"the song {song} does not exist"; return false; }
            if (!MediaProbe.TryProbe(song, out var info, out var why) || info?.HasAudio != true) { error = $"the song {song} cannot be played: {why ?? "it holds no sound"}"; return false; }
        }
        if (kind == TemplateKind.Filter && photos.Count != 1) { error = "a filter template takes one photo"; return false; }
        if (kind == TemplateKind.Transition && photos.Count < 2) { error = "a transition template takes two photos or more"; return false; }

        string particle = "", particleObject = "";
        if (kind == TemplateKind.Particle) (particle, particleObject) = (Path.GetFullPath(template), name);
        else if (content.Themes.Count > 0) (particle, particleObject) = (content.Themes[0], Path.GetFileNameWithoutExtension(content.Themes[0]));
        else { error = $"there is no sample particle theme in {content.ContentDir}; run 'fenwa content build'"; return false; }

        var (filter, filterObject) = kind == TemplateKind.Filter ? (Path.GetFullPath(template), name) : content.Filter ?? ("", "");
        var (transition, transitionObject) = kind == TemplateKind.Transition ? (Path.GetFullPath(template), name) : content.Transition ?? ("", "");
        if (photos.Count == 1 && filter.Length == 0) { error = $"one photo needs a filter template and {content.ContentDir} has none"; return false; }
        if (photos.Count > 1 && transition.Length == 0) { error = $"several photos need a transition template and {content.ContentDir} has none"; return false; }

        string songPath = song is null ? "" : Path.GetFullPath(song);
        if (songPath.Length == 0 && cut is not null)
        {
            if (content.Songs.Count == 0) { error = "a cut needs a song and there is no sample song; give --music"; return false; }
            songPath = content.Songs[0];
        }
        var (start, end) = cut ?? (0f, 30f);
        request = new ExportRequest(particle, particleObject, filter, filterObject, transition, transitionObject,
            photos.Select(Path.GetFullPath).ToArray(), songPath, start, end, size, quality);
        return true;
    }

    /// <summary>"START-END" in seconds, the end after the start.</summary>
    public static bool TryParseCut(string? text, out (float Start, float End) cut, out string error)
    {
        cut = default;
        error = "";
        var parts = (text ?? "").Split('-');
        if (parts.Length != 2
            || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float start)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float end)
            || !float.IsFinite(start) || !float.IsFinite(end))
        {
            error = $"--cut must be START-END in seconds, such as 10-25 (got \"{text}\")";
            return false;
        }
        if (start < 0 || end <= start)
        {
            error = $"--cut {text}: the start must be 0 or more and the end after it";
            return false;
        }
        cut = (start, end);
        return true;
    }

    /// <summary>The road as a script: request, <paramref name="previewSeconds"/> of preview once it is ready, the quality choice, the hand-off.</summary>
    public static HostScript Script(ExportRequest request, double previewSeconds, string source = "export", double settleSeconds = 0.5)
    {
        var json = JsonRecords.ToJson(request.ToUserData());
        var lines = new StringBuilder();
        lines.AppendLine("// the template request, as the host's template screen sends it");
        lines.AppendLine(Send(nameof(TemplateLoader), nameof(TemplateLoader.LoadWholeData), json));
        // the photos end the request with the footer back; a song of its own does too
        int footers = request.Song.Length > 0 ? 2 : 1;
        for (int i = 0; i < footers; i++)
            lines.AppendLine(Line("waitCall", "EnableFooter", ("timeout", ReadyTimeout)));
        lines.AppendLine(Line("wait", previewSeconds));
        lines.AppendLine(Send(nameof(SettingController), nameof(SettingController.OnSelectQuality), request.Quality.ToString(CultureInfo.InvariantCulture)));
        lines.AppendLine(Line("waitCall", "RefressGellary", ("timeout", VideoTimeout)));
        if (settleSeconds > 0) lines.AppendLine(Line("wait", settleSeconds));
        lines.AppendLine("""{"quit":true}""");
        return HostScript.Parse(lines.ToString(), source);
    }

    static string Send(string to, string method, string arg) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["send"] = new Dictionary<string, string> { ["to"] = to, ["method"] = method, ["arg"] = arg } });

    static string Line(string step, object value, params (string Key, object Value)[] more)
    {
        var d = new Dictionary<string, object> { [step] = value };
        foreach (var (k, v) in more) d[k] = v;
        return JsonSerializer.Serialize(d);
    }
}
