using Fenwa.Engine.Scene;

namespace Vexa.Ombrel;

/// <summary>The Ombrel slideshow loader: what the particle editor's reset and replay reach.</summary>
public partial class LoadSlideShowAssetBundle : Component
{
    public static LoadSlideShowAssetBundle? instance;

    /// <summary>The slideshow theme instance on screen.</summary>
    public SceneObject? CurrentTransition;
    /// <summary>Parent of the title animation, shown for a replay with title.</summary>
    public SceneObject? titleThemeParent;

    protected override void OnCreated() => instance = this;
}
