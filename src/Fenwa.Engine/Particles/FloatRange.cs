namespace Fenwa.Engine.Particles;

/// <summary>A constant (<see cref="Min"/> = <see cref="Max"/>) or a value picked at random between two.</summary>
[Serializable]
public struct FloatRange
{
    public float Min, Max;

    public FloatRange(float value) { Min = value; Max = value; }
    public FloatRange(float min, float max) { Min = min; Max = max; }

    public static implicit operator FloatRange(float value) => new(value);

    public readonly bool IsConstant => Min == Max;

    /// <summary>The value at <paramref name="t"/> in 0..1 between the two ends.</summary>
    public readonly float Lerp(float t) => Min + (Max - Min) * t;

    public readonly FloatRange Scaled(float k) => new(Min * k, Max * k);

    public override readonly string ToString() => IsConstant ? FormattableString.Invariant($"{Min}") : FormattableString.Invariant($"{Min}..{Max}");
}
