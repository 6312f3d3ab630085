using System.Numerics;

namespace AudioSynchronizer;

/// <summary>Moves the offset, offset pair and rotation of the UI gradient on its object on every beat.</summary>
public class SynchronizeUIGradient : SoundSyncer
{
    public bool IsSynchronizeOffset;
    public bool IsSynchronizeVerticleHorizontalOffset;
    public bool IsSynchronizeRotation;
    public bool IsSynchronizeTwoColor;
    public bool IsSynchronizeFourColor;
    public float beatOffset;
    public float restOffset;
    public Vector2 VAndHBeatOffset;
    public Vector2 VAndHRestOffset;
    public RotationType Type = RotationType.BySpeed;
    public float beatRotation;
    public float restRotation;
    /// <summary>BySpeed only: current spin speed, degrees per second.</summary>
    public float speed;
    /// <summary>BySpeed only: the angle the spin wraps to once past 180.</summary>
    public float startRotation = -180;
    public bool _IsAffectedToUserSetting;
}
