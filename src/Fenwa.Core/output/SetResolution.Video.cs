using Fenwa.Engine.Scene;

namespace tessaly;

public partial class SetResolution
{
    /// <summary>The story layout's main parent; the user video's fit mode sizes itself against it.</summary>
    public RectTransform? MainParent;

    /// <summary>The theme canvas; the user video's zoom range is measured against it.</summary>
    public RectTransform? _ThemeCanvas;
}
