using System.Runtime.CompilerServices;

namespace Fusebox.Engine.Audio.Synth;

/// <summary>What the engine needs to know about a recipe without rendering it.</summary>
public sealed record SoundInfo(bool Loop, double Duration, int Seed, MusicDuck? Duck = null)
{
    /// <summary>Exact length of the rendered clip at a sample rate.</summary>
    public int SampleCount(int sampleRate) => (int)Math.Round(Duration * sampleRate);
}
