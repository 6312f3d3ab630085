using Fenwa.Engine.Animation;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Vexa.Ombrel;

/// <summary>
/// The root of an older Ombrel theme: its own animation counts the steps it has shown
/// (<see cref="imageAnimationCount"/>, advanced by a clip event); the older image player reads
/// the count to rotate the photos through the slots of <see cref="themeAnimator"/>'s <see cref="ImageList"/>.
/// </summary>
public class ImageAnimation : Component
{
    public static ImageAnimation? instance;

    public int imageAnimationCount;
    /// <summary>Carries the theme's animator and its photo slots; on to play, off to stop.</summary>
    public SceneObject? themeAnimator;
    public AnimationClip? animClip;

    protected override void OnCreated() => instance = this;
}

/// <summary>The photo slots of an older Ombrel theme, in order, on the object of its animator.</summary>
public class ImageList : Component
{
    public static ImageList? instance;

    public List<Image> animationImageList = new();

    protected override void OnCreated() => instance = this;

    /// <summary>The theme's animation has shown one more step: its theme's count goes up.</summary>
    [ClipEvent]
    public void ImageAnimationStep()
    {
        if (SceneObject.GetComponentInParent<ImageAnimation>() is { } theme) theme.imageAnimationCount++;
    }
}
