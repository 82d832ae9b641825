/*
 * Simulates particles one heap object at a time, so that a faster particle update has a plain
 * baseline to be measured against. The caller fills the list with Burst and then calls Step once
 * per time step; Step ages, removes and moves the live particles, then emits new ones through
 * Burst and Spawn. Spawn's random draws come from one seeded generator, so their order is part of
 * a run's result.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Particles;

namespace Fusebox.Bench;

/// <summary>
/// The obvious way to write an emitter, kept as a yardstick: one object per particle in a List, the same
/// exact gravity-and-drag step, the same shape and random picks, swap-remove on death.
/// </summary>
public sealed class NaiveEmitter
{
    public sealed class Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime, Size, Rotation, AngularVelocity;
        public Color Color;
    }

    private readonly ParticleEmitterSettings s;
    private readonly List<Particle> particles;
    private ParticleRandom rng;
    private double carry;

    public NaiveEmitter(ParticleEmitterSettings settings, int seed)
    {
        s = settings;
        particles = new List<Particle>(settings.MaxParticles);
        rng = new ParticleRandom(seed);
    }

    public int Count => particles.Count;

    public void Burst(int n)
    {
        // At MaxParticles the rest of the request is dropped, not queued.
        for (var i = 0; i < n && particles.Count < s.MaxParticles; i++) Spawn();
    }

    public void Step(float dt)
    {
        var k = s.Drag;
        var g = s.Gravity;
        // Velocity decays by e, f is the integral of that decay over dt, and cg is gravity's share
        // of the displacement. Without drag, f is dt and cg is g·dt²/2, which also avoids dividing
        // by zero.
        var e = MathF.Exp(-k * dt);
        var f = k > 0 ? (1 - e) / k : dt;
        var cg = k > 0 ? g * ((dt - f) / k) : g * (0.5f * dt * dt);
        var dg = g * f;

        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                var last = particles.Count - 1;
                particles[i] = particles[last];
                particles.RemoveAt(last);
                // The last particle now sits at i and has not been stepped, so the index is
                // visited again.
                i--;
                continue;
            }
            // Position must move first, since it needs the velocity from the start of the step.
            p.Position += p.Velocity * f + cg;
            p.Velocity = p.Velocity * e + dg;
            p.Rotation += p.AngularVelocity * dt;
        }

        // Fractions carry over: at rate 100 and dt 1/60, three steps emit 1, 2 and 2.
        carry += s.RateOverTime * (double)dt;
        var n = (int)carry;
        carry -= n;
        Burst(n);
    }

    private void Spawn()
    {
        var shape = s.Shape;
        var deg = shape.Direction + rng.Range(-shape.HalfAngle, shape.HalfAngle);
        var (sin, cos) = MathF.SinCos(deg * (MathF.PI / 180f));
        var speed = rng.Range(s.StartSpeed.Min, s.StartSpeed.Max);
        particles.Add(new Particle
        {
            Velocity = new Vector2(cos, sin) * speed,
            Lifetime = rng.Range(s.StartLifetime.Min, s.StartLifetime.Max),
            Size = rng.Range(s.StartSize.Min, s.StartSize.Max),
            Rotation = rng.Range(s.StartRotation.Min, s.StartRotation.Max) * (MathF.PI / 180f),
            AngularVelocity = rng.Range(s.AngularVelocity.Min, s.AngularVelocity.Max) * (MathF.PI / 180f),
            Color = s.StartColor,
        });
    }
}
