using System.Numerics;

namespace Fenwa.Engine.Particles;

/// <summary>Where particles start and which way they go; placed in the emitter by <see cref="Position"/> and <see cref="Rotation"/>.</summary>
[Serializable]
public sealed class ShapeModule
{
    /// <summary>Off: every particle starts at the centre going along +z.</summary>
    public bool Enabled = true;
    public ParticleShapeType Type = ParticleShapeType.Cone;
    /// <summary>Circle, cone and sphere radius; half the length of an edge.</summary>
    public float Radius = 1;
    /// <summary>Part of the radius particles start in, from the rim inwards (0 = on the rim, 1 = anywhere).</summary>
    public float RadiusThickness = 1;
    /// <summary>Cone half-angle in degrees.</summary>
    public float Angle = 25;
    /// <summary>Degrees of a circle or cone used, from +x counter-clockwise.</summary>
    public float Arc = 360;
    public Vector3 BoxSize = Vector3.One;
    public Vector3 Position;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation;
    public Vector3 Scale = Vector3.One;
}
