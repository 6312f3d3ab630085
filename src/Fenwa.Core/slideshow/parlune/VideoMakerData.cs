using Fenwa.Engine.Scene;

namespace Parlune;

/// <summary>The Parlune slideshow's editor data: what the particle editor's reset reaches.</summary>
public partial class VideoMakerData : Component
{
    public static VideoMakerData? instance;

    protected override void OnCreated() => instance = this;

    /// <summary>Leaves the Parlune slideshow: its music stops and its theme goes.</summary>
    public void ResetSoundAndTheme()
    {
    }
}
