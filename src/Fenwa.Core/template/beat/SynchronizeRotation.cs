using System.Numerics;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Timing;

namespace AudioSynchronizer;

/// <summary>Spins its object about its local z axis all the time; beats change the spin speed.</summary>
public class SynchronizeRotation : SoundSyncer
{
    public float beatSpeed;
    public float restSpeed;
    /// <summary>Current spin speed, degrees per second.</summary>
    public float speed;
    /// <summary>Spin clockwise (negative angle about local z).</summary>
    public bool ClockWise;
    public bool _IsAffectedToUserSetting;
    [NonSerialized] Routine? _move;

    public override void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
        _move = Restart(_move, RotationSpeed(beatSpeed));
    }

    public override void OnUpdate()
    {
        float turn = speed * Time.DeltaTime;
        if (turn != 0) Transform.Rotate(Vector3.UnitZ, ClockWise ? -turn : turn);
        base.OnUpdate();
        if (!m_isBeat) speed = Lerp(speed, restSpeed, RestFactor);
    }

    IEnumerator<Wait?> RotationSpeed(float target) => MoveFloat(speed, target, v => speed = v);
}
