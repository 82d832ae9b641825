/*
 * Start runs a body at once up to its first wait, and ResumeAll later advances, in start order,
 * those whose wait is over. Both go through Resume, which hands exceptions to world.Report.
 */
using System.Collections;

namespace Fusebox.Engine;

/// <summary>Keeps the world's routines in start order and resumes them once a frame.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> all = new();
    private Routine[] snapshot = Array.Empty<Routine>();

    internal RoutineRunner(World world) { this.world = world; }

    public int Count => all.Count(r => !r.IsDone);

    /// <summary>A running count of routines started: each is an object made (with its body's).</summary>
    public long Started { get; private set; }

    public Routine Start(Component owner, IEnumerator body)
    {
        Started++;
        var routine = new Routine(this, owner, body);
        if (owner.IsDestroyed || owner.GameObject.World == null)
        {
            routine.Stop();
            return routine;
        }
        owner.routines.Add(routine);
        // Listed before its first resume, so a parent precedes any nested routine its body starts.
        all.Add(routine);
        Resume(routine);
        return routine;
    }

    internal void ResumeAll()
    {
        all.RemoveAll(r => r.IsDone);
        var n = all.Count;
        if (snapshot.Length < n) snapshot = new Routine[Math.Max(n, snapshot.Length * 2)];
        // Bodies may call Start and grow the list, so the pass walks a copy; newcomers wait for
        // the next pass.
        all.CopyTo(snapshot);
        for (var i = 0; i < n; i++)
        {
            var r = snapshot[i];
            // Cleared so the reused array does not keep finished routines alive.
            snapshot[i] = null!;
            // Checked again because a routine resumed earlier in this pass may have stopped this
            // one.
            if (r.IsDone || r.Owner.IsDestroyed || r.Owner.GameObject.IsDestroyed) continue;
            if (!r.Ready(world.Time)) continue;
            Resume(r);
        }
    }

    private void Resume(Routine r)
    {
        try { r.Advance(world.Time); }
        catch (Exception ex) { world.Report(r.Owner, "routine", ex); }
    }
}
