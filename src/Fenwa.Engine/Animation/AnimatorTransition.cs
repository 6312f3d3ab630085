namespace Fenwa.Engine.Animation;

/// <summary>
/// A way out of a state into <see cref="To"/>: taken on the first update where every condition
/// holds and, with <see cref="HasExitTime"/>, the state's normalised time has reached
/// <see cref="ExitTime"/> (a looping state reaches it again on every pass, at ExitTime + 1,
/// + 2 ...; its conditions are tested as it passes). Triggers it tests are used up when it is taken.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string To = "";
    public bool HasExitTime;
    /// <summary>Normalised time of the state (1 = one pass of its clip).</summary>
    public float ExitTime = 1;
    public List<AnimatorCondition> Conditions = new();

    public AnimatorTransition() { }

    public AnimatorTransition(string to, params AnimatorCondition[] conditions)
    {
        To = to;
        Conditions = conditions.ToList();
    }

    /// <summary>A transition taken once the state reaches <paramref name="exitTime"/> (and the conditions hold).</summary>
    public static AnimatorTransition AfterExitTime(string to, float exitTime = 1, params AnimatorCondition[] conditions) =>
        new(to, conditions) { HasExitTime = true, ExitTime = exitTime };

    public override string ToString() => $"-> {To}";
}
