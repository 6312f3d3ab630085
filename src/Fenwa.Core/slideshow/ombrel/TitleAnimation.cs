using Fenwa.Engine.Animation;
using Fenwa.Engine.Scene;

namespace Vexa.Ombrel;

/// <summary>The component on an Ombrel title instance: its animator, clip and text slots.</summary>
public partial class TitleAnimation : Component
{
    public Animator? titleThemeAnimator;
    public AnimationClip? titleAnimationClip;
    public List<TextData> _TitleTextData = new();
}
