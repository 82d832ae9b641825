using System.Reflection;

namespace Fusebox.Engine.Host;

/// <summary>Callbacks after a number of seconds of unscaled time, owned by no object; they survive scene changes.</summary>
public sealed class AsyncTimers
{
    private readonly World world;
    private readonly List<(long due, Action action)> timers = new();

    internal AsyncTimers(World world) { this.world = world; }

    public void After(float seconds, Action action)
    {
        lock (timers) timers.Add((world.Time.UnscaledFlicks + Time.ToFlicks(seconds), action));
    }

    public int Pending { get { lock (timers) return timers.Count; } }

    // Reused every frame; a callback may add timers while the due ones run.
    private readonly List<Action> due = new();

    internal void Deliver()
    {
        lock (timers)
        {
            var now = world.Time.UnscaledFlicks;
            var kept = 0;
            for (var i = 0; i < timers.Count; i++)
            {
                if (timers[i].due <= now) due.Add(timers[i].action);
                else timers[kept++] = timers[i];
            }
            timers.RemoveRange(kept, timers.Count - kept);
        }
        try
        {
            foreach (var a in due)
            {
                try { a(); }
                catch (Exception ex)
                {
                    world.Log.Error($"asynchronous timer threw: {ex.GetType().Name}: {ex.Message}");
                    if (world.Strict) throw new ScriptException("asynchronous timer threw", ex);
                }
            }
        }
        finally { due.Clear(); }
    }
}
