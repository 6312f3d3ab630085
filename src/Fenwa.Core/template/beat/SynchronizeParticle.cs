using Fenwa.Engine.Particles;
using Fenwa.Engine.Routines;

namespace AudioSynchronizer;

/// <summary>Speeds up the simulation of the particle system on its object on every beat.</summary>
public class SynchronizeParticle : SoundSyncer
{
    /// <summary>Beat value; the user's simulation setting writes it.</summary>
    public float beatSimulation;
    public float restSimulation;
    public bool _IsAffectedToUserSetting;
    [NonSerialized] Routine? _move;

    public override void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
        _move = Restart(_move, ParticleSimmulation(beatSimulation));
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!m_isBeat && GetComponent<ParticleSystem>() is { } ps)
            ps.Main.SimulationSpeed = Lerp(ps.Main.SimulationSpeed, restSimulation, RestFactor);
    }

    IEnumerator<Wait?> ParticleSimmulation(float target)
    {
        var ps = GetComponent<ParticleSystem>();
        return ps is null ? NothingToMove() : MoveFloat(ps.Main.SimulationSpeed, target, v => ps.Main.SimulationSpeed = v);
    }
}
