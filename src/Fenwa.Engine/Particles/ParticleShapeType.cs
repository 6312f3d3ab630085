namespace Fenwa.Engine.Particles;

/// <summary>Where particles start and which way they go (in the shape's own space).</summary>
public enum ParticleShapeType
{
    /// <summary>At the centre, in a random direction.</summary>
    Point,
    /// <summary>On a disc in the x/y plane (or its rim), outwards.</summary>
    Circle,
    /// <summary>In a box, along +z.</summary>
    Box,
    /// <summary>On a disc in the x/y plane, along +z spread by the cone's angle.</summary>
    Cone,
    /// <summary>In a ball (or on its shell), outwards.</summary>
    Sphere,
    /// <summary>On a line along x, along +y.</summary>
    Edge,
}
