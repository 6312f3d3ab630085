using Fenwa.Engine.Particles;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Timing;

namespace AudioSynchronizer;

/// <summary>
/// Grows the size-over-lifetime multiplier of one axis, or of all three, of the particle system
/// on its object on every beat. On all three, x makes the beat move and y and z follow it, one
/// step each, on the same clock.
/// </summary>
public class SynchronizeParticleSize : SoundSyncer
{
    public Axis _SelectAxis = Axis.x;
    public float beatSize;
    public float restSize;
    public bool _IsAffectedToUserSetting;
    [NonSerialized] Routine? _move;

    public override void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
        _move = Restart(_move, ParticleSimmulation(beatSize));
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_isBeat || GetComponent<ParticleSystem>() is not { } ps) return;
        var m = ps.SizeOverLifetime;
        float f = RestFactor;
        switch (_SelectAxis)
        {
            case Axis.x: m.X = Lerp(m.X, restSize, f); break;
            case Axis.y: m.Y = Lerp(m.Y, restSize, f); break;
            case Axis.z: m.Z = Lerp(m.Z, restSize, f); break;
            default:
                m.X = Lerp(m.X, restSize, f);
                m.Y = Lerp(m.Y, restSize, f);
                m.Z = Lerp(m.Z, restSize, f);
                break;
        }
    }

    IEnumerator<Wait?> ParticleSimmulation(float target)
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps is null) return NothingToMove();
        var m = ps.SizeOverLifetime;
        return _SelectAxis switch
        {
            Axis.x => MoveFloat(m.X, target, v => m.X = v),
            Axis.y => MoveFloat(m.Y, target, v => m.Y = v),
            Axis.z => MoveFloat(m.Z, target, v => m.Z = v),
            _ => AllAxes(m, target),
        };
    }

    /// <summary>x, then y, then z, on one elapsed time that is never reset.</summary>
    IEnumerator<Wait?> AllAxes(SizeOverLifetimeModule m, float target)
    {
        float elapsed = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = Get(m, axis), current = start;
            while (current != target)
            {
                current = Lerp(start, target, MoveFactor(elapsed));
                elapsed += Time.DeltaTime;
                Set(m, axis, current);
                yield return null;
            }
        }
        m_isBeat = false;
    }

    static float Get(SizeOverLifetimeModule m, int axis) => axis switch { 0 => m.X, 1 => m.Y, _ => m.Z };

    static void Set(SizeOverLifetimeModule m, int axis, float v)
    {
        switch (axis)
        {
            case 0: m.X = v; break;
            case 1: m.Y = v; break;
            default: m.Z = v; break;
        }
    }
}
