/*
 * On a beat, OnBeat starts a move of the local height to beatPos; while m_isBeat is false,
 * OnUpdate eases it back to restPos by RestFactor each frame.
 */
using System.Numerics;
using Fenwa.Engine.Routines;

namespace AudioSynchronizer;

/// <summary>Lifts its object (local y; x and z stay) on every beat.</summary>
public class SynchronizePosition : SoundSyncer
{
    public float beatPos;
    public float restPos;
    public bool _IsAffectedToUserSetting;
    [NonSerialized] Routine? _move;

    public override void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
        _move = Restart(_move, MoveToPosition(beatPos));
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        if (!m_isBeat) SetHeight(Lerp(Transform.LocalPosition.Y, restPos, RestFactor));
    }

    /// <summary>
    /// Rereads the position on each call, so x and z keep whatever other code gave them during a
    /// move.
    /// </summary>
    void SetHeight(float y)
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, y, p.Z);
    }

    IEnumerator<Wait?> MoveToPosition(float target) => MoveFloat(Transform.LocalPosition.Y, target, SetHeight);
}
