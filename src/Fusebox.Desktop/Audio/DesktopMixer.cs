using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Microsoft.Xna.Framework.Audio;

namespace Fusebox.Desktop.Audio;

/// <summary>
/// The engine's sound through MonoGame: the voices of a <see cref="VoicePool"/> mixed in software into
/// one 16-bit mono stream (a DynamicSoundEffectInstance), fed on the game thread when MonoGame asks for
/// a buffer, <see cref="QueuedBlocks"/> blocks of <see cref="BlockSamples"/> samples ahead. A play
/// allocates nothing and bus gains and playback rates reach the voices already sounding. With no audio
/// device it goes silent, with one log line, and records instead. Never throws: the first failure is
/// logged, later ones are counted and reported with their count.
/// </summary>
public sealed class DesktopMixer : IAudioMixer, IDisposable
{
    public const int VoiceCount = VoicePool.DefaultEffectVoices;
    public const int OutputRate = 44100;
    public const int BlockSamples = 512;
    /// <summary>Blocks kept queued: enough for a frame of up to ~35 ms without a gap; it is also the
    /// latency, ~35–46 ms (smaller blocks keep a burst's bang closer to its flash).</summary>
    public const int QueuedBlocks = 4;
    private readonly Log log;
    private readonly VoicePool pool = new(OutputRate);
    private readonly float[] block = new float[BlockSamples];
    private readonly byte[] pcm = new byte[BlockSamples * 2];
    private DynamicSoundEffectInstance? output;
    private RecordingMixer? silent;
    private readonly FailureReport failures;
    private long blocksMixed, underruns;

    public DesktopMixer(Log log)
    {
        this.log = log;
        failures = new FailureReport(log);
        try
        {
            // Opens the device now, so a machine without one goes silent before the first sound.
            using (new SoundEffect(new byte[64], OutputRate, AudioChannels.Mono)) { }
            output = new DynamicSoundEffectInstance(OutputRate, AudioChannels.Mono);
            output.BufferNeeded += OnBufferNeeded;
            Fill();
            output.Play();
        }
        catch (Exception ex)
        {
            output?.Dispose();
            output = null;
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

    public int Play(AudioClip clip, float volume, bool looping, double now, AudioBus bus = AudioBus.Effects) =>
        silent?.Play(clip, volume, looping, now, bus) ?? pool.Play(clip, volume, looping, bus);

    public void SetVolume(int voice, float volume, double now)
    {
        if (silent != null) silent.SetVolume(voice, volume, now);
        else pool.SetVolume(voice, volume);
    }

    public void StopVoice(int voice, double now)
    {
        if (silent != null) silent.StopVoice(voice, now);
        else pool.Stop(voice);
    }

    public void SetBusGain(AudioBus bus, float gain, double now)
    {
        if (silent != null) silent.SetBusGain(bus, gain, now);
        else pool.SetBusGain(bus, gain);
    }

    public void SetRate(AudioBus bus, float rate, double now)
    {
        if (silent != null) silent.SetRate(bus, rate, now);
        else pool.SetRate(bus, rate);
    }

    public int VoicesPlaying(double now) => silent?.VoicesPlaying(now) ?? pool.Playing;

    // MonoGame raises this from its per-frame dispatcher on the game thread, once per missing buffer.
    private void OnBufferNeeded(object? sender, EventArgs e)
    {
        if (output == null) return;
        try
        {
            if (output.PendingBufferCount == 0 && blocksMixed > QueuedBlocks) underruns++;
            Fill();
        }
        catch (NoAudioHardwareException ex)
        {
            CloseOutput();
            GoSilent(ex);
        }
        catch (Exception ex)
        {
            failures.Failed(ex, OutputSeconds);
        }
        failures.Tick(OutputSeconds);
    }

    private double OutputSeconds => blocksMixed * (double)BlockSamples / OutputRate;

    private void Fill()
    {
        while (output!.PendingBufferCount < QueuedBlocks)
        {
            pool.Mix(block);
            ToPcm16(block, pcm);
            blocksMixed++;
            output.SubmitBuffer(pcm);
        }
    }

    /// <summary>Float samples in -1..1 to little-endian 16-bit PCM (clipped).</summary>
    public static byte[] ToPcm16(ReadOnlySpan<float> samples)
    {
        // OpenAL wants whole sample frames; an empty clip still needs one.
        var bytes = new byte[Math.Max(1, samples.Length) * 2];
        ToPcm16(samples, bytes);
        return bytes;
    }

    /// <summary>Writes the samples into <paramref name="pcm"/> (two bytes each) without allocating.</summary>
    public static void ToPcm16(ReadOnlySpan<float> samples, Span<byte> pcm)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var s = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            pcm[2 * i] = (byte)s;
            pcm[2 * i + 1] = (byte)(s >> 8);
        }
    }

    private void CloseOutput()
    {
        try { output?.Dispose(); }
        catch (Exception) { /* going silent anyway */ }
        output = null;
    }

    public void Dispose()
    {
        CloseOutput();
        failures.Close();
        if (pool.Dropped + pool.Stolen + underruns > 0)
            log.Line($"sound: {pool.Dropped} plays dropped for louder voices, {pool.Stolen} voices given to louder plays, {underruns} output underruns");
    }
}
