/*
 * Checks that a ParticleSimulation step split into chunks gives the same bytes as an unsplit one,
 * and that drawn particles follow their curves and axes. The comparison tests build two
 * simulations with equal settings and one seed, differing in ParallelThreshold and ChunkSize, and
 * step both with the same arguments in the same order. After each frame AssertSame compares them,
 * descending into sub-emitters and leaving the raw bytes to AssertBits. These tests also check how
 * the particle count moved, since a run that missed the intended situation would prove nothing.
 * The remaining tests measure allocations and compare one drawn particle with computed values.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Fusebox.Engine;
using Fusebox.Engine.Particles;
using Xunit;
using static Fusebox.Tests.Particles.ParticleTestKit;

namespace Fusebox.Tests.Particles;

public class ParallelStepTests
{
    /// <summary>A busy emitter: steady births, short lives, turning and stretched sparks with curves.</summary>
    private static ParticleEmitterSettings Busy(int rate)
    {
        // Starts from Quiet's motionless, one-shot emitter, so a field not set below keeps that
        // value. At rate 6000 the integer division gives bursts of 1500, and the cap of 12000
        // stays well above the roughly 3900 sparks the rate alone keeps alive at a mean life of
        // 0.65 s.
        var s = Quiet();
        s.Looping = true;
        s.Duration = 1f;
        s.RateOverTime = rate;
        s.Bursts.Add(new Burst(0.2f, rate / 4, cycles: 0, interval: 0.3f) { Probability = 0.7f });
        s.MaxParticles = rate * 2;
        s.Shape = new ShapeSettings { Kind = EmitterShapeKind.Circle, Radius = 0.5f, RadiusThickness = 0.5f };
        s.StartLifetime = new FloatRange(0.2f, 1.1f);
        s.StartSpeed = new FloatRange(2f, 18f);
        s.StartSize = new FloatRange(0.05f, 0.2f);
        s.StartRotation = new FloatRange(0f, 360f);
        s.AngularVelocity = new FloatRange(-400f, 400f);
        s.StartColorMode = StartColorMode.RandomBetweenTwo;
        s.StartColor = new Color(1f, 0.8f, 0.2f);
        s.StartColor2 = new Color(0.3f, 0.5f, 1f);
        s.Gravity = new Vector2(0.5f, -19.6f);
        s.Drag = 1.7f;
        s.InheritVelocity = 0.3f;
        s.ColorOverLife.Add(new ColorKey(0f, new Color(2f, 2f, 2f, 1f)));
        s.ColorOverLife.Add(new ColorKey(0.37f, new Color(1f, 0.6f, 0.3f, 0.8f)));
        s.ColorOverLife.Add(new ColorKey(1f, new Color(0.4f, 0.1f, 0.1f, 0f)));
        s.SizeOverLife.Add(new FloatKey(0f, 0.5f));
        s.SizeOverLife.Add(new FloatKey(0.2f, 1.6f));
        s.SizeOverLife.Add(new FloatKey(1f, 0.1f));
        s.StretchFactor = 0.04f;
        s.StretchMax = 0.5f;
        s.FlickerFrequency = 9f;
        s.FlickerDepth = 0.8f;
        return s;
    }

    /// <summary>
    /// A half angle of 180 opens the cone to the full circle. Lives fall between half of life and
    /// life, so 0.4 gives 0.2 to 0.4 s.
    /// </summary>
    private static ParticleEmitterSettings Child(float life) => new()
    {
        MaxParticles = 30000,
        Shape = new ShapeSettings { Kind = EmitterShapeKind.Cone, Direction = 90f, HalfAngle = 180f },
        StartLifetime = new FloatRange(life * 0.5f, life),
        StartSpeed = new FloatRange(0.5f, 4f),
        Gravity = new Vector2(0f, -9.8f),
        Drag = 3f,
    };

    /// <summary>
    /// These names must match the labels in Case. "plain" has no label there and runs Busy
    /// unchanged, and so would a misspelt name, without any error.
    /// </summary>
    public static TheoryData<string> Cases => new() { "plain", "death crackle", "trails", "births", "floor", "local" };

    private static ParticleEmitterSettings Case(string name)
    {
        // Built anew on each call, so the two simulations under comparison do not share a settings
        // object and a case can change its copy freely.
        var s = Busy(6000);
        switch (name)
        {
            case "death crackle":
                // The crackle has a death sub-emitter of its own, which makes the tree two levels
                // deep: a dying child must spawn grandchildren in the same order on both paths for
                // AssertSame to hold.
                var crackle = Child(0.4f);
                crackle.SubEmitters.Add(new SubEmitter { Trigger = SubEmitterTrigger.Death, Count = new IntRange(0, 2), Settings = Child(0.2f) });
                s.SubEmitters.Add(new SubEmitter
                {
                    Trigger = SubEmitterTrigger.Death,
                    Count = new IntRange(1, 4),
                    Probability = 0.6f,
                    InheritVelocity = 0.4f,
                    InheritColor = true,
                    Settings = crackle,
                });
                break;
            case "trails":
                // Lowers just the steady rate. Busy has already derived the burst size (1500) and
                // the cap (12000) from 6000, and both stay as they were.
                s.RateOverTime = 1500;
                s.SubEmitters.Add(new SubEmitter { Trigger = SubEmitterTrigger.Trail, Rate = 12f, InheritVelocity = 0.2f, Settings = Child(0.3f) });
                s.SubEmitters.Add(new SubEmitter { Trigger = SubEmitterTrigger.Death, Count = new IntRange(2, 3), Settings = Child(0.3f) });
                break;
            case "births":
                s.SubEmitters.Add(new SubEmitter { Trigger = SubEmitterTrigger.Birth, Count = new IntRange(1, 2), Probability = 0.5f, InheritColor = true, Settings = Child(0.5f) });
                break;
            case "floor":
                s.Floor = true;
                s.FloorY = -1.5f;
                s.FloorDepth = 0.4f;
                s.FloorBounce = 0.3f;
                // Lives of up to 3 s instead of 1.1 give sparks more time to fall as far as
                // FloorY.
                s.StartLifetime = new FloatRange(0.5f, 3f);
                break;
            case "local":
                s.Space = SimulationSpace.Local;
                break;
        }
        return s;
    }

    /// <summary>The emitter swings along an arc, turns and changes scale, so world and local maths all run.</summary>
    private static void StepAlong(ParticleSimulation sim, int frame, float dt)
    {
        // The pose depends on the frame number and this step's length, not on summed time. A 0.11
        // s step at frame 36 gives t = 3.96, and frame 37 at 1/60 s is back near 0.62, so the
        // emitter jumps there and back. Both simulations get the same pose, so the comparison
        // still holds.
        var t = frame * dt;
        var at = new Vector2(3f * MathF.Sin(1.3f * t), 2f * MathF.Cos(0.7f * t));
        var scale = new Vector2(1f + 0.3f * MathF.Sin(t), 1.2f);
        sim.Step(dt, at, 0.8f * t, scale);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void ChunkedStepsMatchTheSerialStepToTheBitFrameAfterFrame(string name)
    {
        const int seed = 4242;
        // A threshold of int.MaxValue is out of reach for the particle count, which keeps this one
        // on the serial path as the reference. The seed must be the same for both, or the random
        // draws would differ from the first birth on.
        var serial = new ParticleSimulation(Case(name), seed) { ParallelThreshold = int.MaxValue };
        // Small, odd-sized chunks (rounded up to whole vectors) so a step splits many ways.
        var chunked = new ParticleSimulation(Case(name), seed) { ParallelThreshold = 1, ChunkSize = 100 };
        serial.Play();
        chunked.Play();
        var peak = 0;
        var dt = 1f / 60f;
        for (var frame = 0; frame < 150; frame++)
        {
            // A long step now and then: births and deaths inside one step, several per particle.
            var h = frame % 37 == 36 ? 0.11f : dt;
            StepAlong(serial, frame, h);
            StepAlong(chunked, frame, h);
            // Comparing inside the loop names the first frame that differs; a check at the end
            // would show only the accumulated result.
            AssertSame(serial, chunked, name, frame);
            peak = Math.Max(peak, chunked.Count);
        }
        // Guards against an empty success: with only a few particles alive there would be hardly
        // any chunk edges to get wrong. The bound reads ChunkSize back from the simulation, so it
        // follows the size in use.
        Assert.True(peak > 8 * chunked.ChunkSize, $"{name}: only {peak} alive, the chunked path was hardly split");
    }

    /// <summary>Sparks that all live exactly a quarter second, turning, under gravity and drag.</summary>
    private static ParticleEmitterSettings Groups(params (float Time, int Count)[] bursts)
    {
        var s = Quiet();
        foreach (var (time, n) in bursts) s.Bursts.Add(new Burst(time, n));
        // The cap is exactly the sum of the bursts, 133 for 63 and 70, so all of them fit. With no
        // bursts it is 0, and the caller has to set its own cap before anything can be born.
        s.MaxParticles = bursts.Sum(b => b.Count);
        s.Shape = new ShapeSettings { Kind = EmitterShapeKind.Cone, Direction = 90f, HalfAngle = 40f };
        s.StartLifetime = new FloatRange(0.25f, 0.25f);
        s.StartSpeed = new FloatRange(3f, 12f);
        s.StartRotation = new FloatRange(0f, 360f);
        s.AngularVelocity = new FloatRange(-300f, 300f);
        s.Gravity = new Vector2(0f, -9.8f);
        s.Drag = 0.7f;
        return s;
    }

    /// <summary>
    /// Two groups born a step and a half apart with the same lifetime, so each dies whole in one step: the first
    /// group's deaths end just before, on or just after a chunk edge (or inside the last, partial vector), and the
    /// gaps fill from the second group at the end.
    /// </summary>
    [Theory]
    [InlineData(63, 70, 64)]
    [InlineData(64, 64, 64)]
    [InlineData(65, 1, 64)]
    [InlineData(127, 129, 64)]
    [InlineData(128, 3, 64)]
    [InlineData(1, 200, 64)]
    [InlineData(200, 57, 64)]
    [InlineData(640, 641, 64)]
    [InlineData(17, 40, 8)]
    [InlineData(300, 299, 8)]
    public void GroupsDyingWholeAtChunkEdgesLeaveTheSerialResult(int first, int second, int chunk)
    {
        const float dt = 1f / 60f;
        // At 60 steps a second the 0.25 s life lasts 15 steps. The second group is born at 0.025
        // s, inside step 2, and dies at 0.275 s, inside step 17. Being half a step off the grid
        // keeps its death clear of the first group's.
        var s = Groups((0f, first), (1.5f * dt, second));
        var serial = new ParticleSimulation(s, 99) { ParallelThreshold = int.MaxValue };
        var chunked = new ParticleSimulation(s, 99) { ParallelThreshold = 1, ChunkSize = chunk };
        serial.Play();
        chunked.Play();
        var firstDiedTogether = false;
        for (var frame = 0; frame < 30; frame++)
        {
            var before = chunked.Count;
            serial.Step(dt, Vector2.Zero, 0f, Vector2.One);
            chunked.Step(dt, Vector2.Zero, 0f, Vector2.One);
            AssertSame(serial, chunked, $"{first} + {second} in chunks of {chunk}", frame);
            // Only a fall from the full total straight to the second group's size counts. For 63
            // and 70 that is 133 to 70 in one step; a group dying over two steps would show a
            // count in between and leave the flag false.
            if (before == first + second && chunked.Count == second) firstDiedTogether = true;
        }
        Assert.True(firstDiedTogether, "the first group did not die in one step");
        Assert.Equal(0, chunked.Count);
    }

    /// <summary>
    /// A system that grows through the threshold and dies back below it: frames switch between the serial and the
    /// chunked path (threshold on a chunk edge, between edges, one particle over a single chunk) and every frame
    /// still matches a system that never splits.
    /// </summary>
    [Theory]
    [InlineData(256, 64)]
    [InlineData(300, 64)]
    [InlineData(65, 64)]
    [InlineData(1000, 128)]
    public void SystemsCrossingTheThresholdBothWaysLeaveTheSerialResult(int threshold, int chunk)
    {
        const float dt = 1f / 60f;
        // Groups without bursts leaves a cap of 0, so MaxParticles below is required. For
        // threshold 256 the rate is 1024 a second: about 614 births in 0.6 s stay under the cap of
        // 1024, and the count peaks near 450. The last spark dies by 1.3 s, before the 1.5 s that
        // 90 frames cover.
        var s = Groups();
        s.Duration = 0.6f;
        s.RateOverTime = threshold * 4f;
        s.StartLifetime = new FloatRange(0.2f, 0.7f);
        s.MaxParticles = threshold * 4;
        var serial = new ParticleSimulation(s, 5) { ParallelThreshold = int.MaxValue };
        var chunked = new ParticleSimulation(s, 5) { ParallelThreshold = threshold, ChunkSize = chunk };
        serial.Play();
        chunked.Play();
        bool below = false, above = false, backBelow = false;
        for (var frame = 0; frame < 90; frame++)
        {
            serial.Step(dt, new Vector2(0.01f * frame, 0f), 0f, Vector2.One);
            chunked.Step(dt, new Vector2(0.01f * frame, 0f), 0f, Vector2.One);
            AssertSame(serial, chunked, $"threshold {threshold}, chunks of {chunk}", frame);
            var n = chunked.Count;
            // A count of 200, then 300, then 200 against threshold 256 sets below, above and
            // backBelow in turn. Zero is left out, so an empty system before the first birth or
            // after the last death does not pass for a crossing.
            if (n > 0 && n < threshold) { if (above) backBelow = true; else below = true; }
            if (n >= threshold) above = true;
        }
        Assert.True(below && above && backBelow, $"the count did not cross {threshold} both ways");
    }

    /// <summary>
    /// The counts are compared first because the later checks rely on equal lengths: AssertBits
    /// walks both spans with one index.
    /// </summary>
    private static void AssertSame(ParticleSimulation a, ParticleSimulation b, string name, int frame)
    {
        var where = $"{name}, frame {frame}";
        Assert.True(a.Count == b.Count, $"{where}: {a.Count} alive against {b.Count}");
        AssertBits(a.PositionX, b.PositionX, where, "x");
        AssertBits(a.PositionY, b.PositionY, where, "y");
        AssertBits(a.VelocityX, b.VelocityX, where, "vx");
        AssertBits(a.VelocityY, b.VelocityY, where, "vy");
        AssertBits(a.Age01, b.Age01, where, "age");
        AssertBits(a.Rotation, b.Rotation, where, "rotation");
        AssertBits(a.AngularVelocity, b.AngularVelocity, where, "spin");
        AssertBits(a.Size, b.Size, where, "size");
        AssertBits(a.Seeds, b.Seeds, where, "seed");
        AssertBits(a.StartColors, b.StartColors, where, "colour");

        // One side draws through the span overload and the other through the array overload, so
        // the two drawing paths are checked against each other as well as the stepped state.
        var drawnA = new ParticleVertex[a.Count];
        var drawnB = new ParticleVertex[b.Count];
        a.GetDrawData(drawnA.AsSpan());
        b.GetDrawData(drawnB); // the array form splits across threads
        AssertBits<ParticleVertex>(drawnA, drawnB, where, "draw data");

        // Recursion covers the whole tree, and the name grows on the way down, as in "death
        // crackle sub 0 sub 0", so a failure tells which level differs.
        for (var i = 0; i < a.SubEmitters.Count; i++) AssertSame(a.SubEmitters[i], b.SubEmitters[i], $"{name} sub {i}", frame);
    }

    private static void AssertBits<T>(ReadOnlySpan<T> a, ReadOnlySpan<T> b, string where, string what) where T : struct
    {
        // Comparing bytes is stricter than comparing floats: 0 and -0 count as different, while
        // two NaNs with the same bits count as equal.
        var x = MemoryMarshal.AsBytes(a);
        var y = MemoryMarshal.AsBytes(b);
        if (x.SequenceEqual(y)) return;
        var at = 0;
        while (at < x.Length && x[at] == y[at]) at++;
        // Turns the byte offset into a particle index by dividing by the element size. For 4-byte
        // floats a first difference at byte 42 gives particle 10. Empty spans compare equal and
        // return earlier, so the division by a.Length never meets zero.
        Assert.Fail($"{where}: {what} differs from particle {at / (x.Length / a.Length)} on");
    }

    [Fact]
    public void LargeSystemsStepAndDrawOnTheWorkersWithoutAllocating()
    {
        var s = Case("death crackle");
        // At 60000 births a second and a mean life of 0.65 s about 39000 sparks are alive, below
        // the cap. ParallelThreshold keeps its default here, which the check after the warm-up
        // relies on.
        s.RateOverTime = 60000;
        s.MaxParticles = 120000;
        var sim = new ParticleSimulation(s, 7);
        sim.Play();
        // Sized for the largest cap, 120000, and reused for the sub-emitters, whose cap is 30000.
        // Allocating it inside Frame would spoil the measurement.
        var output = new ParticleVertex[s.MaxParticles];
        void Frame(int f)
        {
            StepAlong(sim, f, 1f / 60f);
            sim.GetDrawData(output);
            for (var i = 0; i < sim.SubEmitters.Count; i++) sim.SubEmitters[i].GetDrawData(output);
        }

        for (var f = 0; f < 90; f++) Frame(f); // fill up to a steady count, JIT and worker threads warm
        Assert.True(sim.Count > 2 * ParticleSimulation.DefaultParallelThreshold, $"only {sim.Count} alive");

        // The totals belong to the type, not to this simulation, so only the difference between
        // two readings says anything about the measured stretch.
        var (chunksBefore, workerBytesBefore) = ParticleSimulation.WorkerTotals;
        // Kept outside the delegate so that a repeated call goes on with new frames, 90 to 149 and
        // then 150 to 209, instead of replaying old poses.
        var next = 90;
        var allocated = Fusebox.Tests.Garbage.Allocations.Least(() =>
        {
            for (var end = next + 60; next < end; next++) Frame(next);
        });
        var (chunksAfter, workerBytesAfter) = ParticleSimulation.WorkerTotals;

        Assert.Equal(0, allocated);
        Assert.Equal(0, workerBytesAfter - workerBytesBefore);
        // With a single processor the test does not demand that a worker took a chunk.
        if (Environment.ProcessorCount > 1) Assert.True(chunksAfter > chunksBefore, "no chunk ran on a worker thread");
    }

    [Theory]
    [InlineData(0.004f)]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    [InlineData(0.37f)]
    [InlineData(0.5f)]
    [InlineData(0.73f)]
    [InlineData(0.999f)]
    public void DrawnColourAndSizeFollowTheCurvesBetweenTheirKeys(float age)
    {
        var s = Quiet();
        s.Bursts.Add(new Burst(0f, 1));
        s.StartLifetime = new FloatRange(1f, 1f);
        s.StartSize = new FloatRange(2f, 2f);
        s.StartColor = new Color(0.5f, 1f, 1f, 1f);
        s.ColorOverLife.Add(new ColorKey(0f, new Color(2f, 0f, 1f, 1f)));
        s.ColorOverLife.Add(new ColorKey(0.37f, new Color(1f, 1f, 0.2f, 0.5f)));
        s.ColorOverLife.Add(new ColorKey(1f, new Color(0f, 0.5f, 0f, 0f)));
        s.SizeOverLife.Add(new FloatKey(0.2f, 3f)); // flat before its first key
        s.SizeOverLife.Add(new FloatKey(0.9f, 1f));
        var sim = new ParticleSimulation(s, 3);
        sim.Play();
        // A burst at time 0, a life of 1 s and one step of length age make the particle's
        // normalised age equal to age.
        sim.Step(age, Vector2.Zero, 0f, Vector2.One);
        var d = new ParticleVertex[1];
        Assert.Equal(1, sim.GetDrawData(d.AsSpan()));

        var a = age;
        static float Between(float a, float t0, float v0, float t1, float v1) => v0 + (v1 - v0) * (a - t0) / (t1 - t0);
        // Rebuilds the three-key colour curve by hand. At age 0.5 red is 1 - 0.13 / 0.63 = 0.794,
        // and the start colour's red of 0.5 halves it to 0.397.
        float Piece(float v0, float v1, float v2) => a < 0.37f ? Between(a, 0f, v0, 0.37f, v1) : Between(a, 0.37f, v1, 1f, v2);
        // Size holds its end values outside the keys: 3 up to 0.2 and 1 from 0.9. At 0.5 it is 3 -
        // 2 * 0.3 / 0.7 = 2.143, drawn as 4.286 after the start size of 2.
        var curve = a <= 0.2f ? 3f : a >= 0.9f ? 1f : Between(a, 0.2f, 3f, 0.9f, 1f);
        Assert.Equal(2f * curve, d[0].Size, 2e-4f);
        Assert.Equal(0.5f * Piece(2f, 1f, 0f), d[0].Color.R, 2e-4f);
        Assert.Equal(Piece(0f, 1f, 0.5f), d[0].Color.G, 2e-4f);
        Assert.Equal(Piece(1f, 0.2f, 0f), d[0].Color.B, 2e-4f);
        Assert.Equal(Piece(1f, 0.5f, 0f), d[0].Color.A, 2e-4f);
    }

    [Theory]
    [InlineData(30f, 0f, 0f, 30f)] // a still, unstretched particle lies along its start rotation
    [InlineData(-135f, 90f, 0f, -90f)] // turning at 90°/s for half a second
    [InlineData(200f, 0f, 0.1f, 45f)] // stretched: along its flight, whatever its rotation
    public void DrawnAxisIsTheParticlesTurnOrItsFlight(float startDegrees, float spinDegrees, float stretch, float expectDegrees)
    {
        var s = Quiet();
        s.Bursts.Add(new Burst(0f, 1));
        s.Shape.Direction = 45f;
        // The particle flies at 45 degrees in all three rows, so the rows without stretch also
        // show that flight does not turn the axis there.
        s.StartSpeed = new FloatRange(3f, 3f);
        s.StartRotation = new FloatRange(startDegrees, startDegrees);
        s.AngularVelocity = new FloatRange(spinDegrees, spinDegrees);
        s.StretchFactor = stretch;
        var sim = new ParticleSimulation(s, 5);
        sim.Play();
        Run(sim, 0.05f, 10);
        var d = Draw(sim)[0];
        var expect = expectDegrees * MathF.PI / 180f;
        // Comparing cosine and sine instead of angles avoids trouble with turns that differ by 360
        // degrees.
        Assert.Equal(MathF.Cos(expect), d.Axis.X, 1e-4f);
        Assert.Equal(MathF.Sin(expect), d.Axis.Y, 1e-4f);
        Assert.Equal(1f, d.Axis.Length(), 1e-4f);
    }
}
