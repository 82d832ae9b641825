namespace Fusebox.Engine.Audio;

/// <summary>
/// A fixed set of voices mixed in software into one stream: the desktop output's mixing, kept apart
/// from the device so it can be checked without one. Nothing is allocated after construction.
/// Each bus has voices of its own, so effects can never take the music's. When a bus's voices are all
/// busy, a newcomer takes the one that is quietest from here on (its clip's remaining peak times its
/// volume) if it is louder than that, and is dropped otherwise: a spark never cuts a bang.
/// A voice stopped or taken is not cut but faded out over <see cref="FadeSeconds"/> (a cut clicks), in
/// a few slots of its own. Bus gains and playback rates apply to the voices already sounding. Used
/// from one thread.
/// </summary>
public sealed class VoicePool
{
    public const int DefaultEffectVoices = 64;
    public const int DefaultMusicVoices = 8;
    public const double FadeSeconds = 0.005;
    /// <summary>Voices fading out at once; when more are stopped, the one nearest its end is cut.</summary>
    public const int FadeSlots = 16;

    private struct Voice
    {
        public AudioClip? Clip;
        public int Id;
        public float Volume;
        public bool Loop;
        public double Position;
        public AudioBus Bus;
        // Samples of fade-out left (fading voices only).
        public int Fade;
    }

    private readonly Voice[] voices;
    private readonly Voice[] fading = new Voice[FadeSlots];
    private readonly int fadeSamples;
    private readonly int effectVoices;
    private readonly float[] gain = { 1f, 1f };
    private readonly float[] rate = { 1f, 1f };
    private int nextId;

    public VoicePool(int outputRate = 44100, int effectVoices = DefaultEffectVoices, int musicVoices = DefaultMusicVoices)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outputRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(effectVoices);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(musicVoices);
        OutputRate = outputRate;
        this.effectVoices = effectVoices;
        voices = new Voice[effectVoices + musicVoices];
        fadeSamples = Math.Max(1, (int)Math.Round(FadeSeconds * outputRate));
    }

    public int OutputRate { get; }

    /// <summary>Plays that found every voice of their bus louder, and were not heard.</summary>
    public long Dropped { get; private set; }

    /// <summary>Voices cut short for a louder newcomer.</summary>
    public long Stolen { get; private set; }

    /// <summary>Voices sounding now.</summary>
    public int Playing
    {
        get
        {
            var n = 0;
            for (var i = 0; i < voices.Length; i++) if (voices[i].Clip != null) n++;
            return n;
        }
    }

    /// <summary>Starts a clip; the id is new even when the play was dropped (it then matches no voice).</summary>
    public int Play(AudioClip clip, float volume, bool looping, AudioBus bus)
    {
        var id = NewId();
        // Nothing to hear, or a clip that would never end.
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0) return id;
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        var (from, to) = Range(bus);
        int slot = -1, quietest = -1;
        var quietestLevel = float.PositiveInfinity;
        for (var i = from; i < to; i++)
        {
            if (voices[i].Clip == null) { slot = i; break; }
            var level = Loudness(in voices[i]);
            if (level < quietestLevel) { quietestLevel = level; quietest = i; }
        }
        if (slot < 0)
        {
            if (clip.Levels.Peak * volume <= quietestLevel)
            {
                Dropped++;
                return id;
            }
            slot = quietest;
            Stolen++;
            FadeOut(slot);
        }
        voices[slot] = new Voice { Clip = clip, Id = id, Volume = volume, Loop = looping, Bus = bus };
        return id;
    }

    /// <summary>Whether the voice with this id is sounding.</summary>
    public bool IsSounding(int id) => Find(id) >= 0;

    public void SetVolume(int id, float volume)
    {
        var i = Find(id);
        if (i >= 0) voices[i].Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
    }

    public void Stop(int id)
    {
        var i = Find(id);
        if (i >= 0) FadeOut(i);
    }

    // Moves a voice into a fade slot (the free one, else the one with least fade left) and frees it.
    private void FadeOut(int slot)
    {
        var target = 0;
        for (var k = 0; k < fading.Length; k++)
        {
            if (fading[k].Clip == null) { target = k; break; }
            if (fading[k].Fade < fading[target].Fade) target = k;
        }
        fading[target] = voices[slot];
        fading[target].Id = 0;
        fading[target].Fade = fadeSamples;
        voices[slot] = default;
    }

    public void SetBusGain(AudioBus bus, float value) =>
        gain[(int)bus] = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;

    /// <summary>How fast the bus's clips play (1 as made; 0.25 a quarter speed, two octaves down).</summary>
    public void SetRate(AudioBus bus, float value) => rate[(int)bus] = RateClock.Sanitize(value);

    /// <summary>Mixes the next output.Length samples of every voice into <paramref name="output"/>
    /// (overwriting it) and moves the voices on; voices whose clips end are freed.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        for (var i = 0; i < voices.Length; i++) MixVoice(ref voices[i], output);
        for (var i = 0; i < fading.Length; i++) MixVoice(ref fading[i], output);
    }

    private void MixVoice(ref Voice v, Span<float> output)
    {
        if (v.Clip == null) return;
        var bus = (int)v.Bus;
        var g = v.Volume * gain[bus];
        var step = v.Clip.SampleRate / (double)OutputRate * rate[bus];
        bool more;
        if (v.Fade == 0) more = Render(ref v, output, g, step);
        else
        {
            // A straight ramp down to silence, then the slot is free.
            var n = Math.Min(v.Fade, output.Length);
            more = Render(ref v, output[..n], g, step, v.Fade / (float)fadeSamples, 1f / fadeSamples);
            v.Fade -= n;
            more &= v.Fade > 0;
        }
        if (!more) v = default;
    }

    // Linear interpolation between samples, as the recording's mixdown does; false when the clip ended.
    private static bool Render(ref Voice v, Span<float> output, float g, double step, float ramp = 1f, float rampStep = 0f)
    {
        var samples = v.Clip!.Samples;
        var length = samples.Length;
        if (length == 0) return false;
        var pos = v.Position;
        for (var n = 0; n < output.Length; n++)
        {
            if (pos >= length)
            {
                if (!v.Loop) return false;
                pos %= length;
            }
            var i0 = (int)pos;
            var i1 = i0 + 1 < length ? i0 + 1 : (v.Loop ? 0 : i0);
            var frac = (float)(pos - i0);
            output[n] += (samples[i0] + (samples[i1] - samples[i0]) * frac) * g * ramp;
            ramp -= rampStep;
            pos += step;
        }
        v.Position = pos;
        return v.Loop || pos < length;
    }

    private static float Loudness(in Voice v) => v.Clip!.Levels.RemainingPeak(v.Position, v.Loop) * v.Volume;

    private (int From, int To) Range(AudioBus bus) => bus == AudioBus.Music ? (effectVoices, voices.Length) : (0, effectVoices);

    private int Find(int id)
    {
        if (id == 0) return -1;
        for (var i = 0; i < voices.Length; i++) if (voices[i].Id == id && voices[i].Clip != null) return i;
        return -1;
    }

    private int NewId()
    {
        nextId = nextId == int.MaxValue ? 1 : nextId + 1;
        return nextId;
    }
}
