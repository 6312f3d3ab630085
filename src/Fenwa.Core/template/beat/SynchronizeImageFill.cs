using System.Numerics;

namespace AudioSynchronizer;

/// <summary>Fills the image on its object on every beat; pairs with the level meter.</summary>
public class SynchronizeImageFill : SoundSyncer
{
    public float BeatAmount;
    public float RestAmount;
    public bool _IsAffectedToUserSetting;
    public string Speed = "";
}
