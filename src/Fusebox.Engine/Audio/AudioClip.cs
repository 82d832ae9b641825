namespace Fusebox.Engine.Audio;

/// <summary>Mono PCM in -1..1. Its length in seconds is exactly samples / rate.</summary>
public sealed class AudioClip
{
    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    /// <summary>Whether the clip was made to loop (a source's own loop flag decides).</summary>
    public bool LoopHint { get; init; }
    /// <summary>Backend data (a sound buffer), filled by the audio output on first use.</summary>
    public object? BackendData { get; set; }

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public double LengthSeconds => Samples.Length / (double)SampleRate;
    /// <summary>Length in seconds as scripts read it.</summary>
    public float Length => (float)LengthSeconds;

    public override string ToString() => Name;
}

/// <summary>Where sources send their sound: the desktop's output, or a silent recorder.</summary>
public interface IAudioMixer
{
    /// <summary>Starts a voice; never throws when voices run out (the mixer steals one).</summary>
    int Play(AudioClip clip, float volume, bool loop, double now);
    void SetVolume(int voice, float volume, double now);
    void Stop(int voice, double now);
}

public sealed record AudioEvent(double Time, string Action, string Clip, float Volume, bool Loop, int Voice);

/// <summary>Silent mixer that keeps what was played, when and how loud (headless runs and tests).</summary>
public sealed class RecordingMixer : IAudioMixer
{
    private readonly List<AudioEvent> events = new();
    private readonly Dictionary<int, AudioClip> voices = new();
    private int next;
    public IReadOnlyList<AudioEvent> Events => events;

    public int Play(AudioClip clip, float volume, bool loop, double now)
    {
        var v = ++next;
        voices[v] = clip;
        events.Add(new AudioEvent(now, "play", clip.Name, volume, loop, v));
        return v;
    }

    public void SetVolume(int voice, float volume, double now)
    {
        if (voices.TryGetValue(voice, out var c)) events.Add(new AudioEvent(now, "volume", c.Name, volume, false, voice));
    }

    public void Stop(int voice, double now)
    {
        if (voices.Remove(voice, out var c)) events.Add(new AudioEvent(now, "stop", c.Name, 0, false, voice));
    }

    public IEnumerable<AudioEvent> Plays(string clip) => events.Where(e => e.Action == "play" && e.Clip == clip);
}
