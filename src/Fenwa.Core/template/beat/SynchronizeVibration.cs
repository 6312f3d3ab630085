using System.Numerics;
using Fenwa.Engine.Routines;

namespace AudioSynchronizer;

/// <summary>
/// Shakes its object in its plane around the position it had on its first frame: a new random
/// offset every frame within the current radius, wide after a beat and narrow at rest.
/// </summary>
public class SynchronizeVibration : SoundSyncer
{
    /// <summary>The moving value: the current jitter radius.</summary>
    public float _currentVibrationAmount;
    /// <summary>The local position recorded on the first frame.</summary>
    public Vector3 OriginalPosition;
    public float beatVibration = 10;
    public float restVibration;
    public bool _IsAffectedToUserSetting;
    [NonSerialized] Routine? _move;

    public override void OnStart() => OriginalPosition = Transform.LocalPosition;

    public override void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
        _move = Restart(_move, ObjectVibration(beatVibration));
    }

    public override void OnUpdate()
    {
        var r = InsideUnitSphere(BeatRandom);
        Transform.LocalPosition = new Vector3(
            OriginalPosition.X + r.X * _currentVibrationAmount,
            OriginalPosition.Y + r.Y * _currentVibrationAmount,
            Transform.LocalPosition.Z);
        base.OnUpdate();
        if (!m_isBeat) _currentVibrationAmount = Lerp(_currentVibrationAmount, restVibration, RestFactor);
    }

    IEnumerator<Wait?> ObjectVibration(float target) => MoveFloat(_currentVibrationAmount, target, v => _currentVibrationAmount = v);

    /// <summary>A uniformly random point inside the unit sphere.</summary>
    internal static Vector3 InsideUnitSphere(Random random)
    {
        while (true)
        {
            var p = new Vector3(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
            if (p.LengthSquared() <= 1) return p;
        }
    }
}
