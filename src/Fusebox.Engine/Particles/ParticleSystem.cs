using System.Numerics;
using Fusebox.Engine.Content;

namespace Fusebox.Engine.Particles;

/// <summary>
/// A particle effect on an object: one emitter, simulated headless in the particle phase and drawn by
/// the backend. Play and Stop act on the effects of the children too, so an effect can be built from
/// layered child emitters (flash, core, sparks, smoke). Stop ends emission and lets live particles
/// fade; removing the component or its object makes every particle vanish at once.
/// </summary>
public sealed class ParticleSystem : Renderer, IEngineStep
{
    public ParticleEmitterSettings Settings = new();
    public bool PlayOnAwake = true;
    /// <summary>Fixed seed for the effect's random draws; 0 takes one from the world's random source.</summary>
    public int Seed;

    [Runtime] private ParticleSimulation? sim;
    [Runtime] private Color? startColor;
    // Storage made ahead for a copy waiting in the instance pool; seeded when the effect first needs it.
    [Runtime] private ParticleSimulation? spare;

    public EngineStepPhase Phase => EngineStepPhase.Particles;
    public ParticleSimulation? Simulation => sim;

    public bool IsPlaying => sim?.IsPlaying ?? false;
    public bool IsAlive => sim?.IsAlive ?? false;
    public int ParticleCount => sim?.TotalCount ?? 0;

    /// <summary>The colour new particles start with (a script may set it).</summary>
    public Color StartColor
    {
        get => startColor ?? Settings.StartColor;
        set { startColor = value; if (sim != null) sim.StartColorOverride = value; }
    }

    private ParticleSimulation Sim()
    {
        if (sim == null)
        {
            var seed = Seed != 0 ? Seed : (GameObject.World?.Random.Next() ?? 1);
            var world = GameObject.World;
            var settings = world != null ? world.Flashes.Soften(Settings, world.Time.Total) : Settings;
            var ready = Interlocked.Exchange(ref spare, null);
            if (ready != null && ReferenceEquals(ready.Settings, settings))
            {
                ready.Reseed(seed);
                sim = ready;
            }
            else sim = new ParticleSimulation(settings, seed);
            if (startColor is { } c) sim.StartColorOverride = c;
        }
        return sim;
    }

    /// <summary>Makes the effect's storage now, on the instance pool's thread: for a copy that will be
    /// instantiated later, or an effect that plays later; the effect behaves as one made on the spot.</summary>
    internal void MakeStorageAhead()
    {
        if (Volatile.Read(ref sim) != null || Volatile.Read(ref spare) != null) return;
        var made = new ParticleSimulation(Settings, 1);
        Interlocked.CompareExchange(ref spare, made, null);
        // The effect may have made its own meanwhile.
        if (Volatile.Read(ref sim) != null) Interlocked.CompareExchange(ref spare, null, made);
    }

    internal bool HasStorage => sim != null || Volatile.Read(ref spare) != null;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Sim().Play();
    }

    protected internal override void OnDisable() => sim?.Clear();

    public void Play(bool withChildren = true)
    {
        Sim().Play();
        if (withChildren) ForChildren(p => p.Play(false));
    }

    public void Stop(bool withChildren = true)
    {
        sim?.Stop();
        if (withChildren) ForChildren(p => p.Stop(false));
    }

    public void Clear(bool withChildren = true)
    {
        sim?.Clear();
        if (withChildren) ForChildren(p => p.Clear(false));
    }

    private void ForChildren(Action<ParticleSystem> act)
    {
        foreach (var child in GameObject.Transform.Children)
            foreach (var p in child.GameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: false))
                if (!p.IsDestroyed) act(p);
    }

    void IEngineStep.EngineStep(float dt)
    {
        if (sim == null || !IsActiveAndEnabled) return;
        var t = Transform;
        var wp = t.WorldPosition;
        var s = t.LossyScale;
        sim.Step(dt, new Vector2(wp.X, wp.Y), t.WorldRotation * MathF.PI / 180f, new Vector2(s.X, s.Y));
    }
}
