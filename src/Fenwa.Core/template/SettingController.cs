using Fenwa.Engine.Scene;

namespace Vexa;

/// <summary>The particle-template preview controller of the editor scene.</summary>
public class SettingController : Component
{
    /// <summary>Set when created, never cleared.</summary>
    public static SettingController? instance;

    /// <summary>The loading panel shown during every template, photo, video and music load.</summary>
    public SceneObject? _MyLoadingPanel;

    protected override void OnCreated() => instance = this;

    /// <summary>Restarts the preview from the start ("a?b").</summary>
    public void OnReplayClick(string value)
    {
    }
}
