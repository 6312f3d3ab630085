using Fenwa.Engine.Scene;

namespace Sonvelo;

/// <summary>
/// The one run flag every slide clock obeys. It lives in the scene, never in a theme, so one
/// exists while a slideshow runs; the last one created is the live one.
/// </summary>
public class SlideManager : Component
{
    public static SlideManager? instance;

    public bool IsSlideshowStarted;

    protected override void OnCreated() => instance = this;

    /// <summary>The live run flag's owner; fails when the scene has none.</summary>
    internal static SlideManager Require() =>
        Exists(instance) ? instance! : throw new InvalidOperationException("there is no slide manager in the scene");
}
