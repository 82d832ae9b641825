namespace Fusebox.Engine;

/// <summary>
/// Copies of templates made ahead, so that instantiating one on a playing frame (a show's burst) hands
/// over a finished tree instead of copying it and sizing its effects' storage there. A copy waiting here
/// is exactly what a copy made on the spot would be: a tree outside any world, every component fresh
/// from the template's content fields, nothing called on it yet. Its effects' particle storage is made
/// too, unseeded: an effect draws its seed when it first plays, as it would otherwise.
/// Copies are made on a worker thread, one template at a time; a template is only read (templates are
/// never changed once loaded). Each template keeps a small stock: one when it is prepared, one more
/// for every time an instantiation found none waiting (a show that makes the same effect twice in a
/// frame), up to <see cref="MaxStock"/>; a copy handed over is replaced the same way. The same thread
/// makes the storage of live effects that play later than they awake, and plays each effect for a
/// moment on a throwaway simulation so that its code is compiled before its first burst.
/// </summary>
public sealed class InstancePool
{
    /// <summary>The most copies one template keeps waiting.</summary>
    public const int MaxStock = 8;

    private sealed class Entry
    {
        public readonly Stack<GameObject> Ready = new();
        public int Target;
        public int Making;
        public bool Broken;
        /// <summary>The scene load during which the template was last prepared or instantiated.</summary>
        public long Used;
    }

    private readonly Dictionary<GameObject, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<Particles.ParticleSystem> storage = new();
    private readonly object gate = new();
    private readonly bool enabled;
    private bool working;
    private bool refillDue; // read and written on the game thread only
    private long scene;

    internal InstancePool(bool enabled) { this.enabled = enabled; }

    /// <summary>Instantiations that found a copy waiting, and those that did not (tests and statistics).</summary>
    public long Hits { get; private set; }
    public long Misses { get; private set; }

    /// <summary>Asks for at least one copy of the template to be waiting.</summary>
    internal void Stock(GameObject template)
    {
        if (!enabled) return;
        lock (gate)
        {
            var e = EntryOf(template);
            if (e.Target < 1) e.Target = 1;
        }
        Work();
    }

    /// <summary>Asks for a live effect's storage to be made ahead of its first play.</summary>
    internal void MakeStorage(Particles.ParticleSystem effect)
    {
        if (!enabled) return;
        lock (gate) storage.Enqueue(effect);
        Work();
    }

    /// <summary>A waiting copy of the template, or null when none is (the caller copies it itself);
    /// either way the stock is topped up off the frame, from the next one on.</summary>
    internal GameObject? Take(GameObject template)
    {
        GameObject? copy = null;
        lock (gate)
        {
            if (!entries.TryGetValue(template, out var e)) return null;
            e.Used = scene;
            if (e.Ready.Count > 0)
            {
                copy = e.Ready.Pop();
                Hits++;
            }
            else
            {
                Misses++;
                if (e.Target < MaxStock) e.Target++;
            }
        }
        refillDue = true;
        return copy;
    }

    /// <summary>At the start of a frame: tops up what the previous frame took. Not on the frame that
    /// took it, whose other instantiations would meet the worker at work.</summary>
    internal void Tick()
    {
        if (!refillDue) return;
        refillDue = false;
        Work();
    }

    /// <summary>A scene is loading: templates neither prepared nor instantiated during the previous
    /// scene or this one give up their copies, so the stock follows what is being played.</summary>
    internal void SceneLoading()
    {
        lock (gate)
        {
            scene++;
            List<GameObject>? stale = null;
            foreach (var (template, e) in entries)
                if (e.Used < scene - 1 && e.Making == 0) (stale ??= new()).Add(template);
            if (stale != null) foreach (var t in stale) entries.Remove(t);
        }
    }

    /// <summary>Waits until no copy is being made (tests).</summary>
    public void WaitIdle()
    {
        lock (gate)
            while (working) Monitor.Wait(gate);
    }

    /// <summary>Copies waiting for the template (tests).</summary>
    public int Waiting(GameObject template)
    {
        lock (gate) return entries.TryGetValue(template, out var e) ? e.Ready.Count : 0;
    }

    private Entry EntryOf(GameObject template)
    {
        if (!entries.TryGetValue(template, out var e)) entries[template] = e = new Entry();
        e.Used = scene;
        return e;
    }

    // One thread of the process makes the copies of every world's pool, in turn: the thread pool may be
    // busy for seconds rendering a scene's sounds, and a copy must be ready before the burst it is for.
    private static readonly Queue<InstancePool> queued = new();
    private static readonly object queueGate = new();
    private static Thread? maker;

    private void Work()
    {
        lock (gate)
        {
            if (working || (storage.Count == 0 && Next() == null)) return;
            working = true;
        }
        lock (queueGate)
        {
            queued.Enqueue(this);
            if (maker == null)
            {
                maker = new Thread(Make) { IsBackground = true, Name = "Fusebox instance pool" };
                maker.Start();
            }
            else Monitor.Pulse(queueGate);
        }
    }

    // Under the lock: a template whose stock (waiting and being made) is below its target.
    private KeyValuePair<GameObject, Entry>? Next()
    {
        foreach (var pair in entries)
            if (!pair.Value.Broken && pair.Value.Ready.Count + pair.Value.Making < pair.Value.Target) return pair;
        return null;
    }

    private void Fill()
    {
        while (true)
        {
            GameObject template;
            Entry e;
            Particles.ParticleSystem? effect = null;
            lock (gate)
            {
                if (storage.Count > 0) effect = storage.Dequeue();
            }
            if (effect != null)
            {
                // One that cannot be made is made (and fails) on the spot, as without this.
                try
                {
                    effect.MakeStorageAhead();
                    Rehearse(effect.Settings);
                }
                catch (Exception ex) when (ex is not OutOfMemoryException) { }
                continue;
            }
            lock (gate)
            {
                if (Next() is not { } next)
                {
                    if (storage.Count > 0) continue;
                    working = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                (template, e) = (next.Key, next.Value);
                e.Making++;
            }
            GameObject? copy = null;
            // A template that cannot be copied is copied on the spot from now on, where the fault is
            // reported as it would be without a pool.
            try { copy = Copy(template); }
            catch (Exception ex) when (ex is not OutOfMemoryException) { }
            lock (gate)
            {
                e.Making--;
                if (copy == null) e.Broken = true;
                else if (entries.TryGetValue(template, out var live) && live == e) e.Ready.Push(copy);
            }
        }
    }

    private static void Make()
    {
        while (true)
        {
            InstancePool pool;
            lock (queueGate)
            {
                while (queued.Count == 0) Monitor.Wait(queueGate);
                pool = queued.Dequeue();
            }
            pool.Fill();
        }
    }

    /// <summary>A copy as <see cref="World.Instantiate"/> would make it, with its effects' storage made.</summary>
    internal static GameObject Copy(GameObject template)
    {
        var copy = Content.Cloner.Clone(template);
        foreach (var o in copy.SelfAndDescendants())
            foreach (var c in o.componentList)
            {
                if (c is Particles.ParticleSystem ps)
                {
                    ps.MakeStorageAhead();
                    Rehearse(ps.Settings);
                }
            }
        return copy;
    }

    // Each effect of a template, and each live effect that plays later, is played for a moment here on
    // a throwaway simulation: that compiles its emission, stepping and draw data for its shape and
    // sub-emitters, which the frame of its first burst would otherwise do (in the window, the drawing of
    // a burst's first frame took milliseconds more than the next one's).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Particles.ParticleEmitterSettings, object> rehearsed = new();
    private static readonly Particles.ParticleVertex[] rehearsalOutput = new Particles.ParticleVertex[256];

    // The effect's settings with little room for particles, so that rehearsing makes little garbage
    // (whose collection would pause the game thread too).
    private static Particles.ParticleEmitterSettings Small(Particles.ParticleEmitterSettings settings, int depth)
    {
        var small = settings.ShallowCopy();
        small.MaxParticles = Math.Min(settings.MaxParticles, RehearsalParticles);
        if (settings.SubEmitters == null || depth >= Particles.ParticleSimulation.MaxSubEmitterDepth) return small;
        small.SubEmitters = new List<Particles.SubEmitter>(settings.SubEmitters.Count);
        foreach (var sub in settings.SubEmitters)
        {
            if (sub?.Settings == null) continue;
            small.SubEmitters.Add(sub.With(Small(sub.Settings, depth + 1)));
        }
        return small;
    }

    private const int RehearsalParticles = 64;

    private static void Rehearse(Particles.ParticleEmitterSettings settings)
    {
        lock (rehearsed)
        {
            if (rehearsed.TryGetValue(settings, out _)) return;
            rehearsed.Add(settings, settings);
            var sim = new Particles.ParticleSimulation(Small(settings, 0), 1);
            sim.Reseed(2);
            sim.Play();
            // Frames, then longer steps in which particles die and set off what their deaths trigger.
            for (var i = 0; i < 16; i++)
            {
                sim.Step(i < 8 ? 1f / 60f : 0.1f, new System.Numerics.Vector2(i * 0.01f, 0f), 0f, System.Numerics.Vector2.One);
                sim.GetDrawData(rehearsalOutput);
                foreach (var sub in sim.SubEmitters) sub.GetDrawData(rehearsalOutput);
            }
        }
    }
}
