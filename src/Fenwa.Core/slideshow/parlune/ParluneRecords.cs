using Fenwa.Engine.Animation;
using Fenwa.Engine.UI;

namespace Parlune;

/// <summary>The photo slots of one variant of a colour-variant theme.</summary>
[Serializable]
public class ImageManager
{
    public Image[] Images = Array.Empty<Image>();
}

/// <summary>The texts of one variant of a colour-variant theme.</summary>
[Serializable]
public class ThemeTextList
{
    public Text[] _Text = Array.Empty<Text>();
}

/// <summary>The clips of one variant and the animator that plays them.</summary>
[Serializable]
public class ThemeAnim
{
    public AnimationClip[] AnimClip = Array.Empty<AnimationClip>();
    public Animator? Anim;
}
