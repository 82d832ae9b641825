using System.Collections;
using System.Reflection;
using System.Runtime;
using Fusebox.Desktop.Window;
using Fusebox.Engine;
using Fusebox.Game.Crackers;
using Xunit;

namespace Fusebox.Tests.BurstFrame;

/// <summary>Routines as a show's scripts write them; no test makes one before these do. Each routine
/// type has its twin, so that a count of nothing compiled cannot come from code compiled by another test.</summary>
public static class WarmedRoutines
{
    public static IEnumerator Countdown(int n)
    {
        for (var i = n; i > 0; i--) yield return i;
    }

    public sealed class Bang
    {
        public int Heard;
        public IEnumerator After(int frames)
        {
            while (frames-- > 0) yield return null;
            Heard++;
        }
    }
}

public static class ColdRoutines
{
    public static IEnumerator Countdown(int n)
    {
        for (var i = n; i > 0; i--) yield return i * 2;
    }
}

public class RoutineWarmUpTests
{
    /// <summary>The compiler's classes behind the routines: nothing refers to their methods but the
    /// interface they are called through, which is what a burst's first resume of them does.</summary>
    private static List<Type> RoutineTypes(Type owner) =>
        owner.Assembly.GetTypes().Where(t => t.FullName!.StartsWith(owner.FullName + "+", StringComparison.Ordinal) && typeof(IEnumerator).IsAssignableFrom(t)).ToList();

    [Fact]
    public void A_routine_warmed_on_another_thread_is_not_compiled_on_its_first_resume()
    {
        var warmed = RoutineTypes(typeof(WarmedRoutines));
        Assert.Equal(2, warmed.Count);
        var warmer = new Thread(() => CodeWarmer.Warm([typeof(WarmedRoutines), typeof(WarmedRoutines.Bang), .. warmed]));
        warmer.Start();
        warmer.Join();
        var bang = new WarmedRoutines.Bang();
        // Only the calls between the counts: an assertion would be compiled there too.
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var countdown = WarmedRoutines.Countdown(2);
        var steps = 0;
        while (countdown.MoveNext()) steps += (int)countdown.Current!;
        var after = bang.After(1);
        while (after.MoveNext()) _ = after.Current;
        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var cold = ColdRoutines.Countdown(2);
        var coldSteps = 0;
        while (cold.MoveNext()) coldSteps += (int)cold.Current!;
        var coldCompiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Equal((3, 1, 6), (steps, bang.Heard, coldSteps));
        Assert.Equal(0, compiled);
        Assert.True(coldCompiled >= 1, "the twin was compiled ahead too: the count shows nothing");
    }

    [Fact]
    public void After_the_games_warm_up_the_ground_bombs_countdown_to_its_result_panel_compiles_nothing()
    {
        CodeWarmer.Start(CodeWarmer.GameAssemblies(), new Log { ToConsole = false }).Join();
        // Made by reflection before the counts (the routine is the script's own): its first resume is
        // what the burst frame runs.
        var routine = (IEnumerator)typeof(fireanimdestroy).GetMethod("waitresultpopup", BindingFlags.Instance | BindingFlags.NonPublic)!
            .Invoke(new fireanimdestroy(), [2f])!;
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var waits = routine.MoveNext();
        var wait = routine.Current;
        var compiled = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.True(waits);
        Assert.IsAssignableFrom<Wait>(wait);
        Assert.Equal(0, compiled);
    }
}
