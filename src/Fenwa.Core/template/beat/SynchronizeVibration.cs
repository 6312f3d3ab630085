using System.Numerics;

namespace AudioSynchronizer;

/// <summary>Shakes its object in its plane, strongly after a beat and weakly at rest.</summary>
public class SynchronizeVibration : SoundSyncer
{
    /// <summary>The moving value: the current jitter radius.</summary>
    public float _currentVibrationAmount;
    /// <summary>The local position recorded on the first frame.</summary>
    public Vector3 OriginalPosition;
    public float beatVibration = 10;
    public float restVibration;
    public bool _IsAffectedToUserSetting;
}
