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

    internal void Deliver()
    {
        List<Action> due;
        lock (timers)
        {
            var now = world.Time.UnscaledFlicks;
            due = timers.Where(t => t.due <= now).Select(t => t.action).ToList();
            timers.RemoveAll(t => t.due <= now);
        }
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
}
