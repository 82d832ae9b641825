using System.Diagnostics;
using Fusebox.Desktop.Audio;
using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Bench;

/// <summary>
/// A thousand sound triggers a second through the game's own desktop mixer (OpenAL's null device, so it runs
/// everywhere and nothing is heard), driven from this process as the game thread would drive it: a loud bang
/// held while quiet sparks pour in, then five seconds of sparks with the game thread's allocation counted.
/// </summary>
public static class SoundTriggerBench
{
    public readonly record struct Result(bool BangKept, double BytesPerTrigger, int Triggers, int PeakVoices,
        int ProblemLines, string Mixer);

    public static Result Run(double seconds)
    {
        if (Environment.GetEnvironmentVariable("FUSEBOX_AUDIO") == null) Environment.SetEnvironmentVariable("FUSEBOX_AUDIO", "null");
        NativeEnvironment.ApplyAudioChoice();
        var problems = 0;
        var log = new Log { ToConsole = false };
        log.AddSink(line =>
        {
            if (!Log.IsProblem(line)) return;
            if (problems++ == 0) Console.WriteLine($"  (the mixer says: {line})");
        });
        using var mixer = new DesktopMixer(log);
        var bang = Tone("bang", 2.0, 90f, 0.9f);
        var spark = Tone("spark", 0.25, 2400f, 0.2f);
        var clock = Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalSeconds;

        // Warm: each clip is played once so whatever is made on first play is made before the count.
        mixer.StopVoice(mixer.Play(bang, 0.01f, false, Now()), Now());
        mixer.StopVoice(mixer.Play(spark, 0.01f, false, Now()), Now());

        // The bang loops; a second of sparks at a fifth of its loudness must not take its voice.
        var held = mixer.Play(bang, 1f, true, Now());
        Pour(mixer, spark, 1.0, clock, out _, out _);
        var until = Now() + spark.LengthSeconds + 0.1;
        while (Now() < until) Thread.Sleep(5);
        var bangKept = mixer.VoicesPlaying(Now()) >= 1;
        mixer.StopVoice(held, Now());

        var before = GC.GetAllocatedBytesForCurrentThread();
        var triggers = Pour(mixer, spark, seconds, clock, out var peak, out var sampleBytes);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before - sampleBytes;
        return new Result(bangKept, bytes / (double)Math.Max(1, triggers), triggers, peak, problems, mixer.GetType().Name);
    }

    /// <summary>A trigger every millisecond for the given time; returns how many.</summary>
    private static int Pour(DesktopMixer mixer, AudioClip clip, double seconds, Stopwatch clock, out int peakVoices,
        out long sampleBytes)
    {
        var start = clock.Elapsed.TotalSeconds;
        var n = 0;
        peakVoices = 0;
        sampleBytes = 0;
        while (true)
        {
            var now = clock.Elapsed.TotalSeconds;
            if (now - start >= seconds) break;
            var due = (int)((now - start) * 1000);
            while (n <= due)
            {
                mixer.Play(clip, 0.2f, false, now);
                n++;
                if (n % 100 == 0)
                {
                    var b = GC.GetAllocatedBytesForCurrentThread();
                    peakVoices = Math.Max(peakVoices, mixer.VoicesPlaying(now));
                    sampleBytes += GC.GetAllocatedBytesForCurrentThread() - b;
                }
            }
            Thread.SpinWait(200);
        }
        return n;
    }

    private static AudioClip Tone(string name, double length, float hz, float amplitude)
    {
        const int rate = 44100;
        var samples = new float[(int)(length * rate)];
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)rate;
            samples[i] = amplitude * MathF.Sin(MathF.Tau * hz * t) * MathF.Exp(-1.5f * t);
        }
        return new AudioClip(name, samples, rate);
    }
}
