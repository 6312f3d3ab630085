using Fenwa.Engine.Animation;
using Fenwa.Engine.Scene;

namespace Sonvelo;

/// <summary>The root of an Ombrel slideshow theme: its three layout variants, of which only the portrait one is shown.</summary>
public class SlideShowData : Component
{
    /// <summary>Carries the <see cref="SlideShowManager"/> and <see cref="ImagesManager"/> that play the slides.</summary>
    public SceneObject? PortraitTemplate;
    public Animator? PortraitAnimator;
    public SceneObject? LandscapeTemplate;
    public Animator? LandscapeAnimator;
    public SceneObject? SquareTemplate;
    public Animator? SquareAnimator;

    /// <summary>Shows the portrait variant and hides the other two.</summary>
    public void ShowPortraitOnly()
    {
        if (Exists(PortraitTemplate)) PortraitTemplate!.SetActive(true);
        if (Exists(LandscapeTemplate)) LandscapeTemplate!.SetActive(false);
        if (Exists(SquareTemplate)) SquareTemplate!.SetActive(false);
    }
}
