using Fusebox.Engine;

namespace Fusebox.Desktop.Session;

/// <summary>
/// When the garbage collector may run: at a scene change, and not while a scene plays. The second frame
/// of every scene (its load and its first frame, where its scripts start, are the heavy ones) ends the
/// previous scene's pause, collects what that scene and the load left behind, and pauses collections
/// for this scene with a stated budget; from the second scene on, that collection also gives the memory
/// it frees back to the system (a few milliseconds more, on a frame with little else to do). The frames
/// of a scene allocate nothing, and what workers make for it (art, sounds) fits in the budget. A scene
/// that allocates more than the budget has the runtime collect as usual until the next scene: that is
/// counted and logged, never thrown. The start-up, up to the first scene's second frame, is not paused.
/// </summary>
public sealed class CollectionPolicy
{
    /// <summary>What a scene may allocate (on every thread, its load's frame included) before the runtime
    /// collects anyway. A cold first run makes the art and sounds in it: the menu, which prepares the
    /// hub's, allocates about 200 MiB there, 130 of them small objects (the SVG reader's), and a play
    /// scene up to 90 MiB; with warm caches a scene allocates a few MiB. The runtime keeps the budget
    /// free (committed), but memory the scene does not allocate is never touched.</summary>
    public const long DefaultBudget = 512L << 20;
    /// <summary>Of <see cref="DefaultBudget"/>, what may go to large objects (rasters, sound clips).</summary>
    public const long DefaultLargeBudget = 256L << 20;

    private readonly ICollector collector;
    private readonly Log log;
    private readonly long budget, largeBudget;
    // The scene the pause is for, and the one the last frame played with how many frames it has had.
    private Scene? scene, current;
    private int framesIn;
    private bool paused;
    private long pausedAt;

    public CollectionPolicy(ICollector collector, Log log, long budget = DefaultBudget, long largeBudget = DefaultLargeBudget)
    {
        if (largeBudget < 0 || largeBudget > budget) throw new ArgumentOutOfRangeException(nameof(largeBudget), "the large-object budget is part of the budget");
        this.collector = collector;
        this.log = log;
        this.budget = budget;
        this.largeBudget = largeBudget;
    }

    /// <summary>Scenes whose frames ran with collections paused.</summary>
    public int Paused { get; private set; }
    /// <summary>Scenes that allocated more than the budget, so the runtime collected while they played.</summary>
    public int RanOut { get; private set; }
    /// <summary>Scenes for which the runtime would not pause collections.</summary>
    public int Refused { get; private set; }
    /// <summary>The most a paused scene allocated.</summary>
    public long LargestUse { get; private set; }

    /// <summary>Before each frame's step, with the scene that is active: the second frame of a scene
    /// collects and pauses; a pause whose budget ran out is counted.</summary>
    public void BeforeFrame(Scene active)
    {
        if (active != current)
        {
            current = active;
            framesIn = 0;
        }
        else if (framesIn < int.MaxValue) framesIn++;
        if (paused && !collector.IsPaused)
        {
            paused = false;
            var used = Use();
            // Spent in the next scene's load or first frame: collecting there is what a scene change is for.
            if (active == scene)
            {
                RanOut++;
                log.Line($"[desktop] {active.Name} allocated more than its budget of {budget >> 20} MiB ({used >> 20} MiB): the runtime collects as usual until the next scene");
            }
        }
        if (framesIn != 1) return;
        EndPause();
        // After the start-up's scene, the collection gives the memory of the scene before back: what it
        // drew and freed would otherwise stay with the process, a little more each visit.
        var giveBack = scene != null;
        scene = active;
        if (collector.TryPause(budget, largeBudget, giveBack))
        {
            paused = true;
            Paused++;
            pausedAt = collector.AllocatedBytes;
        }
        else
        {
            Refused++;
            log.Line($"[desktop] the runtime would not pause collections for {active.Name} (a budget of {budget >> 20} MiB): it collects as usual");
        }
    }

    /// <summary>The run is over: a pause still on ends, and one line says how the run went.</summary>
    public void Finish()
    {
        EndPause();
        scene = current = null;
        log.Line($"[desktop] collections paused in {Paused} scene{(Paused == 1 ? "" : "s")}: the budget ran out in {RanOut}, " +
                 $"the runtime refused {Refused}; a scene allocated at most {LargestUse >> 20} MiB of {budget >> 20} MiB");
    }

    private void EndPause()
    {
        if (!paused) return;
        paused = false;
        var used = Use();
        collector.EndPause();
        log.Line($"[desktop] {scene?.Name} allocated {used >> 20} MiB with collections paused");
    }

    private long Use()
    {
        var used = collector.AllocatedBytes - pausedAt;
        LargestUse = Math.Max(LargestUse, used);
        return used;
    }
}
