using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using Fusebox.Engine.Particles;

namespace Fusebox.Bench;

/// <summary>
/// Live particles updated per second on one core: the engine's simulation against <see cref="NaiveEmitter"/>,
/// at 10k, 100k and 1M particles, in two cases: "update" (every particle stays alive, only motion) and
/// "churn" (lifetimes of 1–3 s with emission keeping the count steady, so deaths and births are in the cost).
/// </summary>
public static class ParticleBench
{
    private const float Dt = 1f / 60f;

    public static int Run(string[] args)
    {
        var quick = args.Contains("--quick");
        var minSeconds = quick ? 0.3 : 1.5;
        PinToOneCore();
        GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;

        Console.WriteLine($"Particle step, dt = 1/60 s, one core; {Environment.ProcessorCount} logical CPUs, " +
                          $"Vector<float>.Count = {Vector<float>.Count}, .NET {Environment.Version}");
        Console.WriteLine();
        Console.WriteLine("| case   | particles | emitter      | ns/particle | M particles/s | ms/step | alloc B/step | time vs SoA |");
        Console.WriteLine("|--------|----------:|--------------|------------:|--------------:|--------:|-------------:|------------:|");
        foreach (var churn in new[] { false, true })
            foreach (var n in new[] { 10_000, 100_000, 1_000_000 })
            {
                var soa = MeasureSoa(n, churn, minSeconds);
                var naive = MeasureNaive(n, churn, minSeconds);
                var name = churn ? "churn" : "update";
                Print(name, "SoA (engine)", soa, soa);
                Print(name, "List<class>", naive, soa);
            }
        return 0;
    }

    private readonly record struct Result(double NsPerParticle, double AvgCount, double MsPerStep, double AllocPerStep);

    private static void Print(string name, string emitter, Result r, Result soa)
    {
        var ratio = r.NsPerParticle / soa.NsPerParticle;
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

    private static Result MeasureNaive(int n, bool churn, double minSeconds)
    {
        var s = Settings(n, churn);
        var e = new NaiveEmitter(s, 1);
        if (churn) for (var i = 0; i < 180; i++) e.Step(Dt); // the same 3 s head start as the prewarm
        else e.Burst(n);
        return Measure(() => e.Step(Dt), () => e.Count, minSeconds);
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

    private static void PinToOneCore()
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsWindows())
                Process.GetCurrentProcess().ProcessorAffinity = 1;
        }
        catch (Exception ex)
        {
            Console.WriteLine($"(could not pin to one core: {ex.Message})");
        }
    }
}
