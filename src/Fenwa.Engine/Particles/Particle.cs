using System.Numerics;
using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.Particles;

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    /// <summary>Seconds since birth.</summary>
    public float Age;
    public float Lifetime;
    public float StartSize;
    /// <summary>Degrees.</summary>
    public float Rotation;
    public Color StartColor;
    /// <summary>A number in 0..1 fixed at birth (rotation speed, sheet tile).</summary>
    public float Random;

    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0, 1) : 1;
}
