using Fenwa.Engine.UI;

namespace Sonvelo;

/// <summary>One slide: the image elements that together show one photo.</summary>
[Serializable]
public class ImageManager
{
    public Image[] ImageList = Array.Empty<Image>();
}
