using Fenwa.Engine.Scene;

namespace tessaly;

/// <summary>The descriptor of an animated story theme; published while such a theme is open.</summary>
public class ImageManager : Component
{
    /// <summary>The open animated theme's descriptor (the first one created wins).</summary>
    public static ImageManager? instance;

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
    }
}
