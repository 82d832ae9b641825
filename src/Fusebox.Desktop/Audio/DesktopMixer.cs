using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Fusebox.Desktop.Audio;

/// <summary>
/// The engine's sound through MonoGame: one SoundEffect per clip (16-bit PCM, made on first use and kept
/// in <see cref="AudioClip.BackendData"/>), a fixed pool of voices, the oldest stolen when all are busy.
/// With no audio device it goes silent once, with one log line, and records instead. Never throws.
/// </summary>
public sealed class DesktopMixer : IAudioMixer, IDisposable
{
    public const int VoiceCount = 32;

    private readonly Log log;
    private readonly Voice[] voices = new Voice[VoiceCount];
    private readonly List<SoundEffect> effects = new();
    private RecordingMixer? silent;
    private int nextId;
    private long playSeq;
    private bool reportedError;
    private readonly float[] busGain = { 1f, 1f };

    private struct Voice
    {
        public SoundEffectInstance? Instance;
        public int Id;
        public long Started;
        public AudioBus Bus;
        public float Volume;
    }

    public DesktopMixer(Log log)
    {
        this.log = log;
        try
        {
            // Opens the device now, so a machine without one goes silent before the first sound.
            using var probe = new SoundEffect(new byte[64], 44100, AudioChannels.Mono);
        }
        catch (Exception ex)
        {
            GoSilent(ex);
        }
    }

    /// <summary>True when there is no device and sound is off.</summary>
    public bool IsSilent => silent != null;

    private void GoSilent(Exception ex)
    {
        silent ??= new RecordingMixer();
        var why = ex is NoAudioHardwareException ? "no audio device" : $"{ex.GetType().Name}: {ex.Message}";
        log.Warn($"sound is off: {why}");
    }

    public int Play(AudioClip clip, float volume, bool looping, double now, AudioBus bus = AudioBus.Effects)
    {
        if (silent != null) return silent.Play(clip, volume, looping, now, bus);
        try
        {
            var effect = EffectFor(clip);
            var slot = FreeSlot();
            ref var v = ref voices[slot];
            if (v.Instance != null)
            {
                v.Instance.Stop();
                v.Instance.Dispose();
            }
            var inst = effect.CreateInstance();
            inst.IsLooped = looping;
            v.Bus = bus;
            v.Volume = Math.Clamp(volume, 0f, 1f);
            inst.Volume = v.Volume * busGain[(int)bus];
            inst.Play();
            v.Instance = inst;
            v.Id = ++nextId;
            v.Started = ++playSeq;
            return v.Id;
        }
        catch (NoAudioHardwareException ex)
        {
            GoSilent(ex);
            return silent!.Play(clip, volume, looping, now, bus);
        }
        catch (Exception ex)
        {
            ReportOnce(ex);
            return ++nextId;
        }
    }

    public void SetVolume(int voice, float volume, double now)
    {
        if (silent != null) { silent.SetVolume(voice, volume, now); return; }
        var i = Find(voice);
        if (i < 0) return;
        voices[i].Volume = Math.Clamp(volume, 0f, 1f);
        try { voices[i].Instance!.Volume = voices[i].Volume * busGain[(int)voices[i].Bus]; }
        catch (Exception ex) { ReportOnce(ex); }
    }

    public void SetBusGain(AudioBus bus, float gain, double now)
    {
        if (silent != null) { silent.SetBusGain(bus, gain, now); return; }
        busGain[(int)bus] = Math.Clamp(gain, 0f, 1f);
        for (var i = 0; i < voices.Length; i++)
        {
            var inst = voices[i].Instance;
            if (inst == null || inst.IsDisposed || voices[i].Bus != bus) continue;
            try { inst.Volume = voices[i].Volume * busGain[(int)bus]; }
            catch (Exception ex) { ReportOnce(ex); }
        }
    }

    public void StopVoice(int voice, double now)
    {
        if (silent != null) { silent.StopVoice(voice, now); return; }
        var i = Find(voice);
        if (i < 0) return;
        try
        {
            voices[i].Instance!.Stop();
            voices[i].Instance!.Dispose();
        }
        catch (Exception ex) { ReportOnce(ex); }
        voices[i] = default;
    }

    public int VoicesPlaying(double now)
    {
        if (silent != null) return silent.VoicesPlaying(now);
        var n = 0;
        foreach (var v in voices)
            if (v.Instance is { IsDisposed: false, State: SoundState.Playing }) n++;
        return n;
    }

    private int Find(int id)
    {
        if (id == 0) return -1;
        for (var i = 0; i < voices.Length; i++) if (voices[i].Id == id) return i;
        return -1;
    }

    // A slot that is empty or has finished; else the one that started longest ago.
    private int FreeSlot()
    {
        var oldest = 0;
        for (var i = 0; i < voices.Length; i++)
        {
            var inst = voices[i].Instance;
            if (inst == null || inst.IsDisposed || inst.State == SoundState.Stopped) return i;
            if (voices[i].Started < voices[oldest].Started) oldest = i;
        }
        return oldest;
    }

    private SoundEffect EffectFor(AudioClip clip)
    {
        if (clip.BackendData is SoundEffect cached && !cached.IsDisposed) return cached;
        var effect = new SoundEffect(ToPcm16(clip.Samples), Math.Clamp(clip.SampleRate, 8000, 48000), AudioChannels.Mono);
        effects.Add(effect);
        clip.BackendData = effect;
        return effect;
    }

    /// <summary>Float samples in -1..1 to little-endian 16-bit PCM (clipped).</summary>
    public static byte[] ToPcm16(ReadOnlySpan<float> samples)
    {
        // OpenAL wants whole sample frames; an empty clip still needs one.
        var bytes = new byte[Math.Max(1, samples.Length) * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            bytes[2 * i] = (byte)s;
            bytes[2 * i + 1] = (byte)(s >> 8);
        }
        return bytes;
    }

    private void ReportOnce(Exception ex)
    {
        if (reportedError) return;
        reportedError = true;
        log.Warn($"sound output failed: {ex.GetType().Name}: {ex.Message}");
    }

    public void Dispose()
    {
        for (var i = 0; i < voices.Length; i++)
        {
            try { voices[i].Instance?.Dispose(); } catch (Exception) { /* closing anyway */ }
            voices[i] = default;
        }
        foreach (var e in effects)
        {
            try { e.Dispose(); } catch (Exception) { /* closing anyway */ }
        }
        effects.Clear();
    }
}
