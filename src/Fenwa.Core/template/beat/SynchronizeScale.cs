using System.Numerics;

namespace AudioSynchronizer;

/// <summary>Scales its object on every beat.</summary>
public class SynchronizeScale : SoundSyncer
{
    public Vector3 beatScale = new(1.01f, 1.01f, 1.01f);
    public Vector3 restScale = Vector3.One;
    public Axiss _ScaleOnAxis = Axiss.All;
    public bool _IsAffectedToUserSetting;
}
