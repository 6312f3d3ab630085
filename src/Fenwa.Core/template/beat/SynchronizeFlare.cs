using System.Numerics;

namespace AudioSynchronizer;

/// <summary>Brightens the lens flare on its object on every beat.</summary>
public class SynchronizeFlare : SoundSyncer
{
    public float beatBrightness = 10;
    public float restBrightness;
    public bool _IsAffectedToUserSetting;
}
