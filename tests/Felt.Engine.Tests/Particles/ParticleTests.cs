/*
 * Checks ParticleSystem by running a known number of fixed-length frames and comparing counts,
 * positions, colours and draws with values worked out by hand. Seeded supplies a stopped, empty
 * system with a fixed seed; a test then sets it up, calls Play and steps the world, so the
 * settings are in place before the first emission. Frames of the animation world last 0.1 s unless
 * a test passes another length. Where a lifetime of 10 s is set, no particle dies during the test
 * and the count equals everything emitted so far.
 */
using System.Numerics;
using Felt.Engine;
using Felt.Engine.Tests.Animation;
using Felt.Engine.Tests.UI;
using Felt.Engine.UI;
using Xunit;

namespace Felt.Engine.Tests.Particles;

public sealed class ParticleTests
{
    /// <summary>
    /// Returns a system that is stopped and holds no particles, on an object of its own, so several
    /// can share one world and be told apart by name.
    /// </summary>
    private static ParticleSystem Seeded(World world, string name = "Effect_Win")
    {
        var o = new SceneObject(world, name);
        var p = o.AddComponent<ParticleSystem>();
        // With the automatic seed off, the fixed seed decides the random values, so two systems
        // set up alike produce the same particles.
        p.UseAutoRandomSeed = false;
        p.RandomSeed = 42;
        p.PlayOnAwake = false;
        p.Stop(ParticleStopBehavior.StopEmittingAndClear); // it played on being added
        return p;
    }

    [Fact]
    public void Rate_over_time_emits_at_its_rate_and_particles_die_at_their_lifetime()
    {
        using var w = new AnimationWorld();
        var p = Seeded(w.World);
        p.Emission.RateOverTime = ParticleValue.Constant(20);
        p.StartLifetime = ParticleValue.Constant(0.5f);
        p.Play();
        w.Frames(3); // 0.3 s at 20 per second
        Assert.Equal(6, p.ParticleCount);
        w.Frames(7); // 1.0 s: the last 0.5 s worth are alive
        // Ten frames gave birth to 20 particles at 2 per frame. Those from the first five frames
        // have reached 0.5 s and are gone, which leaves 10.
        Assert.Equal(10, p.ParticleCount);
    }

    [Fact]
    public void A_seed_fixes_positions_and_colours_and_motion_follows_speed_and_gravity()
    {
        using var w = new AnimationWorld();
        ParticleSystem Make()
        {
            var p = Seeded(w.World);
            p.Emission.RateOverTime = ParticleValue.Constant(0);
            // With the rate at zero this burst is the only source, so each system holds exactly
            // five particles, and they stay alive for the whole test.
            p.Emission.Bursts = [new ParticleBurst { Time = 0, Count = ParticleValue.Constant(5) }];
            p.Shape.Shape = ParticleShapeKind.Edge;
            p.Shape.Radius = 2;
            p.StartSpeed = ParticleValue.Constant(1);
            p.GravityModifier = 1;
            p.StartColor = ParticleColor.Between(new Color(1, 0, 0), new Color(0, 0, 1));
            p.StartLifetime = ParticleValue.Constant(2);
            p.Play();
            return p;
        }
        var a = Make();
        var b = Make();
        w.Frames(5); // 0.5 s of flight straight up (+y) from the edge, pulled down by gravity
        Assert.Equal(5, a.ParticleCount);
        for (var i = 0; i < 5; i++)
        {
            // Comparing by index works because both systems emit the same burst and lose no
            // particle, so equal indices mean equal draws from the seed.
            Assert.Equal(a.GetParticlePosition(i), b.GetParticlePosition(i));
            Assert.Equal(a.GetParticleColor(i), b.GetParticleColor(i));
            var pos = a.GetParticlePosition(i);
            Assert.InRange(pos.X, -2f, 2f);
            // y = v t - g t^2 / 2 integrated in steps: within a few percent of 0.5 - 1.226
            Assert.InRange(pos.Y, -0.85f, -0.6f);
            var c = a.GetParticleColor(i);
            Assert.Equal(0f, c.G);
            // A colour a fraction t of the way from red to blue is (1 - t, 0, t), so red and blue
            // add up to 1 wherever the random pick lands.
            Assert.Equal(1f, c.R + c.B, 3);
        }
    }

    [Fact]
    public void Bursts_repeat_within_a_cycle_and_again_on_each_loop()
    {
        using var w = new AnimationWorld();
        var p = Seeded(w.World);
        p.Duration = 1;
        p.Emission.RateOverTime = ParticleValue.Constant(0);
        // Two cycles 0.2 s apart fire at 0.25 s and 0.45 s, and the one-second loop repeats them
        // at 1.25 s and 1.45 s. The counts are therefore 10 after 0.3 s, 20 after 0.5 s and 40
        // after 1.5 s.
        p.Emission.Bursts = [new ParticleBurst { Time = 0.25f, Count = ParticleValue.Constant(10), Cycles = 2, Interval = 0.2f }];
        p.StartLifetime = ParticleValue.Constant(10);
        p.Play();
        w.Frames(3);
        Assert.Equal(10, p.ParticleCount);
        w.Frames(2);
        Assert.Equal(20, p.ParticleCount);
        w.Frames(10);
        Assert.Equal(40, p.ParticleCount);

        // A one-shot system ending exactly on a frame: its end is not the start of another cycle.
        var once = Seeded(w.World, "Once");
        once.Looping = false;
        // Two frames of 0.1 s land exactly on this end. A count of 10 below would mean that the
        // burst at time 0 had fired a second time there.
        once.Duration = 0.2f;
        once.StartLifetime = ParticleValue.Constant(10);
        once.Emission.RateOverTime = ParticleValue.Constant(0);
        once.Emission.Bursts = [new ParticleBurst { Time = 0, Count = ParticleValue.Constant(5) }];
        once.Play();
        w.Frames(5);
        Assert.Equal(5, once.ParticleCount);
    }

    [Fact]
    public void Color_and_size_over_lifetime_and_a_texture_sheet_shape_the_quads()
    {
        using var w = new UIWorld(withHub: false);
        var r = UIRect.Create("Burst", w.Canvas.Transform);
        var p = r.Owner.AddComponent<ParticleSystem>();
        p.UseAutoRandomSeed = false;
        p.PlayOnAwake = false;
        r.Owner.AddComponent<UIParticles>();
        p.Emission.RateOverTime = ParticleValue.Constant(0);
        // One particle means one quad, which is why the draw must have four vertices.
        p.Emission.Bursts = [new ParticleBurst { Count = ParticleValue.Constant(1) }];
        p.StartSpeed = ParticleValue.Constant(0);
        p.StartSize = ParticleValue.Constant(10);
        p.StartLifetime = ParticleValue.Constant(1);
        p.ColorOverLifetime.Enabled = true;
        // Alpha falls from 1 to 0 over the one-second life, so at 0.52 s it is 0.48, or about 122
        // of 255, inside the range checked below.
        p.ColorOverLifetime.Color = ParticleColor.Over(Gradient.Between(new Color(1, 1, 1, 1), new Color(1, 1, 1, 0)));
        p.SizeOverLifetime.Enabled = true;
        p.SizeOverLifetime.Size = ParticleValue.Over(AnimationCurve.Linear(0, 1, 1, 3));
        p.TextureSheet.Enabled = true;
        // Two by two tiles give four frames over the lifetime. At 0.52 s, 0.52 x 4 = 2.08 selects
        // index 2, which is column 0 of the second row.
        p.TextureSheet.TilesX = 2;
        p.TextureSheet.TilesY = 2;
        p.Renderer.Texture = new Texture(8, 8);
        p.Play();
        for (var i = 0; i < 27; i++) w.World.RunFrame(UIWorld.Delta); // born on the first frame: 0.52 s of life
        // The texture reference singles out the particle draw, and Last takes the most recent one,
        // when the particle has its full 0.52 s.
        var draw = w.Draws.Last(d => ReferenceEquals(d.Texture, p.Renderer.Texture));
        Assert.Equal(4, draw.Vertices);
        var quad = draw.Mesh;
        Assert.Equal(20.4f, quad[1].Position.X - quad[0].Position.X, 2); // size 10 x (1 + 2 x 0.52)
        Assert.InRange(quad[0].Color.A, 120, 125);
        // half way through four frames: the third (lower left of the sheet)
        Assert.Equal(new Vector2(0, 0.5f), quad[0].Uv0);
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_that_emits_by_distance()
    {
        using var w = new AnimationWorld();
        ParticleSystem Trail(ParticleSimulationSpace space)
        {
            var p = Seeded(w.World, space.ToString());
            p.SimulationSpace = space;
            // With no speed and no shape, a particle is born exactly at the emitter and has no
            // motion of its own, so its position shows purely what the simulation space does.
            p.StartSpeed = ParticleValue.Constant(0);
            p.StartLifetime = ParticleValue.Constant(10);
            p.Emission.RateOverTime = ParticleValue.Constant(0);
            p.Emission.RateOverDistance = ParticleValue.Constant(5);
            p.Shape.Enabled = false;
            p.Play();
            return p;
        }
        var world = Trail(ParticleSimulationSpace.World);
        var local = Trail(ParticleSimulationSpace.Local);
        // Each move of 0.5 units is worth 2.5 particles. The half has to be carried into the next
        // frame: rounding down every time would give 8 after four moves instead of 10.
        for (var i = 1; i <= 4; i++)
        {
            world.Transform.LocalPosition = new Vector3(i * 0.5f, 0, 0);
            local.Transform.LocalPosition = new Vector3(i * 0.5f, 0, 0);
            w.Frames(1);
        }
        Assert.Equal(10, world.ParticleCount); // 2 units at 5 per unit
        Assert.Equal(10, local.ParticleCount);
        // Particles born in the same frame share one x, so the ten collapse to four values. The
        // starting point 0 is not among them, since nothing is emitted before the first move.
        var xs = Enumerable.Range(0, 10).Select(i => world.GetParticlePosition(i).X).Distinct().Order().ToArray();
        Assert.Equal([0.5f, 1f, 1.5f, 2f], xs); // where the emitter was when each one was born
        Assert.All(Enumerable.Range(0, 10), i => Assert.Equal(Vector3.Zero, local.GetParticlePosition(i))); // at the emitter, wherever it goes
    }

    [Theory]
    [InlineData(ParticleShapeKind.Point)]
    [InlineData(ParticleShapeKind.Circle)]
    [InlineData(ParticleShapeKind.Cone)]
    [InlineData(ParticleShapeKind.Box)]
    [InlineData(ParticleShapeKind.Edge)]
    public void Shapes_place_and_aim_new_particles(ParticleShapeKind shape)
    {
        using var w = new AnimationWorld();
        var p = Seeded(w.World);
        p.Shape.Shape = shape;
        // All the shape settings are filled in for every case. The radius bounds Circle, Cone and
        // Edge, the angle bounds Cone, and the box size of 4 by 2 gives the half extents 2 and 1
        // used as limits.
        p.Shape.Radius = 2;
        p.Shape.Angle = 30;
        p.Shape.BoxSize = new Vector3(4, 2, 0);
        p.StartSpeed = ParticleValue.Constant(10);
        p.StartLifetime = ParticleValue.Constant(10);
        p.Emission.RateOverTime = ParticleValue.Constant(0);
        // A burst of 200 samples each shape's random placement widely, and the fixed seed makes
        // the samples the same on each run.
        p.Emission.Bursts = [new ParticleBurst { Count = ParticleValue.Constant(200) }];
        p.Play();
        // The burst fires in this frame, and the positions read after it serve as birth places. At
        // speed 10 any movement within it would show, as the Point case expects exactly zero.
        w.Frames(1, 0.05f);
        var born = Enumerable.Range(0, 200).Select(p.GetParticlePosition).ToArray();
        w.Frames(1, 0.1f); // 0.1 s at speed 10: one unit along each direction
        // Subtracting by index needs the particles to keep their order, which holds here because
        // none dies. The differences have length 1 and so serve directly as directions.
        var dirs = Enumerable.Range(0, 200).Select(i => p.GetParticlePosition(i) - born[i]).ToArray();
        Assert.All(dirs, d => Assert.Equal(1f, d.Length(), 3));
        for (var i = 0; i < 200; i++)
        {
            var (at, d) = (born[i], dirs[i]);
            switch (shape)
            {
                case ParticleShapeKind.Point:
                    Assert.Equal(Vector3.Zero, at);
                    break;
                case ParticleShapeKind.Circle:
                    Assert.InRange(at.Length(), 0f, 2.0001f);
                    // Close to the centre the outward direction is poorly defined, and normalizing
                    // a zero vector would give NaN, so those particles are left out.
                    if (at.Length() > 0.01f) Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(at), d), 3); // outwards
                    break;
                case ParticleShapeKind.Cone:
                    Assert.InRange(at.X, -2f, 2f);
                    // With x first and y second, Atan2 measures the angle from straight up: 0 is
                    // +y, and 30 is the edge of the cone. The extra 0.01 absorbs rounding.
                    Assert.InRange(MathF.Atan2(MathF.Abs(d.X), d.Y) * 180 / MathF.PI, 0f, 30.01f);
                    break;
                case ParticleShapeKind.Box:
                    Assert.InRange(at.X, -2f, 2f);
                    Assert.InRange(at.Y, -1f, 1f);
                    Assert.Equal(Vector3.UnitY, d);
                    break;
                case ParticleShapeKind.Edge:
                    Assert.InRange(at.X, -2f, 2f);
                    Assert.Equal(0f, at.Y);
                    Assert.Equal(Vector3.UnitY, d);
                    break;
            }
        }
    }

    [Fact]
    public void Stop_actions_run_once_the_stopped_system_is_empty()
    {
        using var w = new AnimationWorld();
        var disable = Seeded(w.World, "Disable");
        var destroy = Seeded(w.World, "Destroy");
        var callback = Seeded(w.World, "Callback");
        var calls = 0;
        callback.Stopped += _ => calls++;
        // The three systems share one timeline and differ only in their stop action. Emission ends
        // at 0.2 s and a particle lives 0.3 s, so all are empty by about 0.5 s.
        foreach (var (p, action) in new[] { (disable, ParticleStopAction.Disable), (destroy, ParticleStopAction.Destroy), (callback, ParticleStopAction.Callback) })
        {
            p.StopAction = action;
            p.Looping = false;
            p.Duration = 0.2f;
            p.StartLifetime = ParticleValue.Constant(0.3f);
            p.Emission.RateOverTime = ParticleValue.Constant(50);
            p.Play();
        }
        // At 0.2 s emission has reached its end, but a system still counts as playing while
        // particles are left, so no action may have run yet.
        w.Frames(2);
        Assert.True(callback.IsPlaying);
        Assert.True(callback.ParticleCount > 0);
        w.Frames(4);
        Assert.False(disable.Owner.ActiveSelf);
        // The local variable still holds the destroyed component, so a null check would say
        // nothing; the engine has to be asked whether the owner is alive.
        Assert.False(EngineObject.IsAlive(destroy.Owner));
        Assert.Equal(1, calls);
        Assert.False(callback.IsPlaying);
        // Further frames with the system already empty show that the callback isn't raised again.
        w.Frames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Stop_and_clear_and_IsPlaying()
    {
        using var w = new AnimationWorld();
        var p = Seeded(w.World);
        p.Emission.RateOverTime = ParticleValue.Constant(100);
        Assert.False(p.IsPlaying);
        p.Play();
        w.Frames(2);
        Assert.True(p.IsPlaying);
        // A plain Stop only ends emission. At 100 per second another frame would add 10 particles,
        // so an unchanged count shows that none were born and none removed.
        p.Stop();
        var left = p.ParticleCount;
        w.Frames(1);
        Assert.Equal(left, p.ParticleCount);
        Assert.True(p.IsAlive());
        // Clear takes effect at once, without a frame, and the system can be played again
        // afterwards.
        p.Clear();
        Assert.Equal(0, p.ParticleCount);
        p.Play();
        w.Frames(1);
        p.Stop(ParticleStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Each_system_is_one_draw_call_in_world_space()
    {
        var display = new RecordingDisplay();
        var data = Path.Combine(Path.GetTempPath(), "felt-particles-" + Guid.NewGuid().ToString("N"));
        // A step of 0.1 s at 20,000 per second emits 2000 particles a frame, so two frames give
        // 4000, still below the maximum of 5000.
        using var world = new World(new WorldOptions { DataPath = data, Display = display, Clock = new FixedStepClock(0.1) });
        new SceneObject(world, "Camera").AddComponent<WorldCamera>();
        for (var i = 0; i < 3; i++)
        {
            var p = Seeded(world, "System" + i);
            p.MaxParticles = 5000;
            p.Emission.RateOverTime = ParticleValue.Constant(20_000);
            p.Play();
        }
        world.RunFrame();
        world.RunFrame();
        Assert.Equal(4000, world.FindObject("System0")!.GetComponent<ParticleSystem>()!.ParticleCount);
        // Each particle takes four vertices, so a system drawn in one call shows up as a single
        // draw of 16,000. A system split over several calls would not match, nor would a
        // first-frame draw of only 2000 particles.
        Assert.Equal(3, display.Renderer.Draws.Count(d => d.Vertices == 4000 * 4));
    }

    [Fact]
    public void Bad_settings_are_limited_with_one_line()
    {
        using var w = new AnimationWorld();
        var huge = Seeded(w.World, "Huge");
        huge.MaxParticles = 10_000_000;
        // This rate would emit 100 million particles in a single frame, so the count can only stop
        // at the limit.
        huge.Emission.RateOverTime = ParticleValue.Constant(1e9f);
        huge.Play();
        var negative = Seeded(w.World, "Negative");
        negative.Emission.RateOverTime = ParticleValue.Constant(-5);
        negative.Play();
        w.Frames(3);
        Assert.Equal(ParticleSystem.MaxParticlesLimit, huge.ParticleCount);
        Assert.Equal(0, negative.ParticleCount);
        // Three frames have run with the bad settings still in place, so a single matching line
        // shows that the warning is not repeated each frame.
        Assert.Single(w.Lines("Particles: 'Huge' asks for 10000000 particles; limited to 16250"));
        Assert.Single(w.Lines("Particles: 'Negative' has a negative emission rate"));
    }

    [Fact]
    public void Prewarm_starts_a_looping_system_full()
    {
        using var w = new AnimationWorld();
        var p = Seeded(w.World);
        // Ten per second living one second settle at about 10 particles. The count is read
        // straight after Play, with no frame run, so Play itself must have simulated the past; the
        // range allows one birth or death at the boundary. Looping is left at its default, which
        // the repeating burst test also relies on.
        p.Duration = 2;
        p.StartLifetime = ParticleValue.Constant(1);
        p.Emission.RateOverTime = ParticleValue.Constant(10);
        p.Prewarm = true;
        p.Play();
        Assert.InRange(p.ParticleCount, 9, 11);
    }
}
