namespace Fenwa.Engine.Animation;

/// <summary>How a curve moves from one key to the next.</summary>
public enum KeyInterpolation
{
    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
    Linear,
    /// <summary>Cubic Hermite through the keys' tangents (zero tangents ease in and out).</summary>
    Smooth,
}
