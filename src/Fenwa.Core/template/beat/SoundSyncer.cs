using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Routines;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace AudioSynchronizer;

/// <summary>
/// Base of every beat-reactive effect. A beat is the published level
/// (<see cref="Spectrolizer.spectrumValue"/>) crossing <see cref="Beats"/> in either direction,
/// more than <see cref="timeStep"/> seconds after the last one; a level equal to the threshold
/// counts as below.
///
/// Every effect moves one property: on a beat, a routine carries it from where it is to the beat
/// value in <see cref="timeToBeat"/> seconds (one step a frame); between beats it glides back to
/// the rest value at <see cref="restSmoothTime"/> per second. Per frame: <see cref="OnUpdate"/>
/// (pre-step, beat test, return to rest); first frame: <see cref="OnStart"/>. All timing is
/// scaled frame time, so a frozen time scale freezes the effects.
/// </summary>
public class SoundSyncer : Component
{
    /// <summary>Threshold on the published level.</summary>
    public float Beats = 10;
    /// <summary>Seconds that must have passed (strictly more) since the last beat.</summary>
    public float timeStep = 0.005f;
    /// <summary>Seconds the move to the beat value takes.</summary>
    public float timeToBeat = 0.025f;
    /// <summary>Rate of the return to rest, per second.</summary>
    public float restSmoothTime = 7;
    [NonSerialized] public float m_previousAudioValue;
    [NonSerialized] public float m_audioValue;
    [NonSerialized] public float m_timer;
    /// <summary>From a beat until its move reached the target; the return to rest waits meanwhile.</summary>
    [NonSerialized] public bool m_isBeat;

    /// <summary>
    /// The time step content gives effects that should pulse once per kick: a kick's level
    /// crosses the threshold on the way up and again on the way down (33 to 100 ms later); with
    /// this step only the first crossing beats.
    /// </summary>
    public const float ContentTimeStep = 0.15f;

    /// <summary>Random source of beat colours and jitter; seeded, so a recording repeats.</summary>
    internal static Random BeatRandom = new(20240611);

    public virtual void OnBeat()
    {
        m_timer = 0;
        m_isBeat = true;
    }

    /// <summary>The beat test; effects call it from their own per-frame step.</summary>
    public virtual void OnUpdate()
    {
        float previous = m_audioValue;
        m_previousAudioValue = previous;
        m_audioValue = Spectrolizer.spectrumValue;
        if (previous > Beats && m_audioValue <= Beats && m_timer > timeStep) OnBeat();
        else if (previous <= Beats && m_audioValue > Beats && m_timer > timeStep) OnBeat();
        m_timer += Time.DeltaTime;
    }

    public virtual void OnStart()
    {
    }

    protected override void OnFirstFrame() => OnStart();

    protected override void OnDisabled()
    {
        // deactivating the object stops the beat move; left set, the flag would hold the
        // property at its partly moved value until some later move arrives
        if (!SceneObject.ActiveInHierarchy) m_isBeat = false;
    }

    protected override void OnFrame()
    {
        if (!BeatBench.Enabled)
        {
            OnUpdate();
            return;
        }
        long t = BeatBench.Begin();
        OnUpdate();
        BeatBench.End(t);
    }

    // ---- the two movements ----------------------------------------------------------------

    /// <summary>a + (b − a) × f with f clamped to [0, 1]; a factor of 1 gives exactly b.</summary>
    public static float Lerp(float a, float b, float f)
    {
        f = Clamp01(f);
        return f >= 1 ? b : a + (b - a) * f;
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float f)
    {
        f = Clamp01(f);
        return f >= 1 ? b : a + (b - a) * f;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float f)
    {
        f = Clamp01(f);
        return f >= 1 ? b : a + (b - a) * f;
    }

    public static Color Lerp(Color a, Color b, float f)
    {
        f = Clamp01(f);
        return f >= 1 ? b : Color.LerpUnclamped(a, b, f);
    }

    static float Clamp01(float f) => f > 0 ? (f < 1 ? f : 1) : 0; // NaN → 0

    /// <summary>Approximate equality of vectors and colours: squared distance below 1e-10.</summary>
    public static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;
    public static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    public static bool Same(Color a, Color b) => Vector4.DistanceSquared(a.ToVector4(), b.ToVector4()) < 1e-10f;

    /// <summary>This frame's factor of the return to rest.</summary>
    protected float RestFactor => restSmoothTime * Time.DeltaTime;

    /// <summary>How far a beat move is after <paramref name="elapsed"/> seconds; a zero duration jumps.</summary>
    protected float MoveFactor(float elapsed) => timeToBeat > 0 ? elapsed / timeToBeat : 1;

    /// <summary>Stops <paramref name="running"/> and starts <paramref name="move"/> in its place (its first step runs now).</summary>
    protected Routine Restart(Routine? running, IEnumerator<Wait?> move)
    {
        running?.Stop();
        if (BeatBench.Enabled) BeatBench.CountBeat();
        return StartRoutine(BeatBench.Enabled ? BeatBench.Timed(move) : move);
    }

    /// <summary>The beat move of one number from <paramref name="start"/>, applied every step.</summary>
    protected IEnumerator<Wait?> MoveFloat(float start, float target, Action<float> apply)
    {
        float current = start, elapsed = 0;
        while (current != target)
        {
            current = Lerp(start, target, MoveFactor(elapsed));
            elapsed += Time.DeltaTime;
            apply(current);
            yield return null;
        }
        m_isBeat = false;
    }

    protected IEnumerator<Wait?> MoveVector2(Vector2 start, Vector2 target, Action<Vector2> apply)
    {
        Vector2 current = start;
        float elapsed = 0;
        while (!Same(current, target))
        {
            current = Lerp(start, target, MoveFactor(elapsed));
            elapsed += Time.DeltaTime;
            apply(current);
            yield return null;
        }
        m_isBeat = false;
    }

    protected IEnumerator<Wait?> MoveVector3(Vector3 start, Vector3 target, Action<Vector3> apply)
    {
        Vector3 current = start;
        float elapsed = 0;
        while (!Same(current, target))
        {
            current = Lerp(start, target, MoveFactor(elapsed));
            elapsed += Time.DeltaTime;
            apply(current);
            yield return null;
        }
        m_isBeat = false;
    }

    /// <summary>A beat move with nothing to move: ends at once.</summary>
    protected IEnumerator<Wait?> NothingToMove()
    {
        m_isBeat = false;
        yield break;
    }
}
