using Fenwa.Engine.Async;

namespace Fenwa.Engine.Routines;

/// <summary>
/// What a routine waits for before its next step. Yielding null waits one frame.
/// Scaled waits stand still while the time scale is 0; real-time waits do not.
/// </summary>
public abstract class Wait
{
    public static Wait? NextFrame => null;
    public static Wait Seconds(double seconds) => new SecondsWait(seconds, scaled: true);
    public static Wait RealSeconds(double seconds) => new SecondsWait(seconds, scaled: false);
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());
    public static Wait For(AsyncOperation operation) => new UntilWait(() => operation.IsDone);
    public static Wait For(Routine routine) => new UntilWait(() => routine.IsFinished);
    /// <summary>Runs a nested routine on the same owner and waits for it to end.</summary>
    public static Wait For(IEnumerator<Wait?> nested) => new NestedWait(nested);

    /// <summary>Called when the routine starts waiting.</summary>
    internal virtual void Begin(Scene.World world, Routine routine) { }
    /// <summary>True once the routine may take its next step.</summary>
    internal abstract bool Ready(Scene.World world);
    /// <summary>The waiting routine was stopped.</summary>
    internal virtual void Cancel() { }
}

sealed class SecondsWait(double seconds, bool scaled) : Wait
{
    double _until;
    internal override void Begin(Scene.World world, Routine routine) =>
        _until = (scaled ? world.Time.Scaled : world.Time.Unscaled) + seconds;
    internal override bool Ready(Scene.World world) =>
        (scaled ? world.Time.Scaled : world.Time.Unscaled) >= _until - 1e-9;
}

sealed class UntilWait(Func<bool> condition) : Wait
{
    internal override bool Ready(Scene.World world) => condition();
}

sealed class NestedWait(IEnumerator<Wait?> body) : Wait
{
    Routine? _inner;
    internal override void Begin(Scene.World world, Routine routine) =>
        _inner = world.Routines.Start(routine.Owner, body);
    internal override bool Ready(Scene.World world) => _inner is null || _inner.IsFinished;
    internal override void Cancel() => _inner?.Stop();
}
