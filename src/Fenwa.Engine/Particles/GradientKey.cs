/*
 * Pairs a colour with its position; ColorGradient sorts keys by Time and blends neighbours.
 */
using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.Particles;

[Serializable]
public struct GradientKey
{
    /// <summary>Position in 0..1.</summary>
    public float Time;
    public Color Color;

    public GradientKey(float time, Color color) { Time = time; Color = color; }
}
