using Fenwa.Engine.Animation;
using Fenwa.Engine.Scene;
using Fenwa.Engine.UI;

namespace Vexa.Ombrel;

/// <summary>
/// The root of an Ombrel title: its animation, whose end sets <see cref="titleAnimationComplete"/>
/// (the players only read the flag and clear it), its text entries and the images that show the
/// first photo. The last one created is <see cref="instance"/>.
/// </summary>
public class TitleAnimation : Component
{
    public static TitleAnimation? instance;

    /// <summary>The title animation; its length counts into the slideshow's length.</summary>
    public AnimationClip? titleAnimationClip;
    /// <summary>Plays the title; its object is switched on to play and off to stop.</summary>
    public Animator? titleThemeAnimator;
    public bool titleAnimationComplete;
    public List<TextData> _TitleTextData = new();
    public Image[] _UserImage = Array.Empty<Image>();

    protected override void OnCreated() => instance = this;

    /// <summary>The title animation's last event: the title has ended.</summary>
    [ClipEvent]
    public void TitleAnimationEnded() => titleAnimationComplete = true;

    /// <summary>The title's length in seconds (its clip's), 0 without one.</summary>
    public float Length => titleAnimationClip?.Duration ?? 0;
}
