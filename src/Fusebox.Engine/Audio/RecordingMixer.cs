namespace Fusebox.Engine.Audio;

/// <summary>Silent mixer that keeps what was played, when and how loud (headless runs and tests);
/// <see cref="Mixdown"/> renders it to samples.</summary>
public sealed class RecordingMixer : IAudioMixer
{
    private readonly List<AudioEvent> events = new();
    private readonly Dictionary<int, AudioClip> voices = new();
    private readonly Dictionary<int, AudioClip> played = new();
    // When each voice falls silent by itself, on its bus's playback clock (never, for a loop).
    private readonly Dictionary<int, (AudioBus Bus, double End)> ends = new();
    private readonly RateClock[] clocks = new RateClock[2];
    private int next;
    public IReadOnlyList<AudioEvent> Events => events;

    public int Play(AudioClip clip, float volume, bool looping, double now, AudioBus bus = AudioBus.Effects)
    {
        var v = ++next;
        voices[v] = clip;
        played[v] = clip;
        ends[v] = (bus, looping ? double.PositiveInfinity : clocks[(int)bus].At(now) + clip.LengthSeconds);
        events.Add(new AudioEvent(now, "play", clip.Name, volume, looping, v, bus));
        return v;
    }

    public void SetVolume(int voice, float volume, double now)
    {
        if (voices.TryGetValue(voice, out var c)) events.Add(new AudioEvent(now, "volume", c.Name, volume, false, voice));
    }

    public void StopVoice(int voice, double now)
    {
        ends.Remove(voice);
        if (voices.Remove(voice, out var c)) events.Add(new AudioEvent(now, "stop", c.Name, 0, false, voice));
    }

    public void SetBusGain(AudioBus bus, float gain, double now) =>
        events.Add(new AudioEvent(now, "bus", bus.ToString(), gain, false, 0, bus));

    public void SetRate(AudioBus bus, float rate, double now)
    {
        rate = RateClock.Sanitize(rate);
        clocks[(int)bus].Change(rate, now);
        events.Add(new AudioEvent(now, "rate", bus.ToString(), rate, false, 0, bus));
    }

    /// <summary>The playback rate of a bus now.</summary>
    public float RateOf(AudioBus bus) => clocks[(int)bus].Rate;

    public int VoicesPlaying(double now)
    {
        var n = 0;
        foreach (var (bus, end) in ends.Values) if (end > clocks[(int)bus].At(now)) n++;
        return n;
    }

    /// <summary>The clip a voice played (voices stay known after they stop).</summary>
    public AudioClip? ClipOf(int voice) => played.GetValueOrDefault(voice);

    public IEnumerable<AudioEvent> Plays(string clip) => events.Where(e => e.Action == "play" && e.Clip == clip);
}
