using Fusebox.Engine;
using Fusebox.Engine.Particles;
using Fusebox.Engine.Rendering;
using Fusebox.TestKit;

namespace Fusebox.Tests.Garbage;

/// <summary>One frame as the window makes it, engine side: the world's step, then the camera lookup and
/// the draw list the renderer builds, with the bytes the game thread allocated in between and what the
/// frame made: objects and components put into the world, routines started, and particle slots of
/// effects that made their storage on that frame.</summary>
internal sealed class FrameMeter
{
    /// <param name="Made">Objects and components put into the world and routines started.</param>
    /// <param name="NewEffects">Particle simulations, sub-emitters included, that made their storage (an
    /// effect's first play), and <paramref name="NewSlots"/> the particle slots they hold.</param>
    /// <param name="Events">Pointer events handled and effects started or stopped.</param>
    /// <param name="Collected">The runtime collected during the frame (tests run side by side, so any of
    /// them can cause it); such a frame is not judged quiet, as the runtime may remake per-thread
    /// storage of its own on it.</param>
    public readonly record struct FrameCost(long Frame, long Bytes, long Made, int NewEffects, long NewSlots, int Events, bool Collected)
    {
        public bool MadeNothing => Made == 0 && NewEffects == 0;
        public bool Quiet => MadeNothing && Events == 0 && !Collected;
    }

    private readonly HeadlessRunner run;
    private readonly List<DrawItem> items = new(1024);
    public List<FrameCost> Frames { get; } = new(4096);

    public FrameMeter(HeadlessRunner run) { this.run = run; }

    public void Step(int n = 1)
    {
        var world = run.World;
        for (var i = 0; i < n && !world.QuitRequested; i++)
        {
            var made = world.Instantiated + world.Routines.Started;
            Look(world, out _, out _, out _);
            var pointer = PointerEvents;
            PointerEvents = 0;
            var collections = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            world.Step(run.Step);
            _ = world.MainCamera;
            DrawListBuilder.Build(world, items);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var collected = GC.CollectionCount(0) != collections;
            Look(world, out var fresh, out var slots, out var switched);
            Frames.Add(new FrameCost(world.Time.Frame, bytes, world.Instantiated + world.Routines.Started - made, fresh, slots, pointer + switched, collected));
        }
    }

    /// <summary>Pointer events queued for the next frame (the scenario counts what it queues).</summary>
    public int PointerEvents { get; set; }

    private readonly Dictionary<ParticleSimulation, bool> playing = new(ReferenceEqualityComparer.Instance);

    // Outside the measured part: effects that made their storage since the last look, and effects
    // that started or stopped playing.
    private void Look(World world, out int fresh, out long slots, out int switched)
    {
        fresh = switched = 0;
        slots = 0;
        foreach (var o in world.AllObjects(includeInactive: true))
            foreach (var c in o.Components)
            {
                if (c is not ParticleSystem { Simulation: { } sim }) continue;
                if (!playing.TryGetValue(sim, out var was)) Storage(sim, ref fresh, ref slots);
                else if (was != sim.IsPlaying) switched++;
                playing[sim] = sim.IsPlaying;
            }
    }

    private static void Storage(ParticleSimulation sim, ref int sims, ref long slots)
    {
        sims++;
        slots += sim.Capacity;
        foreach (var sub in sim.SubEmitters) Storage(sub, ref sims, ref slots);
    }

    public bool Until(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) Step();
        return condition();
    }

    public void Seconds(double s) => Step((int)Math.Round(s / run.Step));

    /// <summary>Forgets the frames measured so far (the warm-up).</summary>
    public void Reset() => Frames.Clear();
}
