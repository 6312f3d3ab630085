using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.Particles;

/// <summary>What every particle starts with, and how the system runs. Plain fields, cheap to change every frame.</summary>
[Serializable]
public sealed class MainModule
{
    /// <summary>Starts when the object first becomes active (and again each time it is enabled).</summary>
    public bool PlayOnCreation = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5;
    public bool Looping = true;
    /// <summary>A looping system starts as if it had run one full cycle already.</summary>
    public bool Prewarm;
    public int MaxParticles = 1000;
    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.Local;
    /// <summary>Multiplies the frame's scaled time (0 stands still).</summary>
    public float SimulationSpeed = 1;
    /// <summary>Seconds.</summary>
    public FloatRange StartLifetime = 5;
    /// <summary>Units a second along the shape's direction.</summary>
    public FloatRange StartSpeed = 5;
    /// <summary>World units.</summary>
    public FloatRange StartSize = 1;
    /// <summary>Degrees, counter-clockwise as the camera sees it.</summary>
    public FloatRange StartRotation = 0;
    public ColorRange StartColor = Color.White;
    /// <summary>Multiplies a gravity of 9.81 units/s² down the world's y axis.</summary>
    public float GravityModifier;
    /// <summary>Random seed; 0 = one derived from the object, the same on every run of the same scene.</summary>
    public uint Seed;
}
