/*
 * Checks where particles are born, how they move and what is handed over for drawing, against
 * positions worked out by hand or by a closed formula. Most tests fire a single particle from
 * OneShot, so index 0 is that particle, and then step the simulation while giving it the emitter's
 * position, rotation and scale. World space and local space are run side by side where the emitter
 * moves or turns. The last test fires many particles to check each emitter shape.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Particles;
using Xunit;
using static Fusebox.Tests.Particles.ParticleTestKit;

namespace Fusebox.Tests.Particles;

public class MotionTests
{
    /// <summary>
    /// One particle, born at time 0. The speed range has equal ends, so its speed is fixed and the
    /// path can be calculated.
    /// </summary>
    private static ParticleEmitterSettings OneShot(float speed, float directionDegrees, Vector2 gravity, float drag)
    {
        var s = Quiet();
        s.Bursts.Add(new Burst(0f, 1));
        s.StartSpeed = new FloatRange(speed, speed);
        s.Shape.Direction = directionDegrees;
        s.Gravity = gravity;
        s.Drag = drag;
        return s;
    }

    /// <summary>
    /// Coarse steps of 1/7 s would expose an error that grows with the step. Drag of 0 and 0.02 are
    /// the delicate cases, since a solution that divides by the drag breaks down at zero and loses
    /// precision near it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f / 60f)]
    [InlineData(0f, 1f / 7f)]
    [InlineData(2.5f, 1f / 60f)]
    [InlineData(2.5f, 1f / 7f)]
    [InlineData(6f, 1f / 30f)]
    [InlineData(0.02f, 1f / 120f)]
    public void GravityAndDragFollowTheExactSolution(float k, float dt)
    {
        var g = new Vector2(1.5f, -19.6f);
        var sim = new ParticleSimulation(OneShot(20f, 30f, g, k), 10);
        sim.Play();
        const int steps = 42;
        Run(sim, dt, steps);

        // Burst at time 0 is aged through the whole first step, so the particle is steps·dt old.
        var v0 = 20f * new Vector2(MathF.Cos(MathF.PI / 6), MathF.Sin(MathF.PI / 6));
        var (p, v) = Analytic(Vector2.Zero, v0, g, k, steps * (double)dt);
        // The tolerance grows with the distance, since float rounding does, and the 1 keeps it
        // above zero near the origin.
        var tol = 2e-4f * (1f + p.Length());
        Assert.Equal(p.X, sim.PositionX[0], tol);
        Assert.Equal(p.Y, sim.PositionY[0], tol);
        Assert.Equal(v.X, sim.VelocityX[0], 2e-4f * (1f + v.Length()));
        Assert.Equal(v.Y, sim.VelocityY[0], 2e-4f * (1f + v.Length()));
    }

    [Fact]
    public void WorldParticlesStayBehindAMovingEmitterWhileLocalOnesTravelWithIt()
    {
        Vector2 EmitterAt(int step) => new(step * 4f / 60f, 0f); // 4 units/s along x

        ParticleSimulation Make(SimulationSpace space)
        {
            var s = Quiet();
            s.Space = space;
            s.RateOverTime = 30f;
            return new ParticleSimulation(s, 11);
        }

        var world = Make(SimulationSpace.World);
        var local = Make(SimulationSpace.Local);
        world.Play();
        local.Play();
        for (var i = 1; i <= 60; i++)
        {
            // The emitter's position is the one at the end of the step, hence the loop from 1 to
            // 60: after one second it stands at x = 4.
            world.Step(1f / 60f, EmitterAt(i), 0f, Vector2.One);
            local.Step(1f / 60f, EmitterAt(i), 0f, Vector2.One);
        }

        Assert.Equal(30, world.Count);
        // Sorted, so that the check does not depend on the order in which particles are stored.
        var xs = Draw(world).Select(d => d.Position.X).OrderBy(x => x).ToArray();
        // Born along the path, evenly, even inside a step: births k/30 s are at 4k/30 units.
        for (var j = 0; j < xs.Length; j++) Assert.Equal(4f * (j + 1) / 30f, xs[j], 1e-3f);

        Assert.Equal(30, local.Count);
        // Particles in local space are drawn relative to where the emitter is now, so all 30 are
        // at x = 4 whenever they were born.
        Assert.All(Draw(local), d => Assert.Equal(4f, d.Position.X, 1e-4f));
    }

    [Fact]
    public void LocalParticlesTurnWithTheEmitterButGravityStillPullsDown()
    {
        ParticleSimulation Make(SimulationSpace space)
        {
            var s = OneShot(2f, 0f, new Vector2(0f, -10f), 0f); // flies along the emitter's +x
            s.Space = space;
            return new ParticleSimulation(s, 12);
        }
        var at = new Vector2(10f, 0f);
        var world = Make(SimulationSpace.World);
        var local = Make(SimulationSpace.Local);
        foreach (var sim in new[] { world, local })
        {
            sim.Play();
            Run(sim, 0.05f, 10, at); // 0.5 s: moved 1 along x, fallen 1.25
            // A step of zero length changes only the emitter's rotation, so whatever moves in the
            // drawn position comes from the turn alone.
            sim.Step(0f, at, MathF.PI / 2f, Vector2.One); // the emitter turns a quarter, no time passes
        }

        // In world space the turn changes nothing: 10 + 2 · 0.5 = 11 and -½ · 10 · 0.5² = -1.25.
        var w = Draw(world)[0].Position;
        Assert.Equal(11f, w.X, 1e-4f);
        Assert.Equal(-1.25f, w.Y, 1e-4f);

        // A quarter turn takes (x, y) to (-y, x), so (1, -1.25) becomes (1.25, 1), added to the
        // emitter's place at x = 10.
        var l = Draw(local)[0].Position; // (1, -1.25) in the emitter's frame, turned a quarter
        Assert.Equal(10f + 1.25f, l.X, 1e-4f);
        Assert.Equal(1f, l.Y, 1e-4f);

        // Gravity is world-down even for a turned emitter: the world velocity is now (5, 2).
        Run(local, 0.05f, 10, at, MathF.PI / 2f);
        // Expected are x = 11.25 + 2.5 = 13.75 and y = 1 + 1 - 1.25 = 0.75. Had gravity turned
        // with the emitter, it would pull along +x and give about (15, 2).
        var later = Draw(local)[0].Position;
        Assert.Equal(11.25f + 5f * 0.5f, later.X, 1e-3f);
        Assert.Equal(1f + 2f * 0.5f - 0.5f * 10f * 0.25f, later.Y, 1e-3f);
    }

    [Fact]
    public void DrawDataCombinesStartColourColourAndSizeOverLifeAndStretch()
    {
        var s = OneShot(40f, 30f, Vector2.Zero, 0f);
        s.StartLifetime = new FloatRange(1f, 1f);
        s.StartSize = new FloatRange(0.1f, 0.1f);
        s.ColorOverLife.Add(new ColorKey(1f, new Color(1f, 1f, 1f, 0f)));
        s.ColorOverLife.Add(new ColorKey(0f, new Color(1f, 1f, 1f, 1f))); // keys need not be in order
        s.SizeOverLife.Add(new FloatKey(0f, 1f));
        s.SizeOverLife.Add(new FloatKey(1f, 3f));
        s.StretchFactor = 0.1f; // 40 u/s → 4 long, capped at 3
        s.StretchMax = 3f;
        // The three colour channels differ, so a swapped or dropped one would show.
        var sim = new ParticleSimulation(s, 13) { StartColorOverride = new Color(1f, 0.5f, 0.25f, 1f) };
        sim.Play();
        Run(sim, 0.05f, 10);

        var d = Draw(sim)[0];
        // Ten steps of 0.05 s are half of the 1 s life. Halfway between the keys, alpha is 0.5 and
        // the size factor 2, so the size is 0.1 · 2 = 0.2; the start colour is multiplied by the
        // colour over life.
        Assert.Equal(0.5f, sim.Age01[0], 1e-5f);
        Assert.Equal(1f, d.Color.R, 1e-5f);
        Assert.Equal(0.5f, d.Color.G, 1e-5f);
        Assert.Equal(0.25f, d.Color.B, 1e-5f);
        Assert.Equal(0.5f, d.Color.A, 1e-5f);
        Assert.Equal(0.2f, d.Size, 1e-5f);
        Assert.Equal(3f, d.Length, 1e-5f);
        // The stretched particle lies along its flight, which is 30°.
        Assert.Equal(MathF.PI / 6f, d.Rotation, 1e-5f);
    }

    [Theory]
    [InlineData(EmitterShapeKind.Circle)]
    [InlineData(EmitterShapeKind.Cone)]
    [InlineData(EmitterShapeKind.Box)]
    [InlineData(EmitterShapeKind.Edge)]
    public void ShapesPlaceAndAimParticlesAsDescribed(EmitterShapeKind kind)
    {
        var s = Quiet();
        // One set of values serves every kind, and each case below checks the ones that matter to
        // it. With a RadiusThickness of 0, circle births lie on the rim only.
        s.Shape = new ShapeSettings
        {
            Kind = kind,
            Radius = 1f,
            RadiusThickness = 0f,
            Direction = 45f,
            HalfAngle = 10f,
            Size = new Vector2(2f, 4f),
            Length = 3f,
        };
        s.StartSpeed = new FloatRange(1f, 2f);
        s.Bursts.Add(new Burst(0f, 300));
        var sim = new ParticleSimulation(s, 14);
        sim.Play();
        // A burst fires only within a step, so one is needed. At a speed of at most 2 it moves
        // particles no more than 0.000002 from their birthplace.
        sim.Step(1e-6f, Vector2.Zero, 0f, Vector2.One); // barely moved from where they started

        var angles = new List<float>();
        for (var i = 0; i < sim.Count; i++)
        {
            var p = new Vector2(sim.PositionX[i], sim.PositionY[i]);
            var v = new Vector2(sim.VelocityX[i], sim.VelocityY[i]);
            var heading = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
            switch (kind)
            {
                case EmitterShapeKind.Circle: // on the rim, flying straight out
                    Assert.Equal(1f, p.Length(), 1e-3f);
                    Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(p), Vector2.Normalize(v)), 1e-4f);
                    angles.Add(heading);
                    break;
                case EmitterShapeKind.Cone: // on a line 2·Radius wide across the axis
                    Assert.InRange(heading, 35f - 1e-3f, 55f + 1e-3f);
                    // The axis points at 45°, so a zero dot product with (1, 1) puts the
                    // birthplace on the line across it. Headings keep within 45 ± 10.
                    Assert.Equal(0f, Vector2.Dot(p, new Vector2(1f, 1f)), 1e-4f);
                    Assert.InRange(p.Length(), 0f, 1f + 1e-4f);
                    break;
                // Size is the full extent around the centre, so 2 by 4 gives ±1 and ±2. Direction
                // turns the flight but not the box.
                case EmitterShapeKind.Box:
                    Assert.InRange(heading, 35f - 1e-3f, 55f + 1e-3f);
                    Assert.InRange(p.X, -1f, 1f);
                    Assert.InRange(p.Y, -2f, 2f);
                    break;
                // A Length of 3 centred on the emitter gives ±1.5 along x, again not turned by
                // Direction.
                case EmitterShapeKind.Edge:
                    Assert.InRange(heading, 35f - 1e-3f, 55f + 1e-3f);
                    Assert.InRange(p.X, -1.5f, 1.5f);
                    Assert.Equal(0f, p.Y, 1e-4f);
                    break;
            }
        }
        // Atan2 gives headings from -180 to 180, so 300 particles spread all round must come near
        // both ends.
        if (kind == EmitterShapeKind.Circle) // every way round, not one side
            Assert.True(angles.Min() < -150f && angles.Max() > 150f);
    }
}
