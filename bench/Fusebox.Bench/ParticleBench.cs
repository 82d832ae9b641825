using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using System.Runtime.InteropServices;
using Fusebox.Engine.Particles;

namespace Fusebox.Bench;

/// <summary>
/// Live particles updated per second: the engine's simulation (which splits large systems over its worker
/// threads) against <see cref="NaiveEmitter"/> (one thread, one object per particle), at 10k, 100k and 1M
/// particles, in two cases: "update" (every particle stays alive, only motion) and "churn" (lifetimes of 1–3 s
/// with emission keeping the count steady, so deaths and births are in the cost). The same run measures a
/// STREAM-like triad on every core and says what share of that bandwidth the 1M update moves.
/// </summary>
public static class ParticleBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        var minSeconds = quick ? 0.3 : 1.5;
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;

        Console.WriteLine($"Particle step, dt = 1/60 s; {Environment.ProcessorCount} logical CPUs, " +
                          $"Vector<float>.Count = {Vector<float>.Count}, .NET {Environment.Version}; the engine splits " +
                          $"systems from {ParticleSimulation.DefaultParallelThreshold:N0} particles into chunks of " +
                          $"{ParticleSimulation.DefaultChunkSize:N0}, the list of objects runs on one thread");
        Console.WriteLine();
        Console.WriteLine("Both emitters take the same steps from the same seed, in alternating rounds of about a millisecond of");
        Console.WriteLine("the list's steps; figures are the medians of the rounds.");
        Console.WriteLine();
        Console.WriteLine("| case   | particles | emitter      | ns/particle | M particles/s | ms/step | alloc B/step | time vs SoA |");
        Console.WriteLine("|--------|----------:|--------------|------------:|--------------:|--------:|-------------:|------------:|");
        Result million = default;
        foreach (var churn in new[] { false, true })
            foreach (var n in new[] { 10_000, 100_000, 1_000_000 })
            {
                var (soa, naive, ratio) = Compare(n, churn, minSeconds);
                var name = churn ? "churn" : "update";
                Print(name, "SoA (engine)", soa, 1.0);
                Print(name, "List<class>", naive, ratio);
                if (!churn && n == 1_000_000) million = soa;
            }

        Console.WriteLine();
        Console.WriteLine("| draw data | particles | ns/particle | ms/pass | alloc B/pass |");
        Console.WriteLine("|-----------|----------:|------------:|--------:|-------------:|");
        foreach (var n in new[] { 10_000, 100_000, 1_000_000 })
        {
            var d = MeasureDrawData(n, minSeconds);
            Console.WriteLine($"| SoA       | {n,9:N0} | {d.NsPerParticle,11:F2} | {d.MsPerStep,7:F3} | {d.AllocPerStep,12:N0} |");
        }

        var triad = TriadBandwidth(quick ? 3 : 10);
        var moved = BytesPerParticle / million.NsPerParticle; // bytes per ns = GB/s
        Console.WriteLine();
        Console.WriteLine($"STREAM-like triad a[i] = b[i] + q·c[i] on {Environment.ProcessorCount} threads, " +
                          $"3 × {TriadFloats * 4L >> 20} MiB of floats, best of the runs: {triad:F1} GB/s");
        Console.WriteLine($"1M update moves {BytesPerParticle:F0} B a particle: {moved:F1} GB/s, " +
                          $"{100 * moved / triad:F0} % of the triad");
        return 0;
    }

    private const int TriadFloats = 1 << 24;

    // An update step reads position, velocity, age, inverse lifetime, rotation and spin (8 floats) and writes
    // position, velocity, age and rotation back (6 floats); the triad is counted the same way, reads plus writes.
    private const double BytesPerParticle = 14 * sizeof(float);

    /// <summary>The figures the frames table judges: the 100k update against the list of objects, and the 1M
    /// update's bandwidth beside the triad's (GB/s).</summary>
    public static (double Ratio100k, double Moved1M, double Triad) Headline(double minSeconds)
    {
        var (_, _, ratio) = Compare(100_000, false, minSeconds);
        var million = MeasureSoa(1_000_000, false, minSeconds);
        var triad = TriadBandwidth(10);
        return (ratio, BytesPerParticle / million.NsPerParticle, triad);
    }

    /// <summary>Best GB/s of a[i] = b[i] + q·c[i] over arrays well beyond the caches, split over every core.</summary>
    private static double TriadBandwidth(int runs)
    {
        var a = new float[TriadFloats];
        var b = new float[TriadFloats];
        var c = new float[TriadFloats];
        var threads = Environment.ProcessorCount;
        var part = TriadFloats / threads / Vector<float>.Count * Vector<float>.Count;
        void Slice(int t, float q)
        {
            var from = t * part;
            var to = t == threads - 1 ? TriadFloats : from + part;
            var va = MemoryMarshal.Cast<float, Vector<float>>(a.AsSpan(from, to - from));
            var vb = MemoryMarshal.Cast<float, Vector<float>>(b.AsSpan(from, to - from));
            var vc = MemoryMarshal.Cast<float, Vector<float>>(c.AsSpan(from, to - from));
            var vq = new Vector<float>(q);
            for (var i = 0; i < va.Length; i++) va[i] = vb[i] + vq * vc[i];
        }
        var options = new ParallelOptions { MaxDegreeOfParallelism = threads };
        // The first pass touches every page from the thread that later uses it, as STREAM's first loop does.
        Parallel.For(0, threads, options, t =>
        {
            var from = t * part;
            var to = t == threads - 1 ? TriadFloats : from + part;
            b.AsSpan(from, to - from).Fill(1f);
            c.AsSpan(from, to - from).Fill(2f);
            Slice(t, 3f);
        });
        var best = 0.0;
        for (var r = 0; r < runs; r++)
        {
            var sw = Stopwatch.StartNew();
            Parallel.For(0, threads, options, t => Slice(t, 3f));
            sw.Stop();
            best = Math.Max(best, 3.0 * sizeof(float) * TriadFloats / sw.Elapsed.TotalNanoseconds);
        }
        return best;
    }

    private readonly record struct Result(double NsPerParticle, double AvgCount, double MsPerStep, double AllocPerStep);

    private static void Print(string name, string emitter, Result r, double ratio)
    {
        Console.WriteLine($"| {name,-6} | {r.AvgCount,9:N0} | {emitter,-12} | {r.NsPerParticle,11:F2} | " +
                          $"{1000.0 / r.NsPerParticle,13:F1} | {r.MsPerStep,7:F3} | {r.AllocPerStep,12:N0} | " +
                          $"{ratio,10:F2}× |");
    }

    private static ParticleEmitterSettings Settings(int n, bool churn) => new()
    {
        Looping = true,
        Duration = 3f,
        Prewarm = churn,
        RateOverTime = churn ? n / 2f : 0f,       // mean lifetime 2 s → about n alive
        Bursts = churn ? new() : new() { new Burst(0f, n) },
        MaxParticles = churn ? n + n / 10 : n,
        Shape = new ShapeSettings { Kind = EmitterShapeKind.Cone, Direction = 90f, HalfAngle = 15f },
        StartLifetime = churn ? new FloatRange(1f, 3f) : new FloatRange(1e6f, 1e6f),
        StartSpeed = new FloatRange(14f, 35f),
        StartSize = new FloatRange(0.03f, 0.06f),
        StartRotation = new FloatRange(0f, 360f),
        AngularVelocity = new FloatRange(-180f, 180f),
        Gravity = new Vector2(0f, -19.6f),
        Drag = 2f,
    };

    private static Result MeasureSoa(int n, bool churn, double minSeconds)
    {
        var sim = new ParticleSimulation(Settings(n, churn), 1);
        sim.Play();
        void Step() => sim.Step(Dt, Vector2.Zero, 0f, Vector2.One);
        return Measure(Step, () => sim.Count, minSeconds);
    }

    /// <summary>Draw data of n live particles (turning, stretched, with colour and size over life).</summary>
    private static Result MeasureDrawData(int n, double minSeconds)
    {
        var settings = Settings(n, false);
        settings.StretchFactor = 0.05f;
        settings.StretchMax = 0.4f;
        settings.ColorOverLife = [new ColorKey(0f, new Engine.Color(2f, 1.5f, 1f, 1f)), new ColorKey(1f, new Engine.Color(1f, 0.2f, 0f, 0f))];
        settings.SizeOverLife = [new FloatKey(0f, 0.5f), new FloatKey(0.3f, 1.5f), new FloatKey(1f, 0.2f)];
        settings.StartLifetime = new FloatRange(10f, 20f);
        var sim = new ParticleSimulation(settings, 1);
        sim.Play();
        for (var i = 0; i < 30; i++) sim.Step(Dt, Vector2.Zero, 0f, Vector2.One);
        var output = new ParticleVertex[n];
        return Measure(() => sim.GetDrawData(output), () => sim.Count, minSeconds);
    }

    private static NaiveEmitter Naive(int n, bool churn)
    {
        var e = new NaiveEmitter(Settings(n, churn), 1);
        if (churn) for (var i = 0; i < 180; i++) e.Step(Dt); // the same 3 s head start as the prewarm
        else e.Burst(n);
        return e;
    }

    /// <summary>
    /// The engine and the list of objects on the same work: both built from the same settings and seed, warmed
    /// up side by side, then timed in alternating rounds of the same steps (each after one untimed step), so both move the same particles
    /// through the same stretch of their flight. Rounds are short (about a millisecond of the list's steps): on
    /// a machine shared with other work most rounds of either side run undisturbed, and the medians keep those,
    /// where a long mean would charge whichever side happened to be running when the machine got busy.
    /// </summary>
    private static (Result Soa, Result Naive, double Ratio) Compare(int n, bool churn, double minSeconds)
    {
        var sim = new ParticleSimulation(Settings(n, churn), 1);
        sim.Play();
        var e = Naive(n, churn);
        void SoaStep() => sim.Step(Dt, Vector2.Zero, 0f, Vector2.One);
        void NaiveStep() => e.Step(Dt);

        // Warm-up: tiered JIT settles and the engine's first step fires its burst.
        var warm = Stopwatch.StartNew();
        var pairs = 0;
        var naiveTicks = 0L;
        while (pairs < 30 || warm.Elapsed.TotalSeconds < minSeconds / 3)
        {
            SoaStep();
            var t0 = Stopwatch.GetTimestamp();
            NaiveStep();
            naiveTicks += Stopwatch.GetTimestamp() - t0;
            pairs++;
        }
        var naiveStepSeconds = naiveTicks / (double)Stopwatch.Frequency / pairs;
        var pairSeconds = warm.Elapsed.TotalSeconds / pairs;
        var perRound = Math.Clamp((int)(1e-3 / naiveStepSeconds), 1, 1000);
        var rounds = Math.Clamp((int)(minSeconds / (pairSeconds * perRound)), 15, 5000);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var soa = new Round[rounds];
        var naive = new Round[rounds];
        for (var r = 0; r < rounds; r++)
        {
            soa[r] = TimeRound(SoaStep, () => sim.Count, perRound);
            naive[r] = TimeRound(NaiveStep, () => e.Count, perRound);
        }
        var (a, b) = (Median(soa), Median(naive));
        return (a, b, b.NsPerParticle / a.NsPerParticle);
    }

    private readonly record struct Round(double NsPerParticle, double AvgCount, double MsPerStep, double AllocPerStep);

    /// <summary>One untimed step, then steps timed: the lead-in step brings the side's particles back into the caches
    /// the other side's round used and wakes the engine's worker threads, so each side is timed in its steady state.</summary>
    private static Round TimeRound(Action step, Func<int> count, int steps)
    {
        step();
        long particleSteps = 0;
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < steps; i++)
        {
            particleSteps += count();
            step();
        }
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        return new Round(ms * 1e6 / particleSteps, particleSteps / (double)steps, ms / steps, alloc / (double)steps);
    }

    private static Result Median(Round[] rounds) => new(
        MedianOf(rounds.Select(r => r.NsPerParticle).ToArray()), MedianOf(rounds.Select(r => r.AvgCount).ToArray()),
        MedianOf(rounds.Select(r => r.MsPerStep).ToArray()), MedianOf(rounds.Select(r => r.AllocPerStep).ToArray()));

    private static double MedianOf(double[] values)
    {
        Array.Sort(values);
        var m = values.Length / 2;
        return values.Length % 2 == 1 ? values[m] : 0.5 * (values[m - 1] + values[m]);
    }

    private static Result Measure(Action step, Func<int> count, double minSeconds)
    {
        // Warm-up: let tiered JIT settle and the counts reach steady state.
        var warm = Stopwatch.StartNew();
        var w = 0;
        while (w < 30 || warm.Elapsed.TotalSeconds < minSeconds / 3) { step(); w++; }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long particleSteps = 0;
        var steps = 0;
        var allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        while (steps < 20 || sw.Elapsed.TotalSeconds < minSeconds)
        {
            particleSteps += count();
            step();
            steps++;
        }
        sw.Stop();
        var alloc = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        var ns = sw.Elapsed.TotalMilliseconds * 1e6 / particleSteps;
        return new Result(ns, particleSteps / (double)steps, sw.Elapsed.TotalMilliseconds / steps, alloc / (double)steps);
    }
}
