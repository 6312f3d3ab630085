/*
 * Simulates one emitter's particles in a single array, of which the first _count slots are live,
 * and turns them into quads. ParticleUpdater calls Simulate on its tick; Step cuts the time into
 * pieces, and each piece runs PrepareStep for placement and gravity, Move for the living particles
 * and EmitOver for new ones, which Spawn adds at a point picked by SampleShape. Spawn reads what
 * PrepareStep left in the fields, so PrepareStep has to come first. Play, Stop, Pause and Clear
 * work mostly through three flags that Step obeys. Drawing only reads the particles: Write builds
 * the quads and QuadMaterial supplies their material.
 */
using System.Numerics;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;

namespace Fenwa.Engine.Particles;

/// <summary>
/// Emits, moves and draws particles as camera-facing quads, batched by the drawing layer.
/// Each frame (in the world's particle updater, after the routines) live particles age and move
/// by scaled time × <see cref="MainModule.SimulationSpeed"/>, then new ones are emitted by rate
/// and bursts. Everything it does is in <see cref="Settings"/>: plain fields that may change on
/// any frame. Seeded: the same scene on the fixed clock gives the same particles on every run.
/// </summary>
public sealed class ParticleSystem : Renderer, IViewQuadSource
{
    /// <summary>
    /// Lets a burst that falls on a step's end, give or take rounding, fire in that step and not
    /// again in the next.
    /// </summary>
    const double Epsilon = 1e-7;
    const float Gravity = 9.81f;
    /// <summary>Long steps are cut into pieces of at most this, so bursts and loops keep their order.</summary>
    const double MaxStep = 0.1;

    ParticleSettings settings = new();
    Sprite? sprite;
    Texture? texture;

    /// <summary>
    /// Slots from _count on hold stale particles. Spawn grows the array when it is full, and it
    /// never shrinks.
    /// </summary>
    [NonSerialized] Particle[] _particles = Array.Empty<Particle>();
    [NonSerialized] int _count;
    /// <summary>
    /// _emitting implies _running. _running alone means the last particles are living out their
    /// lives, and _paused is set only while running.
    /// </summary>
    [NonSerialized] bool _running, _emitting, _paused;
    [NonSerialized] double _time;
    /// <summary>
    /// Bursts up to this time in the cycle have been handled. It restarts just below zero so that a
    /// burst at time 0 is still due.
    /// </summary>
    [NonSerialized] double _burstsThrough;
    /// <summary>
    /// The fraction of a particle left over from earlier steps, so that low rates still emit: at 3
    /// a second in steps of 0.1 s it grows 0.3, 0.6, 0.9, and the fourth step emits one.
    /// </summary>
    [NonSerialized] double _emitAccumulator;
    [NonSerialized] double _noiseTime;
    [NonSerialized] ParticleRandom _rng;
    /// <summary>
    /// Counts starts from the stopped state, by Play or Emit, so that each gets its own repeatable
    /// seed.
    /// </summary>
    [NonSerialized] int _plays;
    // per step: the emitter's placement and the shape's
    [NonSerialized] Matrix4x4 _localToWorld;
    [NonSerialized] Matrix4x4 _shapeMatrix;
    [NonSerialized] Quaternion _shapeRotation;
    [NonSerialized] Vector3 _gravity;
    [NonSerialized] Material? _drawMaterial;
    [NonSerialized] Material? _drawSource;
    [NonSerialized] int _drawVersion = -1;

    public ParticleSettings Settings
    {
        get => settings;
        // Null becomes default settings, because the module properties below read through this
        // field without a check.
        set => settings = value ?? new ParticleSettings();
    }

    public MainModule Main => settings.Main;
    public EmissionModule Emission => settings.Emission;
    public ShapeModule Shape => settings.Shape;
    public NoiseModule Noise => settings.Noise;
    public SizeOverLifetimeModule SizeOverLifetime => settings.SizeOverLifetime;
    public ColorOverLifetimeModule ColorOverLifetime => settings.ColorOverLifetime;
    public RotationOverLifetimeModule RotationOverLifetime => settings.RotationOverLifetime;
    public ParticleRendererSettings RendererSettings => settings.Renderer;

    /// <summary>Drawn on every particle (its rectangle, cut into sheet tiles if any); wins over <see cref="Texture"/>.</summary>
    public Sprite? Sprite { get => sprite; set => sprite = value; }
    /// <summary>Texture (or texture sheet) drawn when there is no sprite; with neither, the material's or a soft dot.</summary>
    public Texture? Texture { get => texture; set => texture = value; }

    public int ParticleCount => _count;
    /// <summary>
    /// A window onto the working array and not a copy: the next step moves particles about inside
    /// it.
    /// </summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    /// <summary>Emitting and not paused.</summary>
    public bool IsPlaying => _running && _emitting && !_paused;
    public bool IsPaused => _paused;
    public bool IsEmitting => _emitting;
    /// <summary>Not emitting and no particle left.</summary>
    public bool IsStopped => !_running;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => (float)_time;

    // ---- control -----------------------------------------------------------------------------------

    /// <summary>Starts (a stopped system from the beginning, prewarmed if asked), or resumes a paused one.</summary>
    public void Play()
    {
        if (_paused)
        {
            _paused = false;
            if (_emitting) return;
        }
        if (_emitting) return;
        // A system that was only living out its particles also gets here. It emits again from time
        // 0, while its particles, noise clock and random sequence carry on.
        bool fresh = !_running;
        _running = _emitting = true;
        _time = 0;
        _burstsThrough = -Epsilon;
        _emitAccumulator = 0;
        if (fresh)
        {
            _count = 0;
            _noiseTime = 0;
            _rng = new ParticleRandom(SeedFor(_plays++));
            // Has to follow the flags, clocks and random sequence set above, since Step does
            // nothing unless the system is running.
            if (Main.Prewarm && Main.Looping) Prewarm();
        }
    }

    /// <summary>Stops emitting; the particles alive live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _paused = false;
        if (clear) Clear();
        // With particles left, _running stays set and Step clears it once the last one dies.
        if (_count == 0) _running = false;
    }

    /// <summary>Freezes the particles where they are until <see cref="Play"/>.</summary>
    public void Pause()
    {
        // A stopped system ignores the call, so the flag cannot be left over for a later start.
        if (_running) _paused = true;
    }

    /// <summary>Removes every particle.</summary>
    public void Clear()
    {
        _count = 0;
        if (!_emitting) _running = false;
    }

    /// <summary>Emits <paramref name="count"/> particles now (the system need not be playing).</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        // Wakes the system without setting _emitting, so Step only ages these particles and stops
        // after the last one.
        if (!_running)
        {
            _running = true;
            _rng = new ParticleRandom(SeedFor(_plays++));
        }
        // Outside a step the stored placement and gravity may be out of date, and Spawn depends on
        // both.
        PrepareStep();
        for (int i = 0; i < count && Spawn(0); i++) { }
    }

    /// <summary>Moves the system on by <paramref name="seconds"/> of frame time (× the simulation speed).</summary>
    public void Simulate(float seconds)
    {
        float speed = Main.SimulationSpeed;
        // The negated comparisons also turn away NaN. A simulation speed of 0 holds everything
        // still.
        if (!(seconds > 0) || !float.IsFinite(seconds) || !(speed > 0) || !float.IsFinite(speed)) return;
        Step(seconds * (double)speed);
    }

    protected internal override void OnEnabled()
    {
        SceneObject.World?.System<ParticleUpdater>().Add(this);
        if (Main.PlayOnCreation && !_running) Play();
    }

    protected internal override void OnDisabled()
    {
        SceneObject.World?.GetSystem<ParticleUpdater>()?.Remove(this);
        // Leaves the system fully stopped, so enabling it again with PlayOnCreation is a fresh
        // start from time 0.
        Stop(clear: true);
    }

    internal override bool HasFrameStep => false;

    // ---- simulation --------------------------------------------------------------------------------

    void Prewarm()
    {
        double duration = Math.Max(0.01, Main.Duration);
        // Thirty steps a second, at most 1800: a 2 s cycle runs 60 steps of 1/30 s, a 90 s cycle
        // 1800 steps of 0.05 s. The simulation speed plays no part here, as one whole cycle is
        // wanted.
        int steps = (int)Math.Min(Math.Ceiling(duration * 30), 30 * 60);
        double dt = duration / steps;
        for (int i = 0; i < steps; i++) Step(dt);
    }

    /// <summary>
    /// Takes time already scaled by the simulation speed. A step of 0.25 s runs as 0.1, 0.1 and
    /// 0.05.
    /// </summary>
    void Step(double dt)
    {
        if (!_running || _paused) return;
        while (dt > 0)
        {
            double piece = Math.Min(dt, MaxStep);
            dt -= piece;
            PrepareStep();
            // Moving comes before emitting because Spawn already ages new particles up to the end
            // of the piece; the other way round they would be aged twice.
            Move((float)piece);
            if (_emitting) EmitOver(piece);
            // Emission has ended and the last particle is gone, so the system stops and the rest
            // of the time is dropped.
            if (!_emitting && _count == 0) { _running = false; return; }
        }
    }

    void PrepareStep()
    {
        _localToWorld = Transform.LocalToWorld;
        var s = Shape;
        _shapeRotation = Scene.Transform.FromEuler(s.Rotation);
        // Vectors are multiplied from the left, so a point is scaled first, then rotated, then
        // moved.
        _shapeMatrix = Matrix4x4.CreateScale(s.Scale) * Matrix4x4.CreateFromQuaternion(_shapeRotation) * Matrix4x4.CreateTranslation(s.Position);
        var g = new Vector3(0, -Gravity * Main.GravityModifier, 0);
        // Local particles are carried by the emitter's matrix when drawn, so gravity is taken
        // through its inverse to point down in the world. The inverse undoes scale too: an emitter
        // scaled by 2 gets half the pull in its own space. If the matrix has no inverse, gravity
        // stays as it is.
        if (Main.SimulationSpace == ParticleSimulationSpace.Local && g != Vector3.Zero && Matrix4x4.Invert(_localToWorld, out var inv))
            g = Vector3.TransformNormal(g, inv);
        _gravity = g;
    }

    /// <summary>Ages and moves every particle, dropping the ones whose life is over (keeping birth order).</summary>
    void Move(float dt)
    {
        var g = _gravity * dt;
        var noise = Noise;
        Vector3 strength = noise.SeparateAxes ? new Vector3(noise.StrengthX, noise.StrengthY, noise.StrengthZ) : new Vector3(noise.Strength);
        bool useNoise = noise.Enabled && strength != Vector3.Zero;
        float freq = noise.Frequency;
        _noiseTime += noise.ScrollSpeed * dt;
        float scroll = (float)_noiseTime;
        var rol = RotationOverLifetime;
        bool spin = rol.Enabled;
        var spinRange = rol.AngularVelocity;

        var arr = _particles;
        int n = _count, w = 0;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref arr[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            // Velocity changes before position, so the particle moves with the speed it has at the
            // end of the step. Spawn does its catch-up in the same order.
            p.Velocity += g;
            var pos = p.Position + p.Velocity * dt;
            if (useNoise)
            {
                float x = pos.X * freq, y = pos.Y * freq, z = pos.Z * freq + scroll;
                // Noise shifts the position and leaves the velocity alone, so the push does not
                // build up. The offsets make each axis read a different part of the noise; without
                // them the axes would move in step.
                var push = new Vector3(
                    strength.X != 0 ? PerlinNoise.Sample(x, y, z) * strength.X : 0,
                    strength.Y != 0 ? PerlinNoise.Sample(x + 31.7f, y + 47.3f, z + 11.1f) * strength.Y : 0,
                    strength.Z != 0 ? PerlinNoise.Sample(x + 73.1f, y + 19.9f, z + 59.3f) * strength.Z : 0);
                pos += push * dt;
            }
            p.Position = pos;
            // The particle's own Random picks its speed within the range, so it spins at the same
            // rate for life if the settings stay put.
            if (spin) p.Rotation += spinRange.Lerp(p.Random) * dt;
            // Closes the gaps in place: if the second of three particles has died, the third moves
            // to slot 1 and the count becomes 2. Write relies on the order this keeps.
            if (w != i) arr[w] = p;
            w++;
        }
        _count = w;
    }

    /// <summary>Emission over <paramref name="dt"/> seconds ending now; each particle starts aged by the time since its birth.</summary>
    void EmitOver(double dt)
    {
        var main = Main;
        var emission = Emission;
        double elapsed = 0;
        // Each pass covers time inside one cycle; a looping system goes on to the next cycle in
        // the same call. The pass limit bounds the loop.
        for (int guard = 0; elapsed < dt - 1e-12 && _emitting && guard < 1000; guard++)
        {
            double duration = Math.Max(0.01, main.Duration);
            // Stops at the end of the cycle: with 0.03 s of it left and 0.1 s to cover, the first
            // pass takes 0.03 s and the next starts again at time 0.
            double step = Math.Min(dt - elapsed, duration - _time);
            double t0 = _time, t1 = _time + step;
            if (emission.Enabled)
            {
                double rate = emission.RateOverTime;
                if (rate > 0 && float.IsFinite((float)rate))
                {
                    // With rate 10, a step of 0.25 s and 0.4 carried over, this is 2.9: two
                    // particles are born 0.06 s and 0.16 s into the step, and 0.9 is carried on.
                    double a1 = _emitAccumulator + rate * step;
                    long n = (long)Math.Floor(a1);
                    for (long k = 1; k <= n; k++)
                    {
                        double born = t0 + (k - _emitAccumulator) / rate;
                        if (!Spawn((float)(dt - (elapsed + (born - t0))))) break;
                    }
                    // Only the fraction is kept, even if Spawn refused some, so particles that
                    // found no room are dropped and not emitted later.
                    _emitAccumulator = a1 - n;
                }
                foreach (var b in emission.Bursts ?? Array.Empty<ParticleBurst>())
                {
                    // Zero or fewer cycles means repeating until the emitter's cycle ends, up to
                    // 10,000 times.
                    int cycles = b.Cycles <= 0 ? 10_000 : Math.Min(b.Cycles, 10_000);
                    double interval = Math.Max(0.001, b.Interval);
                    for (int c = 0; c < cycles; c++)
                    {
                        double bt = b.Time + c * interval;
                        // A burst at or past the end of the cycle does not fire. Repeats only get
                        // later, so the search can stop here.
                        if (bt >= duration || bt > t1 + Epsilon) break;
                        if (bt <= _burstsThrough) continue;
                        int count = (int)MathF.Round(b.Count.IsConstant ? b.Count.Min : _rng.Range(b.Count));
                        // A burst 0.02 s into a piece of 0.1 s gives particles that are already
                        // 0.08 s old.
                        float age = (float)Math.Max(0, dt - (elapsed + (bt - t0)));
                        for (int i = 0; i < count && Spawn(age); i++) { }
                        if (b.Cycles == 1) break;
                    }
                }
                _burstsThrough = t1 + Epsilon;
            }
            _time = t1;
            elapsed += step;
            // The small margin keeps a rounding error from leaving a sliver of a cycle to run
            // through.
            if (_time >= duration - 1e-9)
            {
                if (main.Looping)
                {
                    _time = 0;
                    _burstsThrough = -Epsilon;
                }
                else _emitting = false;
            }
        }
    }

    /// <summary>Adds one particle, already <paramref name="age"/> seconds old; false when the system is full.</summary>
    bool Spawn(float age)
    {
        var main = Main;
        int max = Math.Min(main.MaxParticles, ParticleSettings.ParticleLimit);
        if (_count >= max) return false;
        // Doubles from 16 but stops at the limit: with a maximum of 20 the array goes from 16 to
        // 20 slots. A limit raised later is picked up here.
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));

        // The draws from here on come in a fixed order, before the age is looked at. Reordering,
        // adding or removing one changes the look of every seeded effect.
        float lifetime = Math.Max(1e-4f, _rng.Range(main.StartLifetime));
        float speed = _rng.Range(main.StartSpeed);
        float size = _rng.Range(main.StartSize);
        float rotation = _rng.Range(main.StartRotation);
        var color = main.StartColor.Lerp(_rng.NextFloat());
        float random = _rng.NextFloat();
        SampleShape(out var pos, out var dir);
        if (main.SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Vector3.Transform(pos, _localToWorld);
            var d = Vector3.TransformNormal(dir, _localToWorld);
            // Normalised so that the emitter's scale does not change the start speed. A scale that
            // flattens the direction to nothing leaves it untransformed.
            dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : dir;
        }
        var velocity = dir * speed;
        if (age > 0)
        {
            // True although nothing was added: the system still has room, so the caller should go
            // on.
            if (age >= lifetime) return true; // born and gone within the step
            // Catches up on the time since birth with a single step, so particles born within one
            // frame are spread along their path and not bunched at the emitter.
            velocity += _gravity * age;
            pos += velocity * age;
        }
        _particles[_count++] = new Particle
        {
            Position = pos,
            Velocity = velocity,
            Age = Math.Max(0, age),
            Lifetime = lifetime,
            StartSize = size,
            Rotation = rotation,
            StartColor = color,
            Random = random,
        };
        return true;
    }

    void SampleShape(out Vector3 pos, out Vector3 dir)
    {
        var s = Shape;
        // Returns before the shape's matrix is applied, so its position, rotation and scale count
        // for nothing either.
        if (!s.Enabled)
        {
            pos = Vector3.Zero;
            dir = Vector3.UnitZ;
            return;
        }
        float radius = Math.Max(0, s.Radius);
        float thickness = Math.Clamp(s.RadiusThickness, 0, 1);
        switch (s.Type)
        {
            case ParticleShapeType.Point:
                pos = Vector3.Zero;
                dir = RandomDirection();
                break;
            case ParticleShapeType.Circle:
            {
                var (sin, cos) = MathF.SinCos(ArcAngle(s.Arc));
                // The square root spreads particles evenly over the area; a plain random radius
                // would crowd the centre. With radius 2, thickness 0.5 and a draw of 0.5, the
                // blend is 0.625 and r is about 1.58. Thickness 0 always gives the rim.
                float r = radius * MathF.Sqrt(Lerp((1 - thickness) * (1 - thickness), 1, _rng.NextFloat()));
                pos = new Vector3(cos * r, sin * r, 0);
                dir = new Vector3(cos, sin, 0);
                break;
            }
            case ParticleShapeType.Box:
            {
                var b = s.BoxSize;
                pos = new Vector3((_rng.NextFloat() - 0.5f) * b.X, (_rng.NextFloat() - 0.5f) * b.Y, (_rng.NextFloat() - 0.5f) * b.Z);
                dir = Vector3.UnitZ;
                break;
            }
            case ParticleShapeType.Sphere:
            {
                dir = RandomDirection();
                float inner = 1 - thickness;
                // A cube root here, since volume grows with the cube of the radius.
                pos = dir * (radius * MathF.Cbrt(Lerp(inner * inner * inner, 1, _rng.NextFloat())));
                break;
            }
            case ParticleShapeType.Edge:
                pos = new Vector3((_rng.NextFloat() * 2 - 1) * radius, 0, 0);
                dir = Vector3.UnitY;
                break;
            default: // cone: out of a disc, spread wider towards the rim
            {
                var (sin, cos) = MathF.SinCos(ArcAngle(s.Arc));
                float f = MathF.Sqrt(Lerp((1 - thickness) * (1 - thickness), 1, _rng.NextFloat()));
                // The spread follows the distance from the centre: at an angle of 25, a particle
                // halfway to the rim leans 12.5 degrees. With no radius there is no distance to go
                // by, so a random draw takes its place.
                float spread = Math.Clamp(s.Angle, 0, 90) * MathF.PI / 180f * (radius > 0 ? f : _rng.NextFloat());
                var (ss, cs) = MathF.SinCos(spread);
                pos = new Vector3(cos * radius * f, sin * radius * f, 0);
                dir = new Vector3(cos * ss, sin * ss, cs);
                break;
            }
        }
        pos = Vector3.Transform(pos, _shapeMatrix);
        // The direction is only rotated; scaling it would change its length and so the particle's
        // speed.
        dir = Vector3.Transform(dir, _shapeRotation);
    }

    float ArcAngle(float arcDegrees) => _rng.NextFloat() * Math.Clamp(arcDegrees, 0, 360) * MathF.PI / 180f;

    Vector3 RandomDirection()
    {
        // An even height plus an even turn covers the sphere evenly, with no crowding at the
        // poles. The Max below keeps rounding from giving the root a negative number.
        float z = _rng.NextFloat() * 2 - 1;
        float t = _rng.NextFloat() * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0, 1 - z * z));
        var (sin, cos) = MathF.SinCos(t);
        return new Vector3(r * cos, r * sin, z);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    ulong SeedFor(int play)
    {
        ulong seed = Main.Seed;
        // A seed of 0 counts as not set. The derived one changes when the object is renamed, moved
        // in the hierarchy or created in another order, and its particles change with it.
        if (seed == 0)
        {
            // stable across runs: the object's path and creation order, never string.GetHashCode
            ulong h = 14695981039346656037UL;
            var path = owner is null ? "" : owner.PathFrom(owner.Root) + "/" + owner.Root.Name;
            foreach (char ch in path) { h ^= ch; h *= 1099511628211UL; }
            h ^= (ulong)(owner?.order ?? 0) * 0x9E3779B97F4A7C15UL;
            seed = h;
        }
        // The first start uses the seed itself and each later one a shifted value, so replays
        // differ yet repeat from run to run.
        return seed + (ulong)play * 0xD1B54A32D192ED03UL;
    }

    // ---- drawing -----------------------------------------------------------------------------------

    Texture DrawTexture => sprite?.Texture ?? texture ?? base.QuadMaterial?.MainTexture ?? ParticleTextures.SoftDot;

    /// <summary>The material with the particle texture as its main texture ("_TintColor" multiplies every particle).</summary>
    public override Material? QuadMaterial
    {
        get
        {
            var baseMat = base.QuadMaterial;
            var tex = DrawTexture;
            // The material already shows the right texture, so no copy is needed.
            if (baseMat is not null && baseMat.MainTexture == tex) return baseMat;
            if (baseMat is null)
            {
                // A non-null _drawSource means the kept material was copied from one that is no
                // longer set, so a plain one replaces it.
                if (_drawSource is not null || _drawMaterial is null) { _drawMaterial = new Material(); _drawSource = null; }
            }
            else if (_drawMaterial is null || _drawSource != baseMat || _drawVersion != baseMat.Version)
            {
                // a private copy carries the texture, refreshed only when the material changes
                _drawMaterial = baseMat.Copy();
                _drawSource = baseMat;
                _drawVersion = baseMat.Version;
            }
            if (_drawMaterial!.MainTexture != tex) _drawMaterial.MainTexture = tex;
            return _drawMaterial;
        }
    }

    /// <summary>
    /// Passes no camera, so the screen size limits are not applied on this path.
    /// </summary>
    public override void WriteQuads(List<Quad> into, in Matrix4x4 cameraToWorld) => Write(into, cameraToWorld, null);

    public void WriteQuads(List<Quad> into, Camera camera) => Write(into, camera.CameraToWorld, camera);

    void Write(List<Quad> into, in Matrix4x4 cam, Camera? camera)
    {
        int n = _count;
        if (n == 0) return;
        // The first three rows of the matrix are the camera's axes in the world, normalised so
        // that its scale does not stretch the quads.
        var right = Vector3.Normalize(new Vector3(cam.M11, cam.M12, cam.M13));
        var up = Vector3.Normalize(new Vector3(cam.M21, cam.M22, cam.M23));
        var forward = Vector3.Normalize(new Vector3(cam.M31, cam.M32, cam.M33));
        var camPos = cam.Translation;

        bool local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        var m = Transform.LocalToWorld;
        var scale = Transform.LossyScale;
        // The emitter's scale sizes the quads in both simulation spaces. Quads are flat, so its z
        // is left out.
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);

        var sol = SizeOverLifetime;
        bool sizing = sol.Enabled && sol.Curve is not null;
        float mx = sol.X, my = sol.SeparateAxes ? sol.Y : sol.X;
        var col = ColorOverLifetime;
        bool colouring = col.Enabled && col.Gradient is not null && !col.Gradient.IsEmpty;

        var rs = RendererSettings;
        bool clamp = camera is not null && (rs.MinParticleSize > 0 || rs.MaxParticleSize > 0);
        bool ortho = camera?.Orthographic ?? true;
        float orthoHeight = camera is null ? 0 : 2 * camera.OrthographicSize;
        // View height per unit of depth; dividing by 360 halves the angle and turns it into
        // radians. A field of view of 60 gives about 1.155, or 11.55 units at depth 10.
        float perspective = camera is null ? 0 : 2 * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);

        // texture rectangle, then sheet tiles inside it
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite is { } sp && sp.Texture.Width > 0 && sp.Texture.Height > 0)
        {
            u0 = sp.Rect.X / sp.Texture.Width; u1 = (sp.Rect.X + sp.Rect.Width) / sp.Texture.Width;
            v0 = sp.Rect.Y / sp.Texture.Height; v1 = (sp.Rect.Y + sp.Rect.Height) / sp.Texture.Height;
        }
        // At least one tile each way keeps the divisions below from dividing by zero.
        int tilesX = Math.Max(1, rs.SheetTilesX), tilesY = Math.Max(1, rs.SheetTilesY);
        int tiles = rs.SheetMode == ParticleSheetMode.None ? 1 : tilesX * tilesY;
        float tileW = (u1 - u0) / tilesX, tileH = (v1 - v0) / tilesY;
        float cycles = rs.SheetCycles;

        into.EnsureCapacity(into.Count + n);
        bool oldestInFront = rs.SortMode == ParticleSortMode.OldestInFront;
        const float DegToRad = MathF.PI / 180f;
        var arr = _particles;
        for (int k = 0; k < n; k++)
        {
            // The array runs from oldest to youngest and later quads lie on top, so walking it
            // backwards puts the oldest in front.
            ref readonly var p = ref arr[oldestInFront ? n - 1 - k : k];
            // Local particles are placed with the emitter's matrix of this moment, so they follow
            // it even if it moved after the last step.
            var pos = local ? Vector3.Transform(p.Position, m) : p.Position;
            float t = p.NormalizedAge;
            float w = p.StartSize * sx, h = p.StartSize * sy;
            if (sizing)
            {
                float f = sol.Curve!.Evaluate(t);
                w *= f * mx;
                h *= f * my;
            }
            w = MathF.Abs(w);
            h = MathF.Abs(h);
            if (clamp)
            {
                float viewH = ortho ? orthoHeight : Math.Max(0, Vector3.Dot(pos - camPos, forward)) * perspective;
                float big = Math.Max(w, h);
                if (big > 0)
                {
                    float lo = viewH * rs.MinParticleSize, hi = rs.MaxParticleSize > 0 ? viewH * rs.MaxParticleSize : float.MaxValue;
                    // Math.Clamp throws if its minimum exceeds its maximum, so the lower limit
                    // gives way to the upper. With limits 0.1 and 0.5 and a view 10 high, an 8 × 4
                    // quad shrinks to 5 × 2.5, keeping its proportions.
                    float want = Math.Clamp(big, Math.Min(lo, hi), hi);
                    if (want != big) { w *= want / big; h *= want / big; }
                }
            }
            var color = p.StartColor;
            if (colouring) color *= col.Gradient!.Evaluate(t);

            Vector3 r, u;
            if (p.Rotation != 0)
            {
                var (s, c) = MathF.SinCos(p.Rotation * DegToRad);
                // Turns counter-clockwise as the camera sees it: at 90 degrees the quad's right
                // side points up. Both vectors are half the quad's size.
                r = (right * c + up * s) * (w * 0.5f);
                u = (up * c - right * s) * (h * 0.5f);
            }
            else
            {
                r = right * (w * 0.5f);
                u = up * (h * 0.5f);
            }

            float qu0 = u0, qv0 = v0, qu1 = u1, qv1 = v1;
            if (tiles > 1)
            {
                int tile = rs.SheetMode == ParticleSheetMode.RandomTile
                    ? (int)(p.Random * tiles)
                    : (int)(t * cycles * tiles);
                // Wraps past the last tile, and also brings negative numbers from negative cycles
                // into range: -3 of 8 becomes 5. On a sheet 4 wide, tile 5 is column 1 of row 1.
                tile = ((tile % tiles) + tiles) % tiles;
                int tx = tile % tilesX, ty = tile / tilesX;
                qu0 = u0 + tx * tileW; qu1 = qu0 + tileW;
                qv0 = v0 + ty * tileH; qv1 = qv0 + tileH;
            }

            // Corners go from lower left to upper left, upper right and lower right.
            into.Add(new Quad
            {
                P0 = pos - r - u, P1 = pos - r + u, P2 = pos + r + u, P3 = pos + r - u,
                U0 = qu0, V0 = qv0, U1 = qu1, V1 = qv1,
                Color = color,
            });
        }
    }

    public override void OnCopied()
    {
        base.OnCopied();
        // Makes the copy build its own material when next asked, so that the two systems do not
        // set textures on a shared one.
        _drawMaterial = null;
        _drawSource = null;
    }
}
