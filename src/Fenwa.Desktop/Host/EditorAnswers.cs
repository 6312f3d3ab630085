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
    /// <summary>The built sample content the host lists templates from; the repository's unless set.</summary>
    public static string? ContentDir { get; set; }

    static readonly HashSet<HostAnswerTable> Registered = new();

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
        table.Add("VideoZoomSliderValue", r => r.Post(nameof(SettingController), "VideoSizeChange", 1f.ToString(CultureInfo.InvariantCulture)));
    }
}
