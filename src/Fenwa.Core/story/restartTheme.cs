using Fenwa.Engine.Scene;

/// <summary>The animation-event relay on an open story theme's animated object.</summary>
public class restartTheme : Component
{
    public static restartTheme? instance;

    protected override void OnFirstFrame() => instance = this;

    /// <summary>Plays the theme animation's first clip from its start.</summary>
    public void continueAnimation()
    {
    }
}
