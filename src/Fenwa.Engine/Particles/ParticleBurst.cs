namespace Fenwa.Engine.Particles;

/// <summary>A number of particles at once, at a time in each cycle, repeated <see cref="Cycles"/> times.</summary>
[Serializable]
public struct ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float Time;
    /// <summary>Particles, rounded (a random count between two when not constant).</summary>
    public FloatRange Count;
    /// <summary>How often it repeats within one cycle (0 = until the cycle ends).</summary>
    public int Cycles;
    /// <summary>Seconds between repeats.</summary>
    public float Interval;

    public ParticleBurst(float time, FloatRange count, int cycles = 1, float interval = 0.01f)
    {
        Time = time;
        Count = count;
        Cycles = cycles;
        Interval = interval;
    }
}
