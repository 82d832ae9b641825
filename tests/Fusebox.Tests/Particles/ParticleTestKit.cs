using System.Numerics;
using Fusebox.Engine.Particles;
using Xunit;

namespace Fusebox.Tests.Particles;

internal static class ParticleTestKit
{
    /// <summary>A still, long-lived, point emitter with no emission of its own; tests switch on what they check.</summary>
    public static ParticleEmitterSettings Quiet() => new()
    {
        Duration = 100f,
        Looping = false,
        RateOverTime = 0f,
        MaxParticles = 10000,
        Shape = new ShapeSettings { Kind = EmitterShapeKind.Point, Direction = 90f, HalfAngle = 0f },
        StartLifetime = new FloatRange(100f, 100f),
        StartSpeed = new FloatRange(0f, 0f),
    };

    /// <summary>Steps n times at dt with the emitter still at the origin.</summary>
    public static void Run(ParticleSimulation sim, float dt, int steps) => Run(sim, dt, steps, Vector2.Zero);

    public static void Run(ParticleSimulation sim, float dt, int steps, Vector2 at, float rotation = 0f)
    {
        for (var i = 0; i < steps; i++) sim.Step(dt, at, rotation, Vector2.One);
    }

    /// <summary>Steps at dt until total time t has passed (the last step is shortened to land on t).</summary>
    public static void RunFor(ParticleSimulation sim, float dt, double t)
    {
        var done = 0.0;
        while (t - done > 1e-9)
        {
            var h = (float)Math.Min(dt, t - done);
            sim.Step(h, Vector2.Zero, 0f, Vector2.One);
            done += h;
        }
    }

    public static ParticleVertex[] Draw(ParticleSimulation sim)
    {
        var buffer = new ParticleVertex[sim.Count];
        var n = sim.GetDrawData(buffer);
        Assert.Equal(sim.Count, n);
        return buffer;
    }

    /// <summary>Exact motion from rest state (p0, v0) after t seconds under gravity g and drag k.</summary>
    public static (Vector2 p, Vector2 v) Analytic(Vector2 p0, Vector2 v0, Vector2 g, double k, double t)
    {
        if (k == 0)
            return (p0 + v0 * (float)t + g * (float)(0.5 * t * t), v0 + g * (float)t);
        var e = Math.Exp(-k * t);
        var terminal = g / (float)k;
        var v = terminal + (v0 - terminal) * (float)e;
        var p = p0 + terminal * (float)t + (v0 - terminal) * (float)((1 - e) / k);
        return (p, v);
    }
}
