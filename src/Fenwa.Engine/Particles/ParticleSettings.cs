/*
 * Gathers the modules of one particle system and validates them together. Check first replaces
 * null modules, arrays and curves with defaults, changing the record itself, then tests the
 * numbers and adds a message to the caller's list for each failed test. Bad numbers are reported
 * but left as they are, so the caller has to look at the list before using the record.
 */
using System.Globalization;
using System.Numerics;
using Fenwa.Engine.IO;
using Fenwa.Engine.Rendering;

namespace Fenwa.Engine.Particles;

/// <summary>Everything a particle system does, as one plain record (stored as JSON, copied with its object).</summary>
[Serializable]
public sealed class ParticleSettings : ICheckedRecord
{
    /// <summary>More particles than this in one system are refused (a broken file must not eat the memory).</summary>
    public const int ParticleLimit = 100_000;

    public MainModule Main = new();
    public EmissionModule Emission = new();
    public ShapeModule Shape = new();
    public NoiseModule Noise = new();
    public SizeOverLifetimeModule SizeOverLifetime = new();
    public ColorOverLifetimeModule ColorOverLifetime = new();
    public RotationOverLifetimeModule RotationOverLifetime = new();
    public ParticleRendererSettings Renderer = new();

    public void Check(List<string> problems)
    {
        // The field initialisers don't help once a null has been assigned, and everything below
        // dereferences these modules. Modules come first because the next lines reach into them.
        Main ??= new(); Emission ??= new(); Shape ??= new(); Noise ??= new();
        SizeOverLifetime ??= new(); ColorOverLifetime ??= new(); RotationOverLifetime ??= new(); Renderer ??= new();
        Emission.Bursts ??= Array.Empty<ParticleBurst>();
        SizeOverLifetime.Curve ??= Animation.AnimationCurve.Constant(1);
        ColorOverLifetime.Gradient ??= new();
        ColorOverLifetime.Gradient.Keys ??= Array.Empty<GradientKey>();

        // Reports one problem per call however many values fail, so a group shares one name.
        void Finite(string name, params float[] values)
        {
            if (values.Any(v => !float.IsFinite(v))) problems.Add($"particle settings: {name} is not a finite number");
        }
        void AtLeast(string name, float v, float min)
        {
            // Non-finite values are skipped here because Finite already reports them; negative
            // infinity would otherwise be listed twice.
            if (float.IsFinite(v) && v < min) problems.Add($"particle settings: {name} is {v.ToString(CultureInfo.InvariantCulture)}, below {min.ToString(CultureInfo.InvariantCulture)}");
        }
        void Range(string name, FloatRange r) => Finite(name, r.Min, r.Max);
        void Vec(string name, Vector3 v) => Finite(name, v.X, v.Y, v.Z);
        void Col(string name, Color c) => Finite(name, c.R, c.G, c.B, c.A);

        var m = Main;
        Finite("main duration", m.Duration); AtLeast("main duration", m.Duration, 0.01f);
        Finite("simulation speed", m.SimulationSpeed); AtLeast("simulation speed", m.SimulationSpeed, 0);
        Finite("gravity modifier", m.GravityModifier);
        if (m.MaxParticles < 0 || m.MaxParticles > ParticleLimit) problems.Add($"particle settings: max particles is {m.MaxParticles}, allowed 0..{ParticleLimit}");
        Range("start lifetime", m.StartLifetime); Range("start speed", m.StartSpeed); Range("start size", m.StartSize); Range("start rotation", m.StartRotation);
        Col("start colour", m.StartColor.Min); Col("start colour", m.StartColor.Max);

        Finite("emission rate", Emission.RateOverTime); AtLeast("emission rate", Emission.RateOverTime, 0);
        foreach (var b in Emission.Bursts)
        {
            Finite("burst", b.Time, b.Count.Min, b.Count.Max, b.Interval);
            // The ends may come in either order, so the smaller is tested: a count of 5..-1 is
            // reported as -1.
            AtLeast("burst count", Math.Min(b.Count.Min, b.Count.Max), 0);
            if (b.Cycles < 0) problems.Add($"particle settings: burst cycles is {b.Cycles}, below 0");
            // A single burst has no repeats to space out, so an interval of 0 passes with 1 cycle
            // but is reported with 0 (until the cycle ends) or 2.
            if (b.Cycles != 1) AtLeast("burst interval", b.Interval, 0.001f);
        }

        var s = Shape;
        Finite("shape", s.Radius, s.RadiusThickness, s.Angle, s.Arc);
        Vec("shape box size", s.BoxSize); Vec("shape position", s.Position); Vec("shape rotation", s.Rotation); Vec("shape scale", s.Scale);

        var n = Noise;
        Finite("noise", n.Strength, n.StrengthX, n.StrengthY, n.StrengthZ, n.Frequency, n.ScrollSpeed);

        var sol = SizeOverLifetime;
        Finite("size over lifetime", sol.X, sol.Y, sol.Z);
        sol.Curve.Check("particle settings: size over lifetime", problems);
        foreach (var k in ColorOverLifetime.Gradient.Keys) { Finite("colour over lifetime", k.Time); Col("colour over lifetime", k.Color); }
        Range("rotation over lifetime", RotationOverLifetime.AngularVelocity);

        var r = Renderer;
        Finite("particle size limits", r.MinParticleSize, r.MaxParticleSize, r.SheetCycles);
        // The product is taken as long because 65536 × 65536 would wrap to 0 in int and pass; 256
        // × 256 is just allowed.
        if (r.SheetTilesX < 1 || r.SheetTilesY < 1 || r.SheetTilesX * (long)r.SheetTilesY > 65536)
            problems.Add($"particle settings: a texture sheet of {r.SheetTilesX} × {r.SheetTilesY} tiles");
    }
}
