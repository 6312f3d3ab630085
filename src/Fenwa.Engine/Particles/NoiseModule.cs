namespace Fenwa.Engine.Particles;

/// <summary>A smooth turbulence field that pushes particles around.</summary>
[Serializable]
public sealed class NoiseModule
{
    public bool Enabled;
    /// <summary>Push in units a second, on every axis.</summary>
    public float Strength = 1;
    /// <summary>Use <see cref="StrengthX"/>, <see cref="StrengthY"/>, <see cref="StrengthZ"/> instead of <see cref="Strength"/>.</summary>
    public bool SeparateAxes;
    public float StrengthX = 1, StrengthY = 1, StrengthZ = 1;
    /// <summary>Features per unit: higher is finer turbulence.</summary>
    public float Frequency = 0.5f;
    /// <summary>How fast the field drifts through time.</summary>
    public float ScrollSpeed;
}
