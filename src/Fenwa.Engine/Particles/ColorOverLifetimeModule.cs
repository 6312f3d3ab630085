namespace Fenwa.Engine.Particles;

/// <summary>Multiplies each particle's start colour by a gradient over its life (0..1).</summary>
[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool Enabled;
    public ColorGradient Gradient = new();
}
