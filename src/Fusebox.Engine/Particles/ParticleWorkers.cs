using System.Diagnostics;

namespace Fusebox.Engine.Particles;

/// <summary>
/// A fixed set of background threads that run the chunks of one job at a time with the calling thread, so a
/// large particle system steps on every core without a task, closure or array per call.
/// <para>
/// Each taker (the caller and every worker) owns a run of neighbouring chunks, the same run step after step, so
/// a system's particles tend to stay in the cache of the core that moves them; a taker that finishes its own run
/// takes what is left of the others', so a thread the system has put to sleep delays the job by its one chunk
/// at most. Every run's cursor is one 64-bit word holding the job's generation and the next free chunk, on its
/// own cache line: a worker that wakes late for an earlier job finds the generation moved on and claims
/// nothing. Callers on different threads take turns; chunks never call back into the workers.
/// </para>
/// </summary>
internal static class ParticleWorkers
{
    /// <summary>Longs from one taker's cursor to the next: 128 bytes, so no two share a cache line or the
    /// neighbouring line the processor fetches with it.</summary>
    private const int Stride = 16;

    private static readonly object Gate = new();
    private static readonly SemaphoreSlim Wake = new(0);
    private static Thread[]? threads;
    private static int published; // generation of the running job (or of the last one)
    private static IParticleChunkJob? job;
    private static int pending;
    private static Exception? failure;
    private static long workerAllocated;
    private static long workerChunks;
    private static int sleeping;

    /// <summary>How long a worker watches for the next job before it blocks: jobs of one frame follow each
    /// other closely, and waking a blocked thread costs more than a step of a mid-sized system.</summary>
    private static readonly long SpinTicks = Stopwatch.Frequency / 20000; // 50 µs

    /// <summary>
    /// Threads besides the caller's: half the logical processors in all. The passes are bound by memory, which
    /// a second thread on a core hardly speeds up, and the rest stay free for the game, sound and GL threads:
    /// on a busy machine more threads made a step slower, not faster.
    /// </summary>
    public static int WorkerCount { get; } = Math.Clamp(Environment.ProcessorCount / 2 - 1, 0, 31);

    // Per taker t, from At(t): generation << 32 | next unclaimed chunk of its run, then the end of its run. One
    // stride of padding before the first and after the last keeps the array's neighbours off those lines.
    private static readonly long[] Runs = new long[(WorkerCount + 3) * Stride];

    /// <summary>Bytes the worker threads have allocated while running chunks (they should allocate none).</summary>
    public static long WorkerAllocatedBytes => Interlocked.Read(ref workerAllocated);

    /// <summary>Chunks the worker threads (not the callers) have run.</summary>
    public static long WorkerChunks => Interlocked.Read(ref workerChunks);

    /// <summary>Runs chunks 0 … count − 1 of the job and returns when all have finished.</summary>
    public static void Run(IParticleChunkJob work, int count)
    {
        if (count <= 0) return;
        if (count == 1 || WorkerCount == 0)
        {
            for (var c = 0; c < count; c++) work.RunChunk(c);
            return;
        }
        lock (Gate)
        {
            threads ??= StartThreads();
            job = work;
            failure = null;
            Volatile.Write(ref pending, count);
            var generation = published + 1;
            var takers = WorkerCount + 1;
            var tag = (long)generation << 32;
            for (var t = 0; t < takers; t++)
            {
                // Run ends are written before the cursor that makes them current.
                Runs[At(t) + 1] = (long)(t + 1) * count / takers;
                Volatile.Write(ref Runs[At(t)], tag | ((long)t * count / takers));
            }
            Volatile.Write(ref published, generation);
            // Only blocked workers need waking; the others are watching for the next generation already.
            var wake = Math.Min(Volatile.Read(ref sleeping), count - 1);
            if (wake > 0) Wake.Release(wake);
            Take(0, generation);
            // The last chunks finish within microseconds unless their thread has lost its core: then stop
            // holding this one and let it run.
            var waitFrom = Stopwatch.GetTimestamp();
            var polls = 0;
            while (Volatile.Read(ref pending) > 0)
            {
                if ((++polls & 31) == 0 && Stopwatch.GetTimestamp() - waitFrom > SpinTicks) Thread.Yield();
                else Thread.SpinWait(1);
            }
            // Closed: a worker still holding this generation's word fails its exchange and claims nothing,
            // even once the next job has written its runs.
            for (var t = 0; t < takers; t++) Volatile.Write(ref Runs[At(t)], tag | int.MaxValue);
            job = null;
            if (failure is { } e) throw new AggregateException("A particle chunk failed.", e);
        }
    }

    private static int At(int taker) => (taker + 1) * Stride;

    /// <summary>Taker t's own run, then what is left of the others' in turn; returns the chunks it ran.</summary>
    private static int Take(int taker, int generation)
    {
        var takers = WorkerCount + 1;
        var ran = 0;
        for (var k = 0; k < takers; k++)
        {
            var t = taker + k;
            if (t >= takers) t -= takers;
            var at = At(t);
            while (true)
            {
                var s = Volatile.Read(ref Runs[at]);
                if ((int)(s >> 32) != generation) return ran;
                var chunk = (int)(s & 0xFFFFFFFF);
                if (chunk >= Volatile.Read(ref Runs[at + 1])) break;
                if (Interlocked.CompareExchange(ref Runs[at], s + 1, s) != s) continue;
                // The chunk is ours and unfinished, so the job cannot have changed since the word was read.
                try { job!.RunChunk(chunk); }
                catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
                ran++;
                Interlocked.Decrement(ref pending);
            }
        }
        return ran;
    }

    private static Thread[] StartThreads()
    {
        var list = new Thread[WorkerCount];
        for (var i = 0; i < list.Length; i++)
        {
            var taker = i + 1;
            list[i] = new Thread(() => WorkerLoop(taker)) { IsBackground = true, Name = "particles " + taker };
            list[i].Start();
        }
        return list;
    }

    private static void WorkerLoop(int taker)
    {
        var seen = Volatile.Read(ref published);
        while (true)
        {
            var until = Stopwatch.GetTimestamp() + SpinTicks;
            var polls = 0;
            while (true)
            {
                var generation = Volatile.Read(ref published);
                if (generation != seen)
                {
                    seen = generation;
                    Work(taker, generation);
                    until = Stopwatch.GetTimestamp() + SpinTicks;
                }
                else if ((++polls & 31) == 0 && Stopwatch.GetTimestamp() > until) break;
                else Thread.SpinWait(1);
            }
            Interlocked.Increment(ref sleeping);
            Wake.Wait();
            Interlocked.Decrement(ref sleeping);
            seen = Volatile.Read(ref published);
            Work(taker, seen);
        }
    }

    private static void Work(int taker, int generation)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ran = Take(taker, generation);
        if (ran > 0) Interlocked.Add(ref workerChunks, ran);
        var grown = GC.GetAllocatedBytesForCurrentThread() - before;
        if (grown != 0) Interlocked.Add(ref workerAllocated, grown);
    }
}
