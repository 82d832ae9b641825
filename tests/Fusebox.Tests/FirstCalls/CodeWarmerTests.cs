/*
 * Checks that CodeWarmer compiles methods before their first call, so that the calling thread has
 * nothing left to compile. One test counts JIT work on its own thread around two first calls;
 * others check which generic instantiations are found, in fields and in an assembly's code, and
 * that they compile. The small classes here are the material: their methods and type arguments are
 * what the warmer is asked to find, so changing them changes what the tests prove.
 */
using System.Runtime;
using Fusebox.Desktop.Window;
using Fusebox.Engine;
using Xunit;

namespace Fusebox.Tests.FirstCalls;

/// <summary>Code no test calls before these do: one class warmed ahead, its twin not.</summary>
public static class WarmedAhead
{
    public static int Mix(int a, int b) => (a * 31) ^ (b + 7);
}

/// <summary>
/// The control: it differs from the warmed twin only in its constants, so a difference in the
/// counts comes from the warming.
/// </summary>
public static class LeftCold
{
    public static int Mix(int a, int b) => (a * 37) ^ (b + 5);
}

/// <summary>Holds a closed generic over a value type, as the engine's input queue does.</summary>
public sealed class HoldsPairs
{
    public readonly Queue<(int Code, float At)> Pending = new();
    public readonly List<string> Names = new();
}

public class CodeWarmerTests
{
    [Fact]
    public void A_method_compiled_ahead_on_another_thread_is_not_compiled_on_its_first_call()
    {
        // The count is read per thread, so the warming runs on another one, and Join makes sure it
        // is over before the first call.
        var warmer = new Thread(() => CodeWarmer.Warm([typeof(WarmedAhead)]));
        warmer.Start();
        warmer.Join();
        // Only the calls between the counts: an assertion would be compiled there too.
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var a = WarmedAhead.Mix(3, 4);
        var warmed = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        // Read afresh, so that only LeftCold.Mix falls in this count.
        before = JitInfo.GetCompiledMethodCount(currentThread: true);
        var b = LeftCold.Mix(3, 4);
        var cold = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
        Assert.Equal((3 * 31) ^ (4 + 7), a);
        Assert.Equal((3 * 37) ^ (4 + 5), b);
        Assert.Equal(0, warmed);
        Assert.True(cold >= 1, "the twin was compiled ahead too: the count shows nothing");
    }

    [Fact]
    public void The_generics_over_value_types_that_fields_hold_are_found_with_their_enumerators_and_compile()
    {
        var found = CodeWarmer.GenericsInFields([typeof(HoldsPairs)]);
        Assert.Contains(typeof(Queue<(int, float)>), found);
        Assert.Contains(typeof(Queue<(int, float)>.Enumerator), found);
        // Over reference types the library's shared code already serves.
        Assert.DoesNotContain(typeof(List<string>), found);
        Assert.True(CodeWarmer.WarmInstantiations(found) > 10);
    }

    [Fact]
    public void The_game_and_its_libraries_are_compiled_ahead_without_a_failure()
    {
        var log = new Log { ToConsole = false };
        var lines = new List<string>();
        log.AddSink(l => { lock (lines) lines.Add(l); });
        CodeWarmer.Start(CodeWarmer.GameAssemblies(), log).Join();
        // Join came first, so the list is complete; a second line, such as a report of a failure,
        // would break Single.
        var line = Assert.Single(lines);
        Assert.StartsWith("code compiled ahead: ", line, StringComparison.Ordinal);
        // Split at spaces, the line gives 'code', 'compiled', 'ahead:' and then the number at
        // index 3.
        Assert.True(int.Parse(line.Split(' ')[3], System.Globalization.CultureInfo.InvariantCulture) > 5000, line);
    }
}

/// <summary>Calls library generics over its own value types, as the game's code does.</summary>
public static class CallsGenerics
{
    public static int Use()
    {
        var q = new Queue<(short, double)>();
        q.Enqueue((1, 2.0));
        return q.Count + Array.Empty<(byte, sbyte)>().Length;
    }
}

public class GenericCallTests
{
    [Fact]
    public void The_generic_instantiations_an_assemblys_code_calls_are_read_from_its_metadata_and_compile()
    {
        var calls = CodeWarmer.GenericCalls([typeof(CallsGenerics).Assembly]);
        Assert.Contains(calls, m => m.DeclaringType == typeof(Queue<(short, double)>) && m.Name == "Enqueue");
        Assert.Contains(calls, m => m.Name == "Empty" && m.IsGenericMethod && m.GetGenericArguments()[0] == typeof((byte, sbyte)));
        // Open generics can't be compiled, so only closed ones may be in the list.
        Assert.DoesNotContain(calls, m => m.ContainsGenericParameters);
        var queue = calls.Where(m => m.DeclaringType == typeof(Queue<(short, double)>)).ToList();
        // The returned count must match the list, so a queue method that was skipped or failed to
        // compile would show here.
        Assert.Equal(queue.Count, CodeWarmer.WarmCalls(queue));
        Assert.Equal(1, CallsGenerics.Use());
    }
}
