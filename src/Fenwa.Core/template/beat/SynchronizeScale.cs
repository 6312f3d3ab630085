/*
 * OnBeat starts a move of the local scale to beatScale, written through Apply, which honours the
 * chosen axis; while m_isBeat is false, OnUpdate eases the whole vector to restScale.
 */
using System.Numerics;
using Fenwa.Engine.Routines;

namespace AudioSynchronizer;

/// <summary>Scales its object on every beat, on all axes or one; the return to rest is always whole.</summary>
public class SynchronizeScale : SoundSyncer
{
    public Vector3 beatScale = new(1.01f, 1.01f, 1.01f);
    public Vector3 restScale = Vector3.One;
    public Axiss _ScaleOnAxis = Axiss.All;
    public bool _IsAffectedToUserSetting;
    [NonSerialized] Routine? _move;

    public override void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
        _move = Restart(_move, MoveToScale(beatScale));
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!m_isBeat) Transform.LocalScale = Lerp(Transform.LocalScale, restScale, RestFactor);
    }

    IEnumerator<Wait?> MoveToScale(Vector3 target) => MoveVector3(Transform.LocalScale, target, Apply);

    /// <summary>
    /// Axes not chosen are set to their rest value, not left alone: for Axiss.x with s = (1.1, 1.1,
    /// 1.1) and the default rest, the scale becomes (1.1, 1, 1).
    /// </summary>
    void Apply(Vector3 s) => Transform.LocalScale = _ScaleOnAxis switch
    {
        Axiss.x => new Vector3(s.X, restScale.Y, restScale.Z),
        Axiss.y => new Vector3(restScale.X, s.Y, restScale.Z),
        Axiss.z => new Vector3(restScale.X, restScale.Y, s.Z),
        _ => s,
    };
}
