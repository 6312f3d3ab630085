using System.Numerics;

namespace AudioSynchronizer;

/// <summary>Raises the intensity of the light on its object on every beat (3D lights only).</summary>
public class SynchronizeLight : SoundSyncer
{
    public float _currentIntensityAmount;
    public LightType _LigthType = LightType._2D;
    public float beatIntensity;
    public float restIntensity;
    public bool _IsAffectedToUserSetting;
}
