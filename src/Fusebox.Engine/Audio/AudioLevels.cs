namespace Fusebox.Engine.Audio;

/// <summary>
/// How loud a clip still is from any point on: the peak of everything from a block to the end, in
/// blocks of <see cref="BlockSamples"/> samples. Made once with the clip, so the mixer can weigh a
/// voice against a newcomer without looking at samples while the game plays.
/// </summary>
public sealed class AudioLevels
{
    public const int BlockSamples = 512;

    private readonly float[] remainingPeak;

    public AudioLevels(ReadOnlySpan<float> samples)
    {
        var blocks = (samples.Length + BlockSamples - 1) / BlockSamples;
        remainingPeak = new float[Math.Max(1, blocks)];
        var peak = 0f;
        for (var b = blocks - 1; b >= 0; b--)
        {
            var from = b * BlockSamples;
            var block = samples.Slice(from, Math.Min(BlockSamples, samples.Length - from));
            foreach (var s in block)
            {
                var a = MathF.Abs(s);
                if (a > peak && float.IsFinite(a)) peak = a;
            }
            remainingPeak[b] = peak;
        }
    }

    /// <summary>The clip's peak, 0..(its loudest sample).</summary>
    public float Peak => remainingPeak[0];

    /// <summary>The peak of the clip from sample <paramref name="position"/> to its end (0 past the end;
    /// a loop is as loud as its whole clip).</summary>
    public float RemainingPeak(double position, bool looping)
    {
        if (looping || !(position > 0)) return remainingPeak[0];
        var block = position / BlockSamples;
        return block >= remainingPeak.Length ? 0f : remainingPeak[(int)block];
    }
}
