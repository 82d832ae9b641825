namespace Fusebox.Engine.Audio;

/// <summary>Mono PCM in -1..1. Its length in seconds is exactly samples / rate.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Whether the clip was made to loop (a source's own loop flag decides).</summary>
    public bool LoopHint { get; init; }
    /// <summary>How far this clip pushes the music down while it sounds (null: not at all).</summary>
    public MusicDuck? Duck { get; init; }
    /// <summary>How loud the clip is from any point on (the mixer's voice priority), made with the clip.</summary>
    public AudioLevels Levels { get; }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Levels = new AudioLevels(samples);
    }

    public double LengthSeconds => Samples.Length / (double)SampleRate;
    /// <summary>Length in seconds as scripts read it.</summary>
    public float Length => (float)LengthSeconds;

    public override string ToString() => Name;
}
