/*
 * Drives particle systems through a stepped world and checks counts, positions, velocities and the
 * quads written for drawing. Most tests build a system with Make, run a number of frames and
 * compare the result with figures worked out from rate, lifetime and frame time. The default clock
 * advances 1/30 s per frame, and many of the numbers rest on that. Tests that need exact particles
 * switch off play on creation and call Emit, so that no other births mix in.
 */
using System.Numerics;
using Fenwa.Engine.Animation;
using Fenwa.Engine.IO;
using Fenwa.Engine.Particles;
using Fenwa.Engine.Rendering;
using Fenwa.Engine.Scene;
using Fenwa.Engine.Timing;

namespace Fenwa.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// Make takes no world, so one has to be created before the system is. xunit builds the class
    /// anew per test, which gives each test a fresh world here.
    /// </summary>
    World _w = World.Create(new FixedClock());

    /// <summary>
    /// The setup runs inside AddComponent, not after it returns, because settings such as
    /// PlayOnCreation and Prewarm must be in place when the system starts.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSettings>? setup = null, string name = "sparks")
    {
        var o = new SceneObject(name);
        return o.AddComponent<ParticleSystem>(ps => setup?.Invoke(ps.Settings));
    }

    /// <summary>
    /// Turns on many features that draw random numbers or build up over time, so a difference
    /// between two runs has many places to show.
    /// </summary>
    static void Busy(ParticleSettings s)
    {
        s.Main.StartLifetime = new FloatRange(0.5f, 2);
        s.Main.StartSpeed = new FloatRange(1, 3);
        s.Main.StartSize = new FloatRange(0.1f, 0.4f);
        s.Main.GravityModifier = 0.2f;
        s.Emission.RateOverTime = 80;
        s.Emission.Bursts = new[] { new ParticleBurst(0.5f, new FloatRange(5, 15), cycles: 3, interval: 0.2f) };
        s.Shape.Type = ParticleShapeType.Sphere;
        s.Noise.Enabled = true;
        s.Noise.Strength = 2;
        s.Noise.ScrollSpeed = 0.5f;
        s.RotationOverLifetime.Enabled = true;
        s.RotationOverLifetime.AngularVelocity = new FloatRange(-90, 90);
    }

    (int Count, Vector3[] Positions) RunScene(int frames)
    {
        // Replaces the world, so both runs start from the same state. The field keeps the latest
        // one, and the caller goes on using it.
        _w = World.Create(new FixedClock());
        Make(Busy);
        _w.Run(frames);
        var ps = _w.FindFirst<ParticleSystem>()!;
        return (ps.ParticleCount, ps.Particles.ToArray().Select(p => p.Position).ToArray());
    }

    [Fact]
    public void The_same_scene_on_the_fixed_clock_gives_the_same_particles_on_every_run()
    {
        var a = RunScene(75);
        var b = RunScene(75);
        // Guards the comparison below, which two empty runs would also pass.
        Assert.True(a.Count > 50, $"only {a.Count} particles");
        Assert.Equal(a.Count, b.Count);
        Assert.Equal(a.Positions, b.Positions);
        // two systems in one scene do not draw the same random numbers
        var first = Make(Busy, "one");
        var second = Make(Busy, "two");
        _w.Run(10);
        Assert.NotEqual(first.Particles[0].Position, second.Particles[0].Position);
    }

    [Fact]
    public void At_time_scale_zero_nothing_moves_ages_or_is_born()
    {
        var ps = Make(Busy);
        _w.Run(20);
        // ToArray takes a snapshot; the live view would change along with the system and compare
        // equal to itself.
        var before = ps.Particles.ToArray();
        Time.TimeScale = 0;
        _w.Run(30);
        Assert.Equal(before, ps.Particles.ToArray());
        Time.TimeScale = 1;
        _w.Step();
        Assert.NotEqual(before[0].Position, ps.Particles[0].Position);
    }

    [Theory]
    [InlineData(10f, 1f)]
    [InlineData(30f, 2f)]
    [InlineData(100f, 0.5f)]
    [InlineData(7f, 3f)]
    [InlineData(45f, 0.1f)] // lives shorter than a frame
    public void Rate_times_lifetime_bounds_the_live_count(float rate, float lifetime)
    {
        var ps = Make(s =>
        {
            s.Emission.RateOverTime = rate;
            s.Main.StartLifetime = lifetime;
            s.Main.MaxParticles = 100_000;
        });
        int max = 0, min = int.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            _w.Step();
            // Skips the time in which the count is still building up, one lifetime and two frames.
            // At 30 per second and 2 s that is the first 62 passes; after them the count must stay
            // between 59 and 61 around the expected 60.
            if (i < 30 * lifetime + 2) continue;
            max = Math.Max(max, ps.ParticleCount);
            min = Math.Min(min, ps.ParticleCount);
        }
        float expected = rate * lifetime;
        Assert.InRange(max, 0, (int)Math.Ceiling(expected) + 1);
        Assert.InRange(min, (int)Math.Floor(expected) - 1, int.MaxValue);
    }

    [Fact]
    public void Max_particles_caps_emission()
    {
        var ps = Make(s => { s.Emission.RateOverTime = 1000; s.Main.MaxParticles = 37; });
        _w.Run(30);
        Assert.Equal(37, ps.ParticleCount);
        // Lowers the limit on a running system. No births may follow, and the 10 s of frames leave
        // time for the 37 to go.
        ps.Main.MaxParticles = 0;
        _w.Run(300);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(0.25)]
    [InlineData(0.9)] // steps that jump over the bursts' times
    public void Bursts_fire_once_per_cycle_whatever_the_step(double step)
    {
        // Must come before Make, so that the system lands in this world and not in the one of the
        // field.
        var w = World.Create(new StepClock(step));
        var ps = Make(s =>
        {
            s.Main.Duration = 2;
            // Nothing dies within the 5 s of the test, so the live count equals the number of
            // births.
            s.Main.StartLifetime = 100;
            s.Main.StartSpeed = 0;
            s.Emission.RateOverTime = 0;
            // One cycle gives 10 particles at 0 s, and 3 each at 0.5, 0.6, 0.7 and 0.8 s, which
            // makes 22.
            s.Emission.Bursts = new[] { new ParticleBurst(0, 10), new ParticleBurst(0.5f, 3, cycles: 4, interval: 0.1f) };
        });
        int frames = (int)Math.Floor(5.0 / step); // two full cycles and a bit: bursts at 0, 2 and 4 s
        w.Run(frames);
        // The third cycle's last burst is due at 4.8 s. A step of 0.25 reaches 5 s and expects 30
        // + 36 = 66, while a step of 0.9 ends at 4.5 s and expects 30 + 24 = 54.
        Assert.Equal(3 * 10 + (step * frames >= 4.8 ? 3 : 2) * 12, ps.ParticleCount);
    }

    sealed class StepClock(double step) : IClock
    {
        public double NextDelta() => step;
        public bool IsFixed => true;
    }

    [Fact]
    public void A_one_shot_system_stops_emitting_after_its_duration_and_stops_when_the_last_particle_dies()
    {
        var ps = Make(s => { s.Main.Looping = false; s.Main.Duration = 1; s.Main.StartLifetime = 0.5f; s.Emission.RateOverTime = 20; });
        // 30 frames are the whole duration of 1 s. Particles born near its end live another 15
        // frames, so the 16 frames run next see the last one out.
        _w.Run(30);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.ParticleCount > 0);
        _w.Run(16);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        // Playing a stopped one-shot starts its duration over: 15 frames at 20 per second give
        // about 10 particles.
        ps.Play();
        _w.Run(15);
        Assert.True(ps.IsPlaying);
        Assert.InRange(ps.ParticleCount, 9, 11);
    }

    [Fact]
    public void Stop_pause_clear_and_play_control_the_system()
    {
        var ps = Make(s => { s.Emission.RateOverTime = 30; s.Main.StartLifetime = 1; });
        _w.Run(20);
        int n = ps.ParticleCount;
        ps.Pause();
        var frozen = ps.Particles.ToArray();
        _w.Run(10);
        Assert.Equal(frozen, ps.Particles.ToArray());
        Assert.False(ps.IsPlaying);
        ps.Play();
        _w.Run(5);
        Assert.True(ps.ParticleCount > n);
        // A plain Stop ends emission only. Until the last particle has died the system is neither
        // playing nor stopped, and 31 frames outlast the lifetime of 1 s.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsStopped);
        _w.Run(31);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        ps.Play();
        _w.Run(10);
        // Clear removes the particles but leaves the system playing, whereas Stop with clear
        // reaches the stopped state at once, without a step.
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        ps.Stop(clear: true);
        Assert.True(ps.IsStopped);
        // Emit works on a stopped system too; several tests below rely on this.
        ps.Emit(4);
        Assert.Equal(4, ps.ParticleCount);
    }

    [Fact]
    public void Play_on_creation_prewarm_and_disabling_behave()
    {
        var idle = Make(s => s.Main.PlayOnCreation = false);
        _w.Run(10);
        Assert.True(idle.IsStopped);
        var warm = Make(s => { s.Main.Prewarm = true; s.Main.Duration = 2; s.Emission.RateOverTime = 20; s.Main.StartLifetime = 1; });
        // No frame has run since Make, so the 20 particles (20 per second for 1 s) come from the
        // prewarm alone.
        Assert.InRange(warm.ParticleCount, 19, 21); // full from the start
        // Switching the object off drops the particles at once, and switching it on starts the
        // system again without a call to Play.
        warm.SceneObject.SetActive(false);
        Assert.Equal(0, warm.ParticleCount);
        warm.SceneObject.SetActive(true);
        Assert.True(warm.IsPlaying);
    }

    public static TheoryData<ParticleShapeType> Shapes => new()
    {
        ParticleShapeType.Point, ParticleShapeType.Circle, ParticleShapeType.Box,
        ParticleShapeType.Cone, ParticleShapeType.Sphere, ParticleShapeType.Edge,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_place_and_aim_particles(ParticleShapeType type)
    {
        var ps = Make(s =>
        {
            s.Shape.Type = type;
            s.Shape.Radius = 2;
            s.Shape.Angle = 30;
            s.Shape.BoxSize = new Vector3(4, 2, 1);
            // At speed 1 the velocity is the direction itself, so the checks can use it without
            // normalising.
            s.Main.StartSpeed = 1;
            s.Main.PlayOnCreation = false;
        });
        // No step follows, so positions and velocities are those at birth. 500 particles give the
        // bounds a fair sample and let the last check demand more than 400 distinct points.
        ps.Emit(500);
        const float e = 1e-4f;
        foreach (var p in ps.Particles)
        {
            var pos = p.Position;
            var dir = p.Velocity;
            Assert.Equal(1f, dir.Length(), 3);
            switch (type)
            {
                case ParticleShapeType.Point:
                    Assert.Equal(Vector3.Zero, pos);
                    break;
                case ParticleShapeType.Circle:
                    Assert.Equal(0, pos.Z, 4);
                    Assert.True(new Vector2(pos.X, pos.Y).Length() <= 2 + e);
                    // Particles must fly outwards from the centre. The tiny z keeps Normalize from
                    // dividing by zero at the centre, where no outward direction exists and the
                    // second condition lets the particle pass.
                    Assert.True(Vector3.Dot(Vector3.Normalize(pos + new Vector3(0, 0, 1e-9f)), dir) > 0.999f || pos.Length() < e);
                    break;
                case ParticleShapeType.Box:
                    // BoxSize holds full edge lengths, so 4, 2 and 1 allow 2, 1 and 0.5 to either
                    // side of the centre.
                    Assert.True(MathF.Abs(pos.X) <= 2 + e && MathF.Abs(pos.Y) <= 1 + e && MathF.Abs(pos.Z) <= 0.5f + e);
                    Assert.Equal(Vector3.UnitZ, dir);
                    break;
                case ParticleShapeType.Cone:
                    Assert.Equal(0, pos.Z, 4);
                    Assert.True(new Vector2(pos.X, pos.Y).Length() <= 2 + e);
                    // Within 30 degrees of the z axis, a unit vector has a z of at least cos 30°,
                    // about 0.866.
                    Assert.True(dir.Z >= MathF.Cos(30 * MathF.PI / 180) - e, $"direction {dir} outside the cone");
                    break;
                case ParticleShapeType.Sphere:
                    Assert.True(pos.Length() <= 2 + e);
                    break;
                case ParticleShapeType.Edge:
                    Assert.True(MathF.Abs(pos.X) <= 2 + e && pos.Y == 0 && pos.Z == 0);
                    Assert.Equal(Vector3.UnitY, dir);
                    break;
            }
        }
        // the points spread over the shape rather than bunching
        if (type != ParticleShapeType.Point)
            Assert.True(ps.Particles.ToArray().Select(p => p.Position).Distinct().Count() > 400);
    }

    [Fact]
    public void The_shape_rotation_aims_the_cone_and_gravity_pulls_down()
    {
        var ps = Make(s =>
        {
            s.Shape.Angle = 0;
            s.Shape.Radius = 0;
            s.Shape.Rotation = new Vector3(-90, 0, 0); // +z turned to +y
            s.Main.StartSpeed = 2;
            s.Main.GravityModifier = 1;
            s.Main.PlayOnCreation = false;
        });
        ps.Emit(1);
        Assert.Equal(2f, ps.Particles[0].Velocity.Y, 4);
        // Play followed by Stop leaves the system running its existing particle without emitting
        // more; without it, the particle from Emit would belong to a system that was never
        // started.
        ps.Play();
        ps.Stop();
        _w.Run(3);
        // Three frames are 0.1 s, so gravity takes 0.981 off the 2 units per second and leaves
        // 1.019.
        Assert.Equal(2f - 9.81f * 0.1f, ps.Particles[0].Velocity.Y, 3);
    }

    [Fact]
    public void Local_particles_move_with_the_emitter_and_world_particles_stay_behind()
    {
        // Also proves that the system writes exactly one quad. The callers take the middle of two
        // opposite corners, which does not depend on the quad's size.
        Quad Only(ParticleSystem ps)
        {
            var quads = new List<Quad>();
            ps.WriteQuads(quads, Matrix4x4.Identity);
            return Assert.Single(quads);
        }
        ParticleSystem One(ParticleSimulationSpace space) => Make(s =>
        {
            s.Main.SimulationSpace = space;
            s.Main.StartSpeed = 0;
            s.Main.PlayOnCreation = false;
            // Without a shape the particle is born at the emitter itself, so the expected centres
            // are exactly 5 and 0.
            s.Shape.Enabled = false;
        });
        var local = One(ParticleSimulationSpace.Local);
        var world = One(ParticleSimulationSpace.World);
        local.Emit(1);
        world.Emit(1);
        // The emitters move after the births and no frame is run, so the difference must arise
        // when the quads are written.
        local.Transform.LocalPosition = new Vector3(5, 0, 0);
        world.Transform.LocalPosition = new Vector3(5, 0, 0);
        Assert.Equal(5f, (Only(local).P0.X + Only(local).P2.X) / 2, 4);
        Assert.Equal(0f, (Only(world).P0.X + Only(world).P2.X) / 2, 4);
    }

    [Fact]
    public void Simulation_speed_scales_time_and_zero_stops_it()
    {
        // One second at half speed counts as 0.5 s and gives 15 particles; at double speed it
        // gives 60. The long lifetime keeps deaths out of the count.
        var slow = Make(s => { s.Main.SimulationSpeed = 0.5f; s.Emission.RateOverTime = 30; s.Main.StartLifetime = 100; });
        var fast = Make(s => { s.Main.SimulationSpeed = 2f; s.Emission.RateOverTime = 30; s.Main.StartLifetime = 100; });
        _w.Run(30);
        Assert.InRange(slow.ParticleCount, 14, 16);
        Assert.InRange(fast.ParticleCount, 59, 61);
        fast.Main.SimulationSpeed = 0;
        int n = fast.ParticleCount;
        _w.Run(10);
        Assert.Equal(n, fast.ParticleCount);
    }

    [Fact]
    public void Quads_follow_size_colour_and_rotation_over_lifetime_within_the_size_limits()
    {
        var ps = Make(s =>
        {
            s.Main.StartLifetime = 1;
            s.Main.StartSpeed = 0;
            s.Main.StartSize = 2;
            s.Main.StartColor = new Color(1, 0.5f, 1, 1);
            s.Main.PlayOnCreation = false;
            s.SizeOverLifetime.Enabled = true;
            s.SizeOverLifetime.Curve = AnimationCurve.Linear(0, 1, 1, 0);
            s.SizeOverLifetime.SeparateAxes = true;
            s.SizeOverLifetime.Y = 0.5f;
            s.ColorOverLifetime.Enabled = true;
            s.ColorOverLifetime.Gradient = ColorGradient.Between(Color.White, new Color(1, 1, 1, 0));
            // This limit needs a view height to refer to. The first quads are written with a plain
            // matrix and keep their full size; only the call that passes the camera applies it.
            s.Renderer.MaxParticleSize = 0.05f;
        });
        ps.Emit(1);
        ps.Play(); ps.Stop(); // running, not emitting
        _w.Run(15); // half its life
        var quads = new List<Quad>();
        ps.WriteQuads(quads, Matrix4x4.Identity);
        var q = Assert.Single(quads);
        Assert.Equal(1f, q.P2.X - q.P1.X, 3);     // 2 × 0.5
        Assert.Equal(0.5f, q.P1.Y - q.P0.Y, 3);   // 2 × 0.5 × 0.5
        Assert.Equal(0.5f, q.Color.G, 3);
        Assert.Equal(0.5f, q.Color.A, 3);

        // seen by a camera 10 units high, the largest side is held to 5 % of it
        var cam = new SceneObject("cam").AddComponent<Camera>(c => c.OrthographicSize = 5);
        quads.Clear();
        ps.WriteQuads(quads, cam);
        q = Assert.Single(quads);
        // 5 % of 10 units is 0.5. The width shrinks from 1 to 0.5 and the height by the same
        // factor, from 0.5 to 0.25, so the shape is kept.
        Assert.Equal(0.5f, q.P2.X - q.P1.X, 3);
        Assert.Equal(0.25f, q.P1.Y - q.P0.Y, 3);

        // rotation turns the quad's corners around its centre
        ps.RotationOverLifetime.Enabled = true;
        // 90 * 30 = 2700 degrees per second, which at 1/30 s per frame is a quarter turn. Size and
        // colour move on in that frame as well, so only the direction of the edge is compared.
        ps.RotationOverLifetime.AngularVelocity = 90 * 30 / 1f;
        _w.Step(); // 90 degrees in one frame
        quads.Clear();
        ps.WriteQuads(quads, Matrix4x4.Identity);
        q = quads[0];
        Assert.True(MathF.Abs(q.P0.X - q.P1.X) > MathF.Abs(q.P0.Y - q.P1.Y), "the quad's left edge now lies along x");
    }

    [Fact]
    public void The_render_queue_hands_the_system_its_camera_so_size_limits_hold_when_drawn()
    {
        var ps = Make(s =>
        {
            s.Main.StartSize = 4;
            s.Main.StartSpeed = 0;
            s.Main.PlayOnCreation = false;
            s.Renderer.MaxParticleSize = 0.1f;
        });
        ps.Emit(1);
        var cam = new SceneObject("cam").AddComponent<Camera>(c => c.OrthographicSize = 5);
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var queue = new RenderQueue();
        // Goes through the queue rather than calling WriteQuads, since the limit holds only if the
        // queue passes the camera on. Without it the quad would be 4 units wide instead of 1.
        queue.Build(cam, _w);
        var q = Assert.Single(queue.Quads);
        Assert.Equal(1f, q.P2.X - q.P1.X, 3); // 10 % of a view 10 units high
        Assert.Same(ps, Assert.Single(queue.Batches).Source);
    }

    [Fact]
    public void Sheet_tiles_run_through_over_lifetime()
    {
        var ps = Make(s =>
        {
            s.Main.StartLifetime = 1;
            s.Main.StartSpeed = 0;
            s.Main.PlayOnCreation = false;
            s.Renderer.SheetMode = ParticleSheetMode.OverLifetime;
            s.Renderer.SheetTilesX = 2;
            s.Renderer.SheetTilesY = 2;
        });
        ps.Emit(1);
        ps.Play(); ps.Stop();
        var seen = new List<(float, float)>();
        // Four tiles over 30 frames last 7.5 frames each. The samples at frames 0, 8, 16 and 24
        // fall into tiles 0, 1, 2 and 3, which run along the first row before the second begins.
        // The quads are read before the frames run, as the particle has outlived its second after
        // the last pass.
        for (int i = 0; i < 4; i++)
        {
            var quads = new List<Quad>();
            ps.WriteQuads(quads, Matrix4x4.Identity);
            seen.Add((quads[0].U0, quads[0].V0));
            _w.Run(8);
        }
        Assert.Equal(new[] { (0f, 0f), (0.5f, 0f), (0f, 0.5f), (0.5f, 0.5f) }, seen);
    }

    [Fact]
    public void A_copy_gets_its_own_settings_and_its_own_particles()
    {
        var ps = Make(s => s.Emission.RateOverTime = 30);
        _w.Run(10);
        var copy = SceneObject.Instantiate(ps.SceneObject).GetComponent<ParticleSystem>()!;
        Assert.NotSame(ps.Settings, copy.Settings);
        // Set before the copy has taken a step, so it emits nothing afterwards. If the two shared
        // their settings, this would silence the source too, and its rate would no longer read 30.
        copy.Emission.RateOverTime = 0;
        _w.Run(10);
        Assert.Equal(30, ps.Emission.RateOverTime);
        Assert.True(ps.ParticleCount > copy.ParticleCount);
    }

    [Fact]
    public void Settings_round_trip_through_json_and_broken_ones_are_refused()
    {
        var s = new ParticleSettings();
        Busy(s);
        s.ColorOverLifetime.Gradient = ColorGradient.Between(Color.Red, Color.Blue);
        Assert.True(RecordJson.TryRead<ParticleSettings>(RecordJson.Write(s), out var back, out var error), error);
        // Comparing the written text covers the whole settings tree at once, nested ranges, bursts
        // and gradient included.
        Assert.Equal(RecordJson.Write(s), RecordJson.Write(back));

        // Each text breaks one rule and leaves the rest to the defaults, so the message must name
        // that setting. The unknown shape fails earlier, while the text is being read, and
        // therefore names the record type instead.
        foreach (var (json, message) in new[]
        {
            ("""{"Main":{"MaxParticles":99999999}}""", "max particles"),
            ("""{"Main":{"Duration":0}}""", "main duration"),
            ("""{"Emission":{"RateOverTime":-3}}""", "emission rate"),
            ("""{"Renderer":{"SheetTilesX":0}}""", "texture sheet"),
            ("""{"Shape":{"Type":"Donut"}}""", "not a valid ParticleSettings"),
            ("""{"Emission":{"Bursts":[{"Time":0,"Count":{"Min":1,"Max":2},"Cycles":0,"Interval":0}]}}""", "burst interval"),
        })
        {
            Assert.False(RecordJson.TryRead<ParticleSettings>(json, out _, out var err, "fx.json"));
            Assert.Contains(message, err);
        }
        // A section given as null is accepted and filled in, unlike the wrong values above, so
        // code using the settings finds an object there.
        Assert.True(RecordJson.TryRead<ParticleSettings>("""{"Noise":null,"Emission":{"Bursts":null}}""", out var filled, out _));
        Assert.NotNull(filled!.Noise);
    }
}
