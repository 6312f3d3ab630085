using System.Numerics;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Timing;
using Fenwa.Engine.UI;

namespace AudioSynchronizer;

/// <summary>
/// Moves up to three properties of the UI gradient on its object on every beat: its offset, its
/// offset pair and its rotation, each when its flag is set. The rotation either spins at a speed
/// that beats change (<see cref="RotationType.BySpeed"/>, wrapping to <see cref="startRotation"/>
/// once past 180) or is the angle the beats move (<see cref="RotationType.Inherent"/>).
/// The three moves share one beat state: the first to arrive lets the return to rest act on all.
/// </summary>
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
    [NonSerialized] Routine? _offsetMove, _pairMove, _rotationMove;

    public override void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
        if (IsSynchronizeOffset) _offsetMove = Restart(_offsetMove, UIGradientOffset(beatOffset));
        if (IsSynchronizeVerticleHorizontalOffset) _pairMove = Restart(_pairMove, UIGradientVerticleAndHorizontalOffset(VAndHBeatOffset));
        if (IsSynchronizeRotation) _rotationMove = Restart(_rotationMove, UIGradientRotation(beatRotation));
    }

    public override void OnUpdate()
    {
        var gradient = GetComponent<GradientEffect>();
        if (gradient is not null && IsSynchronizeRotation && Type == RotationType.BySpeed)
        {
            if (gradient.Rotation > 180) gradient.Rotation = startRotation;
            gradient.Rotation += speed * Time.DeltaTime;
        }
        base.OnUpdate();
        if (m_isBeat || gradient is null) return;
        float f = RestFactor;
        if (IsSynchronizeOffset) gradient.Offset = Lerp(gradient.Offset, restOffset, f);
        if (IsSynchronizeVerticleHorizontalOffset) gradient.Offset2 = Lerp(gradient.Offset2, VAndHRestOffset, f);
        if (IsSynchronizeRotation)
        {
            if (Type == RotationType.BySpeed) speed = Lerp(speed, restRotation, f);
            else gradient.Rotation = Lerp(gradient.Rotation, restRotation, f);
        }
    }

    IEnumerator<Wait?> UIGradientOffset(float target)
    {
        var g = GetComponent<GradientEffect>();
        return g is null ? NothingToMove() : MoveFloat(g.Offset, target, v => g.Offset = v);
    }

    IEnumerator<Wait?> UIGradientVerticleAndHorizontalOffset(Vector2 target)
    {
        var g = GetComponent<GradientEffect>();
        return g is null ? NothingToMove() : MoveVector2(g.Offset2, target, v => g.Offset2 = v);
    }

    IEnumerator<Wait?> UIGradientRotation(float target)
    {
        var g = GetComponent<GradientEffect>();
        if (g is null) return NothingToMove();
        return Type == RotationType.BySpeed
            ? MoveFloat(speed, target, v => speed = v)
            : MoveFloat(g.Rotation, target, v => g.Rotation = v);
    }
}
