using System.Globalization;
using Fenwa.Engine.Data;
using Fenwa.Engine.Diagnostics;
using Vexa;

namespace Fenwa.Desktop.Host;

/// <summary>
/// The host's editor screens: the text editor answers "EditInput" with the same JSON carrying
/// <see cref="Wording"/> (unchanged when none is set), the gallery answers "CallGallery" with
/// <see cref="GalleryPhotos"/> or, when there are none, "NothingIsChanged", and the zoom slider
/// answers the zoom range with the factor 1 (the video's base size), and the live-preview list
/// request answers with every filter and transition template built in <see cref="ContentDir"/>.
/// </summary>
public static class EditorAnswers
{
    public static IReadOnlyList<string>? Wording { get; set; }
    public static IReadOnlyList<string>? GalleryPhotos { get; set; }
    /// <summary>The photo the story gallery picks for a slot; the first marker photo of the content unless set.</summary>
    public static string? StoryGalleryPhoto { get; set; }
    /// <summary>The built sample content the host lists templates from; the repository's unless set.</summary>
    public static string? ContentDir { get; set; }

    static readonly HashSet<HostAnswerTable> Registered = new();
    static string? _typed;

    /// <summary>The wording the user types into the text editor at its next opening (then the text as sent again).</summary>
    public static void TypeText(string? wording) => Volatile.Write(ref _typed, wording);

    /// <summary>The first marker photo the content build made, if any.</summary>
    static string? DefaultStoryPhoto()
    {
        var dir = Path.Combine(ContentDir ?? Fenwa.Desktop.Content.ContentPaths.OutDir(), Fenwa.Desktop.Content.SamplePhotos.Folder);
        if (!Directory.Exists(dir)) return null;
        return Directory.GetFiles(dir, "marker-*.jpg").Order(StringComparer.Ordinal).FirstOrDefault()
            ?? Directory.GetFiles(dir, "*.jpg").Order(StringComparer.Ordinal).FirstOrDefault();
    }

    /// <summary>Warns when the host's image loading dialog would still be up as the run ends.</summary>
    public static void WarnOfOpenDialogs(DesktopHost host)
    {
        int up = host.CallCount("showImageLoadingDialog") - host.CallCount("dismissImageLoadingDialog");
        if (up > 0) Log.Warning($"The host's image loading dialog is still up at the end of the run ({up} more shown than dismissed)");
    }

    static int _preview = -1;

    static void PostPreview(HostRequest r, int step)
    {
        var samples = Fenwa.Desktop.Content.Stories.StoryThemes.Samples;
        int n = samples.Length;
        int i = ((Interlocked.Add(ref _preview, step) % n) + n) % n;
        var spec = samples[i];
        var bundle = Fenwa.Desktop.Content.Themes.ThemeGenerator.BundleFile(ContentDir ?? Fenwa.Desktop.Content.ContentPaths.OutDir(), spec.Bundle);
        r.Post(nameof(tessaly.swipe), nameof(tessaly.swipe.LoadPreviewTheme), $"{spec.Object}${bundle}$");
    }

    public static void Register(HostAnswerTable table)
    {
        lock (Registered)
            if (!Registered.Add(table)) return;
        table.Add("EditInput", r =>
        {
            EditableTextData texts;
            try { texts = EditableTextData.Parse(r.Arg(0)); }
            catch (Exception ex)
            {
                Log.Error("Host text editor: the texts sent cannot be read: " + ex.Message);
                return;
            }
            if (Wording is { } words)
                for (int i = 0; i < texts._myTextData_particle!.data.Count && i < words.Count; i++)
                    texts._myTextData_particle.data[i] = words[i];
            r.Post(nameof(SelectText), "EditText", JsonRecords.ToJson(texts));
        });
        table.Add("CallGallery", r =>
        {
            if (GalleryPhotos is { Count: > 0 } photos) r.Post(nameof(TemplateLoader), "ChangeImages", string.Join("?", photos));
            else r.Post(nameof(SettingController), "NothingIsChanged", "");
        });
        table.Add("GiveMeFilterAndTransitionData", r =>
        {
            var content = ContentDir is { } dir ? new TemplateRequests(dir) : TemplateRequests.ForRepository();
            var list = content.LivePreviewList();
            if (list.MyFilterData!.Length == 0 || list.MyTransitionData!.Length == 0)
                Log.Warning($"Host live-preview list: {content.ContentDir} has {list.MyFilterData.Length} filter and {list.MyTransitionData!.Length} transition templates; run 'fenwa content build'");
            r.Post(nameof(LivePreviewForFilterAndTransition), nameof(LivePreviewForFilterAndTransition.LoadMyLivePreviewData), JsonRecords.ToJson(list));
        });
        // the story editor's gallery: a photo for the slot tapped
        table.Add("openImageGallery", r =>
        {
            var photo = StoryGalleryPhoto ?? DefaultStoryPhoto();
            if (photo is null)
            {
                Log.Warning("Host gallery: no photo to pick; run 'fenwa content build'");
                return;
            }
            r.Post(nameof(spawnManager), nameof(spawnManager.setImageTexture), r.Arg(0) + "?" + photo);
        });
        // the story text editor: the wording typed by the script for this call, else the text as sent
        table.Add("openEditTextEditor", r =>
        {
            try
            {
                var texts = JsonRecords.FromJson<tessaly.TextData>(r.Arg(0));
                bool free = r.Arg(1) == "1";
                if (!int.TryParse(r.Arg(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out int t) || t < 0 || (!free && t >= texts.data.Length) || texts.data.Length == 0)
                {
                    Log.Error($"Host text editor: text {r.Arg(2)} is not one of the {texts.data.Length} texts sent");
                    return;
                }
                var wording = Interlocked.Exchange(ref _typed, null) ?? texts.data[free ? 0 : t];
                r.Post(nameof(spawnManager), free ? nameof(spawnManager.setTextNewCustomText) : nameof(spawnManager.setNewText),
                    t.ToString(CultureInfo.InvariantCulture) + "?" + wording);
            }
            catch (Exception ex)
            {
                Log.Error("Host text editor: the texts sent cannot be read: " + ex.Message);
            }
        });
        table.Add("setTextData", r => Log.Info($"Host: text style panel filled ({string.Join(", ", Enumerable.Range(0, r.ArgCount).Select(r.Arg))})"));
        foreach (var dialog in new[] { "showImageLoadingDialog", "dismissImageLoadingDialog" })
            table.Add(dialog, r => Log.Info($"Host: {(r.Method == "showImageLoadingDialog" ? "image loading dialog shown" : "image loading dialog dismissed")}"));
        foreach (var call in new[] { "LoadVideo", "removeImages", "showHideEditTextView", "showHideAndroidBGView", "highlightCurrentSelectedImage", "hideViews", "showHideTextStyleViews" })
            table.Add(call, r => Log.Info($"Host: {r.Method}({string.Join(", ", Enumerable.Range(0, r.ArgCount).Select(r.Arg))}) noted; the desktop has no such screen"));
        // the what's-new screen's next and previous: the sample story themes in turn
        table.Add("nextTheme", r => PostPreview(r, +1));
        table.Add("previousTheme", r => PostPreview(r, -1));
        foreach (var call in new[] { "themeImageDetail" })
            table.Add(call, r => Log.Info($"Host: {r.Method}({string.Join(", ", Enumerable.Range(0, r.ArgCount).Select(r.Arg))}) noted"));
        table.Add("VideoZoomSliderValue", r => r.Post(nameof(SettingController), "VideoSizeChange", 1f.ToString(CultureInfo.InvariantCulture)));
    }
}
