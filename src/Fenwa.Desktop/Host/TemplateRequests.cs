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
        Filter = FirstCarrying(bundles, "FilterData");
        Transition = FirstCarrying(bundles, "MultipleImageManager");
        Photos = SamplePhotos.Names.Select(n => SamplePhotos.PhotoFile(ContentDir, n)).Where(File.Exists).ToArray();
        Songs = SongSynth.Samples.Select(s => SampleSongs.SongFile(ContentDir, s)).Where(File.Exists).ToArray();
    }

    public string ContentDir { get; }
    /// <summary>The sample theme bundles, in catalogue order.</summary>
    public IReadOnlyList<string> Themes { get; }
    public IReadOnlyList<string> Photos { get; }
    public IReadOnlyList<string> Songs { get; }
    /// <summary>A filter template bundle and its object, when the content has one.</summary>
    public (string Path, string Object)? Filter { get; }
    public (string Path, string Object)? Transition { get; }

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

    static (string, string)? FirstCarrying(IEnumerable<string> bundles, string component)
    {
        foreach (var b in bundles)
        {
            try
            {
                var d = BundleInspector.Describe(b);
                var root = d.Objects.FirstOrDefault(o => o.Depth == 0 && o.Components.Any(c => c == component || c.EndsWith("." + component, StringComparison.Ordinal)));
                if (root is not null) return (b, root.Path);
            }
            catch (BundleException ex) { Log.Warning($"Sample bundle {b} skipped: {ex.Message}"); }
        }
        return null;
    }
}
