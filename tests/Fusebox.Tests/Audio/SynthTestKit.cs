using System.Diagnostics;
using System.Reflection;

namespace Fusebox.Tests.Audio;

/// <summary>Measurements for rendered clips, written independently of the synthesiser's own code.</summary>
internal static class SynthTestKit
{
    public static double Db(double gain) => 20 * Math.Log10(Math.Max(gain, 1e-12));

    public static double SamplePeak(ReadOnlySpan<float> x)
    {
        double p = 0;
        foreach (var v in x) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> x)
    {
        if (x.Length == 0) return 0;
        double s = 0;
        foreach (var v in x) s += (double)v * v;
        return Math.Sqrt(s / x.Length);
    }

    /// <summary>
    /// Inter-sample peak by 8x band-limited interpolation (Lanczos, a = 12), evaluated only near the loudest
    /// samples, where an inter-sample over can occur.
    /// </summary>
    public static double TruePeak(float[] x)
    {
        const int a = 12, over = 8;
        double sp = SamplePeak(x), peak = sp;
        for (int m = 0; m < x.Length - 1; m++)
        {
            if (Math.Max(Math.Abs(x[m]), Math.Abs(x[m + 1])) < 0.5 * sp) continue;
            for (int p = 1; p < over; p++)
            {
                double t = m + (double)p / over, acc = 0;
                for (int k = m - a + 1; k <= m + a; k++)
                {
                    if (k < 0 || k >= x.Length) continue;
                    double d = t - k;
                    acc += x[k] * Sinc(d) * Sinc(d / a);
                }
                peak = Math.Max(peak, Math.Abs(acc));
            }
        }
        return peak;
    }

    private static double Sinc(double x) => Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);

    /// <summary>Largest step between neighbouring samples inside [from, to).</summary>
    public static double MaxStep(ReadOnlySpan<float> x, int from, int to)
    {
        double d = 0;
        for (int i = Math.Max(1, from); i < Math.Min(x.Length, to); i++) d = Math.Max(d, Math.Abs(x[i] - x[i - 1]));
        return d;
    }

    /// <summary>Frequency estimated from upward zero crossings in a stretch of a tone.</summary>
    public static double ZeroCrossingFrequency(ReadOnlySpan<float> x, int sampleRate)
    {
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < x.Length; i++)
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                if (first < 0) first = i; else count++;
                last = i;
            }
        return count == 0 ? 0 : count * (double)sampleRate / (last - first);
    }

    /// <summary>Debug builds run the DSP loops unoptimised; budgets are for optimised code.</summary>
    public static double BudgetScale
    {
        get
        {
            var attr = typeof(Fusebox.Engine.Audio.Synth.Synthesizer).Assembly.GetCustomAttribute<DebuggableAttribute>();
            return attr?.IsJITOptimizerDisabled == true ? 4 : 1;
        }
    }

    public static string SoundDirectory
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Fusebox.slnx"))) dir = dir.Parent;
            if (dir == null) throw new DirectoryNotFoundException("repository root (Fusebox.slnx) not found above " + AppContext.BaseDirectory);
            return Path.Combine(dir.FullName, "content", "resources", "Sound");
        }
    }
}
