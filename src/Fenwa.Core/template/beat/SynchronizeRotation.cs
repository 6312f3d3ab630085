using System.Numerics;

namespace AudioSynchronizer;

/// <summary>Spins its object about local z; beats change the spin speed.</summary>
public class SynchronizeRotation : SoundSyncer
{
    public float beatSpeed;
    public float restSpeed;
    /// <summary>Current spin speed, degrees per second.</summary>
    public float speed;
    /// <summary>Spin clockwise (negative angle about local z).</summary>
    public bool ClockWise;
    public bool _IsAffectedToUserSetting;
}
