using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Text;
using Vexa;

namespace Parlune;

/// <summary>
/// Saving a Parlune slideshow: the export scene creates the theme again from the kept template,
/// in the variant on screen, with the editor's photos and texts; once its scripts have started
/// (they work out its length) it is recorded for <see cref="ShowToast.totalThemeTime"/> seconds
/// with the song from its cut start, looping over the cut as the preview does.
/// </summary>
public static class ParluneExport
{
    static ShowToast? Session => EngineObject.Exists(ShowToast.instance) ? ShowToast.instance : null;

    /// <summary>True when the editor shows a Parlune slideshow, so a save records it.</summary>
    public static bool IsParluneSave => Session is { isStoryTheme: true } s && EngineObject.Exists(s.SpamMovieTheme);

    /// <summary>The frame-size code of the variant on screen (square, portrait or landscape); for other themes the preview's, portrait or square.</summary>
    public static string FrameSizeCode()
    {
        if (!LoadSlideshow.HasColourVariants)
            return EngineObject.Exists(ExportController.instance) && ExportController.instance!.CurrentSize == "2" ? "2" : "0";
        return ((Session?.videoSizeNumber ?? 0) % 3) switch { 0 => "2", 1 => "0", _ => "3" };
    }

    /// <summary>Rebuilds the theme under the export's theme layer and records it.</summary>
    public static void Start(ApplyExportSetting export)
    {
        var session = Session!;
        export.RecordSlideshow(Rebuild(export, session), () =>
            (ShowToast.totalThemeTime, session.finalAudioClip, session.audioCutStartTime, session.audioCutEndTIme));
    }

    static IEnumerator<Wait?> Rebuild(ApplyExportSetting export, ShowToast session)
    {
        Log.Info("Parlune save: rebuilding the slideshow");
        if (session.finalAudioClip is not { } song)
        {
            export.FailExport("The slideshow has no song to record (its song could not be read)");
            yield break;
        }
        if (session.audioCutStartTime >= song.Length)
        {
            export.FailExport($"The song's cut starts at {Num.Text(session.audioCutStartTime)} s, after the end of the song ({Num.Text(song.Length)} s)");
            yield break;
        }
        if (!EngineObject.Exists(export._ThemeParent))
        {
            export.FailExport("The export scene has no layer for the slideshow");
            yield break;
        }
        SceneObject theme;
        try
        {
            ShowToast.totalThemeTime = 0;
            theme = Instantiator.Instantiate(session.SpamMovieTheme!);
            theme.Transform.Position = System.Numerics.Vector3.Zero;
            theme.Transform.Rotation = System.Numerics.Quaternion.Identity;
            theme.SetParent(export._ThemeParent!, false);
            export.CurrentTheme = theme;
        }
        catch (Exception ex)
        {
            export.FailExport("The slideshow could not be rebuilt: " + ex.Message);
            yield break;
        }
        LoadSlideshow.ShowVariant();
        // the theme's scripts start in the next frame and work out its length
        yield return Wait.NextFrame;
        if (ShowToast.totalThemeTime <= 0)
            export.FailExport($"The slideshow {theme.Name} has no length to record (its clips or photo lengths are missing)");
    }
}
