using System.Diagnostics;

namespace Fusebox.Engine.Particles;

/// <summary>
/// A fixed set of background threads that run the chunks of one job at a time with the calling thread, so a
/// large particle system steps on every core without a task, closure or array per call.
/// <para>
/// Chunks are claimed through one 64-bit word holding the job's generation and the next free chunk: a worker
/// that wakes late for an earlier job finds the generation moved on and claims nothing. Callers on different
/// threads take turns; chunks never call back into the workers.
/// </para>
/// </summary>
internal static class ParticleWorkers
{
    private static readonly object Gate = new();
    private static readonly SemaphoreSlim Wake = new(0);
    private static Thread[]? threads;
    private static long state; // generation << 32 | next unclaimed chunk
    private static IParticleChunkJob? job;
    private static int chunkCount;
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
            chunkCount = count;
            failure = null;
            Volatile.Write(ref pending, count);
            var generation = (int)(Volatile.Read(ref state) >> 32) + 1;
            Volatile.Write(ref state, (long)generation << 32);
            // Only blocked workers need waking; the others are watching the word already.
            var wake = Math.Min(Volatile.Read(ref sleeping), count - 1);
            if (wake > 0) Wake.Release(wake);
            Claim(generation);
            var spin = new SpinWait();
            while (Volatile.Read(ref pending) > 0) spin.SpinOnce(sleep1Threshold: -1);
            // Closed: a worker still holding this generation's word fails its exchange and claims nothing,
            // even once the next job has written a larger chunk count.
            Volatile.Write(ref state, ((long)generation << 32) | int.MaxValue);
            job = null;
            if (failure is { } e) throw new AggregateException("A particle chunk failed.", e);
        }
    }

    private static int Claim(int generation)
    {
        var ran = 0;
        while (true)
        {
            var s = Volatile.Read(ref state);
            if ((int)(s >> 32) != generation) return ran;
            var chunk = (int)(s & 0xFFFFFFFF);
            if (chunk >= Volatile.Read(ref chunkCount)) return ran;
            if (Interlocked.CompareExchange(ref state, s + 1, s) != s) continue;
            // The chunk is ours and unfinished, so the job cannot have changed since the word was read.
            try { job!.RunChunk(chunk); }
            catch (Exception e) { Interlocked.CompareExchange(ref failure, e, null); }
            ran++;
            Interlocked.Decrement(ref pending);
        }
    }

    private static Thread[] StartThreads()
    {
        var list = new Thread[WorkerCount];
        for (var i = 0; i < list.Length; i++)
        {
            list[i] = new Thread(WorkerLoop) { IsBackground = true, Name = "particles " + (i + 1) };
            list[i].Start();
        }
        return list;
    }

    private static void WorkerLoop()
    {
        var seen = (int)(Volatile.Read(ref state) >> 32);
        while (true)
        {
            var until = Stopwatch.GetTimestamp() + SpinTicks;
            while (true)
            {
                var generation = (int)(Volatile.Read(ref state) >> 32);
                if (generation != seen)
                {
                    seen = generation;
                    Work(generation);
                    until = Stopwatch.GetTimestamp() + SpinTicks;
                }
                else if (Stopwatch.GetTimestamp() > until) break;
                else Thread.SpinWait(20);
            }
            Interlocked.Increment(ref sleeping);
            Wake.Wait();
            Interlocked.Decrement(ref sleeping);
            seen = (int)(Volatile.Read(ref state) >> 32);
            Work(seen);
        }
    }

    private static void Work(int generation)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ran = Claim(generation);
        if (ran > 0) Interlocked.Add(ref workerChunks, ran);
        var grown = GC.GetAllocatedBytesForCurrentThread() - before;
        if (grown != 0) Interlocked.Add(ref workerAllocated, grown);
    }
}
