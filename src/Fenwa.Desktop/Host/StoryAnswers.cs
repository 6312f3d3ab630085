using Fenwa.Core.scenes;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Media;
using Vexa;

namespace Fenwa.Desktop.Host;

/// <summary>
/// The host's screens for saving a story: the save dialog answers "saveTheme" by saving, the
/// still-or-video panel "chooseOptionDialog" with a video, the empty-slots dialog
/// "setMoreImageDialog" by filling them, the leave-preview dialog "showBackFromPreviewDialog" by
/// leaving (a script can answer otherwise, or not at all); "moveImage" moves a saved picture to
/// the output folder (never over a file) and answers the render scene with <c>addAudioSuccess</c>.
/// </summary>
public static class StoryAnswers
{
    static readonly HashSet<HostAnswerTable> Registered = new();
    const string Editor = nameof(spawnManager);

    public static void Register(HostAnswerTable table)
    {
        lock (Registered)
            if (!Registered.Add(table)) return;
        table.Add("saveTheme", r => r.Post(Editor, "saveVideo", ""));
        table.Add("chooseOptionDialog", r => r.Post(Editor, "saveImageOrVideo", "false"));
        table.Add("setMoreImageDialog", r => r.Post(Editor, "continueDialog", ""));
        table.Add("showBackFromPreviewDialog", r => r.Post(Editor, "confirmBackToMain", ""));
        table.Add("selectAtLeastOnImageDialog", _ => Log.Info("Host: the story needs at least one photo before it can be saved"));
        table.Add("openMainScreen", _ => Log.Info("Host: back to the main screen"));
        table.Add("updateThemeFavorite", r => Log.Info("Host: theme favourite set to " + r.Arg(0)));
        table.AddBackground("moveImage", r => MovePicture(r, folder: r.Arg(0), name: r.Arg(1)));
    }

    static void MovePicture(HostRequest r, string folder, string name)
    {
        try
        {
            if (name.Length == 0 || Path.GetFileName(name) != name) throw new IOException($"\"{name}\" is not a file name");
            var picture = Path.Combine(folder, name);
            if (!File.Exists(picture)) throw new IOException($"the saved picture {picture} is not there");
            var target = Path.Combine(r.Host.Videos.OutputDir, name);
            var outFolder = Path.GetDirectoryName(Path.GetFullPath(target))!;
            if (OutputFiles.FolderProblem(outFolder, create: true) is { } problem) throw new IOException(problem);
            var final = OutputFiles.MoveWithoutOverwrite(picture, target);
            Log.Info("Host: picture saved as " + final);
            r.Post(CardSlideSceneBuilder.ControllerName, "addAudioSuccess", "1");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or MediaException)
        {
            Log.Error($"Host: the picture {name} could not be moved out: {ex.Message}");
            r.Post(CardSlideSceneBuilder.ControllerName, "addAudioFail", ex.Message);
        }
    }
}
