using System.Collections;

namespace Fusebox.Engine;

/// <summary>What a routine may yield. Yielding null is the same as <see cref="Wait.Frame"/>.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume on the next frame.</summary>
    public static readonly Wait Frame = new FrameWait();
    /// <summary>Resume on the first frame at which this much game time has passed since the wait began
    /// (zero or negative: the next frame).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(Time.ToFlicks(seconds));
    public static Wait Seconds(double seconds) => new SecondsWait(Time.ToFlicks(seconds));
    /// <summary>Resume on the first later frame at which the condition holds (checked in the routine phase).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class FrameWait : Wait { }
    internal sealed class SecondsWait : Wait { public readonly long Flicks; public SecondsWait(long f) { Flicks = f; } }
    internal sealed class UntilWait : Wait { public readonly Func<bool> Condition; public UntilWait(Func<bool> c) { Condition = c; } }
}

/// <summary>A running iterator routine, owned by a component.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    private readonly IEnumerator body;
    private readonly RoutineRunner runner;
    private object? waiting;
    private long waitBeganFlicks;
    private long waitBeganFrame;

    public bool IsDone { get; private set; }

    internal Routine(RoutineRunner runner, Component owner, IEnumerator body)
    {
        this.runner = runner;
        Owner = owner;
        this.body = body;
    }

    /// <summary>Stops the routine; stopping a finished routine does nothing.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.routines.Remove(this);
        if (waiting is Routine child) child.Stop();
    }

    internal bool Ready(Time time)
    {
        if (time.Frame <= waitBeganFrame) return false;
        return waiting switch
        {
            null or Wait.FrameWait => true,
            Wait.SecondsWait s => time.TotalFlicks - waitBeganFlicks >= s.Flicks,
            Wait.UntilWait u => u.Condition(),
            Routine child => child.IsDone,
            _ => true,
        };
    }

    /// <summary>Runs until the next wait or the end.</summary>
    internal void Advance(Time time)
    {
        if (IsDone) return;
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch
        {
            Stop();
            throw;
        }
        if (!more) { IsDone = true; Owner.routines.Remove(this); return; }
        var yielded = body.Current;
        if (yielded is IEnumerator nested) yielded = runner.Start(Owner, nested);
        if (yielded is not (null or Wait or Routine))
        {
            Owner.World.Log.Warn($"routine of {Owner} yielded {yielded.GetType().Name}; treated as one frame");
            yielded = null;
        }
        waiting = yielded;
        waitBeganFlicks = time.TotalFlicks;
        waitBeganFrame = time.Frame;
    }
}

/// <summary>Keeps the world's routines in start order and resumes them once a frame.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> all = new();
    private Routine[] snapshot = Array.Empty<Routine>();

    internal RoutineRunner(World world) { this.world = world; }

    public int Count => all.Count(r => !r.IsDone);

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(this, owner, body);
        if (owner.IsDestroyed || owner.GameObject.World == null)
        {
            routine.Stop();
            return routine;
        }
        owner.routines.Add(routine);
        all.Add(routine);
        Resume(routine);
        return routine;
    }

    internal void ResumeAll()
    {
        all.RemoveAll(r => r.IsDone);
        var n = all.Count;
        if (snapshot.Length < n) snapshot = new Routine[Math.Max(n, snapshot.Length * 2)];
        all.CopyTo(snapshot);
        for (var i = 0; i < n; i++)
        {
            var r = snapshot[i];
            snapshot[i] = null!;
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
