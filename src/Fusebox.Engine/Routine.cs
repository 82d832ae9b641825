using System.Collections;

namespace Fusebox.Engine;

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
        Forget();
        if (waiting is Routine child) child.Stop();
    }

    // By reference, newest first: List.Remove would ask for the type's equality comparer, which the
    // runtime makes (by reflection) when the first routine of the run ends, often at a show's burst.
    private void Forget()
    {
        var list = Owner.routines;
        for (var i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], this)) { list.RemoveAt(i); return; }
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
        if (!more) { IsDone = true; Forget(); return; }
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
