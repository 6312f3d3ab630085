using System.Numerics;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Routines;

namespace AudioSynchronizer;

/// <summary>
/// Raises the noise strength of the particle system on its object on every beat: the three
/// per-axis strengths when its noise has separate axes, else the single strength.
/// </summary>
public class SynchronizeParticleNoice : SoundSyncer
{
    /// <summary>Beat value of the single strength.</summary>
    public float beatNoice;
    public float restNoice;
    /// <summary>Beat value of the per-axis strengths.</summary>
    public Vector3 _beatNoice;
    public Vector3 _restNoice;
    public bool _IsAffectedToUserSetting;
    [NonSerialized] Routine? _move;

    public override void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
        _move = Restart(_move, ParticleNoice(beatNoice, _beatNoice));
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (m_isBeat || GetComponent<ParticleSystem>() is not { } ps) return;
        var noise = ps.Noise;
        if (noise.SeparateAxes) SetAxes(noise, Lerp(Axes(noise), _restNoice, RestFactor));
        else noise.Strength = Lerp(noise.Strength, restNoice, RestFactor);
    }

    IEnumerator<Wait?> ParticleNoice(float single, Vector3 perAxis)
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps is null) return NothingToMove();
        var noise = ps.Noise;
        return noise.SeparateAxes
            ? MoveVector3(Axes(noise), perAxis, v => SetAxes(noise, v))
            : MoveFloat(noise.Strength, single, v => noise.Strength = v);
    }

    static Vector3 Axes(NoiseModule n) => new(n.StrengthX, n.StrengthY, n.StrengthZ);

    static void SetAxes(NoiseModule n, Vector3 v)
    {
        n.StrengthX = v.X;
        n.StrengthY = v.Y;
        n.StrengthZ = v.Z;
    }
}
