using Fenwa.Engine.Scene;

namespace AudioSynchronizer;

/// <summary>A level meter: shows the segments whose threshold is below the fill of the image on its object.</summary>
public class ImageFill : Component
{
    public SceneObject[]? _Object;
    [NonSerialized] public float[]? _value;
}
