using Fenwa.Engine.Animation;

namespace Fenwa.Engine.Particles;

/// <summary>Scales each particle by a curve over its life (0..1) and by multipliers.</summary>
[Serializable]
public sealed class SizeOverLifetimeModule
{
    public bool Enabled;
    /// <summary>Factor over normalised age 0..1.</summary>
    public AnimationCurve Curve = AnimationCurve.Constant(1);
    /// <summary>Width and height get <see cref="X"/> and <see cref="Y"/>; otherwise both get <see cref="X"/>.</summary>
    public bool SeparateAxes;
    public float X = 1, Y = 1, Z = 1;
}
