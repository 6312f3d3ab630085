using Fenwa.Desktop.Content;
using Fenwa.Desktop.Content.Themes;
using Fenwa.Engine.Bundles;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Vexa;

namespace Fenwa.Desktop.Host;

/// <summary>
/// Particle-template requests made from the built sample content, as the host app's template
/// screen would send them: a theme, the user's photos, a filter and a transition template, a song.
/// </summary>
public sealed class TemplateRequests
{
    public TemplateRequests(string contentDir)
    {
        ContentDir = Path.GetFullPath(contentDir);
        var bundles = Directory.Exists(Path.Combine(ContentDir, BundleSourceGenerator.Folder))
            ? Directory.GetFiles(Path.Combine(ContentDir, BundleSourceGenerator.Folder), "*" + BundleFormat.FileExtension).Order(StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
        Themes = ParticleThemes.Samples.Select(s => ThemeGenerator.BundleFile(ContentDir, s.Name)).Where(File.Exists).ToArray();
        // the manifests name component types: they must be known before a manifest is read
        ContentPipeline.RegisterTypes();
        var roots = Roots(bundles);
        Filters = Carrying(roots, "FilterData");
        Transitions = Carrying(roots, "MultipleImageManager");
        Photos = SamplePhotos.Names.Select(n => SamplePhotos.PhotoFile(ContentDir, n)).Where(File.Exists).ToArray();
        Songs = SongSynth.Samples.Select(s => SampleSongs.SongFile(ContentDir, s)).Where(File.Exists).ToArray();
    }

    public string ContentDir { get; }
    /// <summary>The sample theme bundles, in catalogue order.</summary>
    public IReadOnlyList<string> Themes { get; }
    public IReadOnlyList<string> Photos { get; }
    public IReadOnlyList<string> Songs { get; }
    /// <summary>The filter template bundles with their objects, in file-name order.</summary>
    public IReadOnlyList<(string Path, string Object)> Filters { get; }
    public IReadOnlyList<(string Path, string Object)> Transitions { get; }
    /// <summary>The first filter template bundle and its object, when the content has one.</summary>
    public (string Path, string Object)? Filter => Filters.Count > 0 ? Filters[0] : null;
    public (string Path, string Object)? Transition => Transitions.Count > 0 ? Transitions[0] : null;

    /// <summary>The host's list of every sample filter and transition template, labelled by object name ("LightLeak" as "Light Leak").</summary>
    public TransitionAndFilterData LivePreviewList() => new()
    {
        MyFilterData = Filters.Select(f => new TransitionAndFilterData.FilterData { FilterPath = f.Path, FilterPrefabName = f.Object, FilterName = Label(f.Object) }).ToArray(),
        MyTransitionData = Transitions.Select(t => new TransitionAndFilterData.TransitionData { TransitionPath = t.Path, TransitionPrefabName = t.Object, TransitionName = Label(t.Object) }).ToArray(),
    };

    /// <summary>A card label from an object name: words split at capitals and separators.</summary>
    public static string Label(string objectName)
    {
        var sb = new System.Text.StringBuilder();
        foreach (char c in objectName)
        {
            if (c is '_' or '-' or ' ') { if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' '); continue; }
            if (char.IsUpper(c) && sb.Length > 0 && sb[^1] != ' ' && !char.IsUpper(sb[^1])) sb.Append(' ');
            sb.Append(c);
        }
        return sb.ToString().Trim();
    }

    /// <summary>The repository's built content.</summary>
    public static TemplateRequests ForRepository() => new(ContentPaths.OutDir());

    /// <summary>
    /// A request for theme number <paramref name="theme"/> (wrapping round) with
    /// <paramref name="photos"/> sample photos and the first sample song cut 0 to 30 s.
    /// </summary>
    public TemplateLoader.UserData Request(int theme = 0, int photos = 0, string size = "0", bool withSong = true)
    {
        var themePath = Themes.Count > 0 ? Themes[((theme % Themes.Count) + Themes.Count) % Themes.Count] : "";
        var photoList = Photos.Take(photos <= 0 ? Photos.Count : photos).ToArray();
        return new TemplateLoader.UserData
        {
            imagesPath = photoList.Length > 0 ? photoList : new[] { "" },
            FilterPath = Filter?.Path ?? "",
            FilterPrefabName = Filter?.Object ?? "",
            TransitionPath = Transition?.Path ?? "",
            TransitionPrefabName = Transition?.Object ?? "",
            ParticleBundlePath = themePath,
            PrefabName = themePath.Length > 0 ? Path.GetFileNameWithoutExtension(themePath) : "",
            SongPath = withSong && Songs.Count > 0 ? Songs[0] : "",
            AudioStartTime = "0",
            AudioEndTime = "30",
            CurrentSize = size,
            VideoPath = "",
            videoStartPosition = "0",
            videoEndPosition = "0",
            IsVideo = "0",
        };
    }

    public string RequestJson(int theme = 0, int photos = 0, string size = "0", bool withSong = true) =>
        JsonRecords.ToJson(Request(theme, photos, size, withSong));

    /// <summary>Says what the content lacks for a full request; empty when nothing.</summary>
    public IReadOnlyList<string> Missing()
    {
        var missing = new List<string>();
        if (Themes.Count == 0) missing.Add("particle themes");
        if (Photos.Count == 0) missing.Add("sample photos");
        if (Songs.Count == 0) missing.Add("sample songs");
        return missing;
    }

    static IReadOnlyList<(string, string)> Carrying(IReadOnlyList<(string Bundle, IReadOnlyList<BundleObjectInfo> Roots)> bundles, string component)
    {
        var found = new List<(string, string)>();
        foreach (var (b, roots) in bundles)
        {
            var root = roots.FirstOrDefault(o => o.Components.Any(c => c == component || c.EndsWith("." + component, StringComparison.Ordinal)));
            if (root is not null) found.Add((b, root.Path));
        }
        return found;
    }

    /// <summary>Bundle file, length and time of its last change: a listing stays good while none of them changes.</summary>
    static readonly Dictionary<(string, long, DateTime), IReadOnlyList<BundleObjectInfo>> Listed = new();

    /// <summary>
    /// The template objects (trees' roots) of every bundle, from their manifests: several
    /// screens and the export ask for the same lists, and decoding every sample bundle for them
    /// cost a second of each start.
    /// </summary>
    static List<(string, IReadOnlyList<BundleObjectInfo>)> Roots(IEnumerable<string> bundles)
    {
        var list = new List<(string, IReadOnlyList<BundleObjectInfo>)>();
        foreach (var b in bundles)
        {
            try
            {
                var info = new FileInfo(b);
                var key = (info.FullName, info.Length, info.LastWriteTimeUtc);
                IReadOnlyList<BundleObjectInfo>? roots;
                lock (Listed)
                {
                    if (!Listed.TryGetValue(key, out roots))
                        Listed[key] = roots = BundleInspector.Objects(b).Where(o => o.Depth == 0).ToArray();
                }
                list.Add((b, roots));
            }
            catch (Exception ex) when (ex is BundleException or IOException or UnauthorizedAccessException) { Log.Warning($"Sample bundle {b} skipped: {ex.Message}"); }
        }
        return list;
    }
}
