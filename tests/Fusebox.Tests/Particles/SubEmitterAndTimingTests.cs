/*
 * Checks when and where sub-emitters spawn, and that the result of an effect does not depend on
 * the step length. RunFor drives the timing tests to an exact end time, and the outcome is
 * compared with the closed-form motion from Analytic, with expected counts, or with a run at a
 * much finer step. Fountain supplies the random effect for the frame-rate and allocation tests,
 * and Measure reduces it to figures that can be compared across seeds.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Particles;
using Xunit;
using static Fusebox.Tests.Particles.ParticleTestKit;

namespace Fusebox.Tests.Particles;

public class SubEmitterAndTimingTests
{
    [Theory]
    [InlineData(0.07f)]
    [InlineData(1f / 60f)]
    public void DeathSpawnsChildrenWhereTheParentDiedWithPartOfItsVelocity(float dt)
    {
        var g = new Vector2(0f, -19.6f);
        var s = Quiet();
        s.Bursts.Add(new Burst(0f, 1));
        s.StartSpeed = new FloatRange(10f, 10f);
        s.Shape.Direction = 60f;
        s.Gravity = g;
        s.Drag = 1f;
        s.StartLifetime = new FloatRange(0.5f, 0.5f);
        s.StartColor = new Color(1f, 0.2f, 0.1f);
        // Children made from Quiet live 100 s and do not move by themselves, so all five are still
        // there at the end and any velocity they have was inherited.
        var child = Quiet();
        child.StartColor = Color.White;
        s.SubEmitters.Add(new SubEmitter
        {
            Trigger = SubEmitterTrigger.Death,
            Count = new IntRange(5, 5),
            InheritVelocity = 0.5f,
            InheritColor = true,
            Settings = child,
        });
        var sim = new ParticleSimulation(s, 20);
        sim.Play();
        // The parent dies at 0.5 s. With steps of 0.07 that lies inside the eighth step, between
        // 0.49 and 0.56, so children placed at the end of the step instead of the moment of death
        // would miss the expected position.
        const double total = 0.7;
        RunFor(sim, dt, total);

        Assert.Equal(0, sim.Count);
        var kids = sim.SubEmitters[0];
        Assert.Equal(5, kids.Count);

        var v0 = 10f * new Vector2(MathF.Cos(MathF.PI / 3), MathF.Sin(MathF.PI / 3));
        var (death, vDeath) = Analytic(Vector2.Zero, v0, g, 1.0, 0.5);
        // The children coast for the 0.2 s left after the death at half the parent's final
        // velocity.
        var drift = 0.5f * vDeath * (float)(total - 0.5); // children have no speed, gravity or drag of their own
        for (var i = 0; i < kids.Count; i++)
        {
            Assert.Equal(death.X + drift.X, kids.PositionX[i], 1e-3f);
            Assert.Equal(death.Y + drift.Y, kids.PositionY[i], 1e-3f);
            Assert.Equal(0.5f * vDeath.X, kids.VelocityX[i], 1e-3f);
            Assert.Equal(0.5f * vDeath.Y, kids.VelocityY[i], 1e-3f);
            Assert.Equal(s.StartColor, kids.StartColors[i]);
        }
        Assert.True(sim.IsAlive); // not emitting, but its children live
    }

    [Fact]
    public void BirthAndTrailSubEmittersFireAtTheirRates()
    {
        var s = Quiet();
        s.Bursts.Add(new Burst(0f, 10));
        s.StartLifetime = new FloatRange(1f, 1f);
        s.SubEmitters.Add(new SubEmitter { Trigger = SubEmitterTrigger.Birth, Count = new IntRange(2, 2), Settings = Quiet() });
        s.SubEmitters.Add(new SubEmitter { Trigger = SubEmitterTrigger.Trail, Rate = 30f, Settings = Quiet() });
        var sim = new ParticleSimulation(s, 21);
        sim.Play();
        // By 1.5 s the parents, which live 1 s, are gone, while the children live 100 s, so the
        // counts below are totals of births. Ten parents with 2 birth children give 20; a trail of
        // 30 a second over 1 s gives about 300, with one either way allowed per parent.
        RunFor(sim, 1f / 60f, 1.5);
        Assert.Equal(0, sim.Count);
        Assert.Equal(20, sim.SubEmitters[0].Count);
        Assert.InRange(sim.SubEmitters[1].Count, 10 * 29, 10 * 31);
    }

    /// <summary>A fountain with random speeds, spread, drag, gravity and a tail on every spark.</summary>
    private static ParticleEmitterSettings Fountain()
    {
        var s = Quiet();
        s.Looping = true;
        s.RateOverTime = 1500f;
        s.MaxParticles = 5000;
        s.Shape = new ShapeSettings { Kind = EmitterShapeKind.Cone, Direction = 90f, HalfAngle = 15f };
        s.StartSpeed = new FloatRange(14f, 35f);
        s.StartLifetime = new FloatRange(0.8f, 2f);
        s.Gravity = new Vector2(0f, -19.6f);
        s.Drag = 2f;
        var tail = Quiet();
        tail.StartLifetime = new FloatRange(0.2f, 0.3f);
        tail.MaxParticles = 20000;
        s.SubEmitters.Add(new SubEmitter { Trigger = SubEmitterTrigger.Trail, Rate = 12f, InheritVelocity = 0.2f, Settings = tail });
        return s;
    }

    /// <summary>
    /// Needs at least one live particle, as the means are NaN otherwise, and a first sub-emitter,
    /// which in Fountain is the tail.
    /// </summary>
    private static (int count, double meanX, double meanY, int tails) Measure(ParticleSimulation sim)
    {
        double sx = 0, sy = 0;
        for (var i = 0; i < sim.Count; i++) { sx += sim.PositionX[i]; sy += sim.PositionY[i]; }
        return (sim.Count, sx / sim.Count, sy / sim.Count, sim.SubEmitters[0].Count);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    [InlineData(0.05f)]
    public void TheSameEffectLooksTheSameAtAnyFrameRate(float dt)
    {
        // The seeds differ, 30 and 31, so single sparks cannot be matched and only counts and
        // means are compared. About 1475 sparks are alive after 1 s, which makes the 3 percent
        // band roughly 44 either way.
        var reference = new ParticleSimulation(Fountain(), 30);
        reference.Play();
        RunFor(reference, 1f / 240f, 1.0);
        var sim = new ParticleSimulation(Fountain(), 31);
        sim.Play();
        RunFor(sim, dt, 1.0);

        var want = Measure(reference);
        var got = Measure(sim);
        Assert.InRange(got.count, want.count * 0.97, want.count * 1.03);
        Assert.InRange(got.meanY, want.meanY - 0.4, want.meanY + 0.4); // mean height ≈ 7 units, spread ≈ 3
        Assert.InRange(got.meanX, want.meanX - 0.15, want.meanX + 0.15);
        Assert.InRange(got.tails, want.tails * 0.95, want.tails * 1.05);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    public void WithoutRandomnessEveryParticleEndsWhereItWouldAtAFineStep(float dt)
    {
        // Fixed life, speed and direction leave step length as the only difference between two
        // runs. At 90.5 births a second and a life of 0.6 s about 54 particles are alive at the
        // end.
        ParticleSimulation Make()
        {
            var s = Quiet();
            s.Looping = true;
            s.RateOverTime = 90.5f;
            s.StartLifetime = new FloatRange(0.6f, 0.6f);
            s.StartSpeed = new FloatRange(12f, 12f);
            s.Shape.Direction = 70f;
            s.Gravity = new Vector2(0f, -19.6f);
            s.Drag = 1.5f;
            var sim = new ParticleSimulation(s, 32);
            sim.Play();
            return sim;
        }
        var fine = Make();
        RunFor(fine, 1f / 600f, 1.0);
        var coarse = Make();
        RunFor(coarse, dt, 1.0);

        Assert.Equal(fine.Count, coarse.Count);
        // Sorting pairs particles by height, because their order in the arrays can depend on which
        // step their deaths fell in.
        var a = fine.PositionY.ToArray().Order().ToArray();
        var b = coarse.PositionY.ToArray().Order().ToArray();
        for (var i = 0; i < a.Length; i++) Assert.Equal(a[i], b[i], 2e-3f);
    }

    [Fact]
    public void StepAndDrawAllocateNothingOnceWarm()
    {
        var s = Fountain();
        s.Bursts.Add(new Burst(0f, 100, cycles: 0, interval: 0.3f));
        s.Duration = 0.5f;
        s.StartRotation = new FloatRange(0f, 360f);
        s.AngularVelocity = new FloatRange(-90f, 90f);
        s.ColorOverLife.Add(new ColorKey(0f, Color.White));
        s.ColorOverLife.Add(new ColorKey(1f, Color.Clear));
        s.SizeOverLife.Add(new FloatKey(1f, 2f));
        s.StretchFactor = 0.05f;
        s.FlickerFrequency = 10f;
        s.FlickerDepth = 1f;
        var crackle = Quiet();
        crackle.StartLifetime = new FloatRange(0.1f, 0.2f);
        crackle.Shape.HalfAngle = 180f;
        // Becomes SubEmitters[1], since Fountain has already added the tail at index 0; the check
        // after the warm-up needs live particles in both.
        s.SubEmitters.Add(new SubEmitter { Trigger = SubEmitterTrigger.Death, Count = new IntRange(2, 4), InheritColor = true, Settings = crackle });
        var sim = new ParticleSimulation(s, 40) { StartColorOverride = new Color(1f, 0.8f, 0.3f) };
        sim.Play();
        // Large enough for the biggest cap, the tail's 20000, as the one buffer serves the parent
        // and both sub-emitters.
        var buffer = new ParticleVertex[25000];

        void Frame(int i)
        {
            sim.Step(1f / 60f, new Vector2(MathF.Sin(i * 0.05f), 0f), i * 0.01f, Vector2.One);
            sim.GetDrawData(buffer);
            for (var j = 0; j < sim.SubEmitters.Count; j++) sim.SubEmitters[j].GetDrawData(buffer);
        }

        // 180 frames cover 3 s, longer than the longest life of 2 s, so births and deaths are both
        // in full flow before measuring starts.
        for (var i = 0; i < 180; i++) Frame(i);
        Assert.True(sim.SubEmitters[0].Count > 0 && sim.SubEmitters[1].Count > 0);

        // Lives outside the delegate so that a further call continues with the next 150 frames.
        var next = 180;
        var allocated = Fusebox.Tests.Garbage.Allocations.Least(() =>
        {
            for (var end = next + 150; next < end; next++) Frame(next);
        });
        Assert.Equal(0, allocated);
    }
}
