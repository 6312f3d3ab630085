using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.Particles;

/// <summary>A constant colour (<see cref="Min"/> = <see cref="Max"/>) or one picked at random between two.</summary>
[Serializable]
public struct ColorRange
{
    public Color Min, Max;

    public ColorRange(Color value) { Min = value; Max = value; }
    public ColorRange(Color min, Color max) { Min = min; Max = max; }

    public static implicit operator ColorRange(Color value) => new(value);

    public readonly Color Lerp(float t) => Color.LerpUnclamped(Min, Max, t);

    public override readonly string ToString() => Min == Max ? Min.ToString() : $"{Min}..{Max}";
}
