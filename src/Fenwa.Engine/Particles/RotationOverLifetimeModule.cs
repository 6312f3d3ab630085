namespace Fenwa.Engine.Particles;

/// <summary>Spins each particle (a speed per particle, between the range's ends).</summary>
[Serializable]
public sealed class RotationOverLifetimeModule
{
    public bool Enabled;
    /// <summary>Degrees a second, counter-clockwise.</summary>
    public FloatRange AngularVelocity = 45;
}
