namespace Fusebox.Engine.Audio;

/// <summary>Silent mixer that keeps what was played, when and how loud (headless runs and tests).</summary>
public sealed class RecordingMixer : IAudioMixer
{
    private readonly List<AudioEvent> events = new();
    private readonly Dictionary<int, AudioClip> voices = new();
    private int next;
    public IReadOnlyList<AudioEvent> Events => events;

    public int Play(AudioClip clip, float volume, bool looping, double now)
    {
        var v = ++next;
        voices[v] = clip;
        events.Add(new AudioEvent(now, "play", clip.Name, volume, looping, v));
        return v;
    }

    public void SetVolume(int voice, float volume, double now)
    {
        if (voices.TryGetValue(voice, out var c)) events.Add(new AudioEvent(now, "volume", c.Name, volume, false, voice));
    }

    public void StopVoice(int voice, double now)
    {
        if (voices.Remove(voice, out var c)) events.Add(new AudioEvent(now, "stop", c.Name, 0, false, voice));
    }

    public IEnumerable<AudioEvent> Plays(string clip) => events.Where(e => e.Action == "play" && e.Clip == clip);
}
