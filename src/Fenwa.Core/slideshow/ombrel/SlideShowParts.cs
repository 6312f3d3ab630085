using Fenwa.Engine.Scene;

namespace Sonvelo;

/// <summary>The component on an Ombrel slideshow theme instance; its portrait template carries the managers.</summary>
public partial class SlideShowData : Component
{
    public SceneObject? PortraitTemplate;
}

/// <summary>Times the slides of an Ombrel slideshow theme.</summary>
public partial class SlideShowManager : Component
{
    /// <summary>Seconds per photo.</summary>
    public float Duration;
    /// <summary>Seconds of all photos.</summary>
    public float TotalDuration;

    /// <summary>Starts the slides again from the first one.</summary>
    public void RestartAnimation()
    {
    }

    /// <summary>Puts the slides back to the start, waiting for the title.</summary>
    public void ResetTemplate()
    {
    }
}

/// <summary>Shows the photos of an Ombrel slideshow theme.</summary>
public partial class ImagesManager : Component
{
    public int TotalNoOfImage;

    public void RestartSlideshow()
    {
    }

    public void ResetTemplate()
    {
    }
}
