namespace Fenwa.Engine.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles live in the emitter's space and move with it.</summary>
    Local,
    /// <summary>Particles are left behind where they were emitted.</summary>
    World,
}
