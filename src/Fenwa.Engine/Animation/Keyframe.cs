namespace Fenwa.Engine.Animation;

/// <summary>A value at a time, with the interpolation towards the next key.</summary>
[Serializable]
public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>Interpolation from this key to the next one.</summary>
    public KeyInterpolation Interpolation;
    /// <summary>Slopes (value per second) arriving at and leaving this key, used by smooth segments.</summary>
    public float InTangent, OutTangent;

    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Linear, float inTangent = 0, float outTangent = 0)
    {
        Time = time;
        Value = value;
        Interpolation = interpolation;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public override readonly string ToString() => FormattableString.Invariant($"{Time:0.###}s={Value:0.###} {Interpolation}");
}
