using Fenwa.Core.scenes;
using Fenwa.Engine.Diagnostics;
using Fenwa.Engine.Raylib;
using Fenwa.Engine.Scene;
using Raylib_cs;

namespace Fenwa.Desktop.Host;

/// <summary>
/// What the host app's template screens send, from the keyboard of the preview window:
/// N / P the next or previous sample theme (a particle-only reload), R replay, 1 / 2 / 3 the
/// frame size (the whole request again at that size).
/// </summary>
public sealed class TemplateKeys(TemplateRequests content) : IFrameSystem
{
    int _theme;
    string _size = "0";

    public void Tick(World world)
    {
        if (!RaylibWindow.IsOpen) return;
        if (Raylib.IsKeyPressed(KeyboardKey.N)) Theme(world, +1);
        if (Raylib.IsKeyPressed(KeyboardKey.P)) Theme(world, -1);
        if (Raylib.IsKeyPressed(KeyboardKey.R)) world.Inbox.Post(nameof(Vexa.SettingController), nameof(Vexa.SettingController.OnReplayClick), "1?1");
        if (Raylib.IsKeyPressed(KeyboardKey.One)) Size(world, "0");
        if (Raylib.IsKeyPressed(KeyboardKey.Two)) Size(world, "1");
        if (Raylib.IsKeyPressed(KeyboardKey.Three)) Size(world, "2");
    }

    void Theme(World world, int step)
    {
        if (content.Themes.Count == 0) return;
        _theme = ((_theme + step) % content.Themes.Count + content.Themes.Count) % content.Themes.Count;
        var path = content.Themes[_theme];
        Log.Info($"Key: theme {Path.GetFileNameWithoutExtension(path)}");
        world.Inbox.Post(nameof(Vexa.TemplateLoader), nameof(Vexa.TemplateLoader.LoadParticle), path + "?" + Path.GetFileNameWithoutExtension(path));
    }

    void Size(World world, string size)
    {
        if (size == _size) return;
        _size = size;
        Log.Info($"Key: frame size {size}");
        world.Inbox.Post(nameof(Vexa.TemplateLoader), nameof(Vexa.TemplateLoader.LoadWholeData), content.RequestJson(_theme, size: size));
    }

    /// <summary>
    /// With no script, the editor scene starts on the default request (the first sample theme, the
    /// sample photos, the first sample song), as the host's template screen would send it, and
    /// asks for the live thumbnails of the filter and transition templates.
    /// </summary>
    public static void StartDefault(World world, bool window, string? contentDir = null)
    {
        var content = contentDir is null ? TemplateRequests.ForRepository() : new TemplateRequests(contentDir);
        var missing = content.Missing();
        if (missing.Count > 0)
        {
            Log.Error($"No default template request: the sample content has no {string.Join(", ", missing)} in {content.ContentDir}; run 'fenwa content build'");
            return;
        }
        Log.Info("Default request: " + Path.GetFileNameWithoutExtension(content.Themes[0]) + " with " + content.Photos.Count + " photos and " + Path.GetFileName(content.Songs[0]));
        world.Inbox.Post(nameof(Vexa.TemplateLoader), nameof(Vexa.TemplateLoader.LoadWholeData), content.RequestJson());
        world.Inbox.Post(nameof(Vexa.LivePreviewForFilterAndTransition), nameof(Vexa.LivePreviewForFilterAndTransition.LoadLivePreviews), "");
        if (window)
        {
            world.AddSystem(new TemplateKeys(content));
            Log.Info("Keys: N / P next or previous theme, R replay, 1 / 2 / 3 portrait, insta-portrait or square");
        }
    }
}
