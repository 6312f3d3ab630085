namespace Fenwa.Engine.Particles;

/// <summary>A small seeded generator (SplitMix64): the same seed gives the same particles on every run.</summary>
internal struct ParticleRandom
{
    ulong _state;

    public ParticleRandom(ulong seed) => _state = seed;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    public float Range(FloatRange r) => r.Min + (r.Max - r.Min) * NextFloat();
}
