using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Fusebox.Tests.BurstFrame;

/// <summary>
/// The runtime's own record of what it compiles: each method with the thread it was compiled on and
/// when. Its events arrive a little after the fact, so <see cref="CompiledOn"/> waits for them.
/// </summary>
internal sealed class JitWatch : EventListener
{
    private readonly ConcurrentQueue<(DateTime At, long Thread, string Method)> compiled = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The JIT keyword at the verbose level carries the method names.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJittingStarted_V1" || e.Payload is not { Count: > 5 } p) return;
        compiled.Enqueue((e.TimeStamp.ToUniversalTime(), e.OSThreadId, $"{p[4]}::{p[5]}"));
    }

    /// <summary>The methods compiled on the thread between the two moments; waits (up to a few seconds)
    /// until <paramref name="expected"/> of them have arrived.</summary>
    public List<string> CompiledOn(long thread, DateTime from, DateTime to, long expected)
    {
        List<string> found = new();
        for (var tries = 0; tries < 50; tries++)
        {
            found = compiled.Where(c => c.Thread == thread && c.At >= from && c.At <= to).Select(c => c.Method).ToList();
            if (found.Count >= expected) break;
            Thread.Sleep(100);
        }
        return found;
    }

    /// <summary>The operating system's number for the calling thread, as the runtime's events give it.</summary>
    public static long CurrentThread() => OperatingSystem.IsWindows() ? GetCurrentThreadId() : gettid();

    [DllImport("kernel32.dll")]
    private static extern uint GetCurrentThreadId();

    [DllImport("libc")]
    private static extern int gettid();
}
