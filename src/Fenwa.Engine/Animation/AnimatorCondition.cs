namespace Fenwa.Engine.Animation;

/// <summary>One test on a parameter; a transition needs all of its conditions.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    public string Parameter = "";
    public AnimatorConditionMode Mode;
    /// <summary>Compared with float and int parameters.</summary>
    public float Threshold;

    public AnimatorCondition() { }

    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
    }

    public override string ToString() => FormattableString.Invariant($"{Parameter} {Mode} {Threshold}");
}
