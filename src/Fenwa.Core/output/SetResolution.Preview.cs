using Fenwa.Engine.Scene;

namespace tessaly;

public partial class SetResolution
{
    /// <summary>The preview area the host's bottom share leaves for the story.</summary>
    public RectTransform? previewAreaheight;
    /// <summary>The theme's frame inside the preview area.</summary>
    public RectTransform? ThemeArea;
    /// <summary>The portrait and square backdrops behind the normal preview.</summary>
    public SceneObject? _PreviewPortrateBack, _PreviewSquareBack;
    /// <summary>The theme parent: the theme's own parent and the overlay video.</summary>
    public SceneObject? themeSpawner;

    /// <summary>The camera back on the whole screen, as the full-screen preview needs.</summary>
    public void normalCameraViewPortRect()
    {
    }
}
