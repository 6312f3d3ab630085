using Fenwa.Engine.Scene;

namespace Parlune;

/// <summary>A Parlune theme with colour variants, one shown at a time.</summary>
public partial class BWThemeImageLoop : Component
{
    public static BWThemeImageLoop? instance;

    public SceneObject[] AllTheme = Array.Empty<SceneObject>();

    protected override void OnCreated() => instance = this;
}

/// <summary>The Parlune slideshow's own music player.</summary>
public partial class MusicSelectFromSDCard : Component
{
    public static MusicSelectFromSDCard? instance;

    protected override void OnCreated() => instance = this;

    /// <summary>Plays the Parlune song again from the cut start.</summary>
    public void PlayAudio()
    {
    }
}
