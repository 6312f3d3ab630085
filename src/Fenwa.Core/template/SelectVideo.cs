using Fenwa.Engine.Host;
using Fenwa.Engine.Scene;

namespace Vexa;

/// <summary>The editor's user-video layer.</summary>
public class SelectVideo : Component
{
    public static SelectVideo? instance;

    /// <summary>Cleared at each load; set by the preview's replay.</summary>
    public bool isPlayStart;

    protected override void OnCreated() => instance = this;

    /// <summary>Opens a user video: path, trim start and trim end in milliseconds joined by "?".</summary>
    public void LoadVideoProcess(string data, bool isSoundPlayable)
    {
    }

    [HostMessage]
    public void ClearVideo(string temp)
    {
    }
}

/// <summary>The user-video player controller of the editor and export scenes.</summary>
public class VCR : Component
{
    public static VCR? instance;

    protected override void OnCreated() => instance = this;

    /// <summary>Seeks to the trim start.</summary>
    public void OnVideoSeekSlider()
    {
    }

    public void OnPlayButton()
    {
    }

    public void OnPauseButton()
    {
    }
}
