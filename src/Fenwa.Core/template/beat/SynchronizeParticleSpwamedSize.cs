using Fenwa.Engine.Particles;
using Fenwa.Engine.Routines;

namespace AudioSynchronizer;

/// <summary>
/// Raises the minimum particle size of the particle system on its object on every beat. The
/// moving value is <see cref="size"/>, applied before the beat test, so the particles show the
/// value the previous frame left.
/// </summary>
public class SynchronizeParticleSpwamedSize : SoundSyncer
{
    public float beatSize;
    public float restSize;
    /// <summary>The moving value, applied to the renderer every frame.</summary>
    public float size;
    public bool _IsAffectedToUserSetting;
    [NonSerialized] Routine? _move;

    public override void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
        _move = Restart(_move, SpwamSize(beatSize));
    }

    public override void OnUpdate()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps is not null) ps.RendererSettings.MinParticleSize = size;
        base.OnUpdate();
        if (!m_isBeat && ps is not null) size = Lerp(size, restSize, RestFactor);
    }

    IEnumerator<Wait?> SpwamSize(float target) =>
        GetComponent<ParticleSystem>() is null ? NothingToMove() : MoveFloat(size, target, v => size = v);
}
