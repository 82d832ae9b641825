using System.Buffers.Binary;
using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Desktop.Audio;

/// <summary>
/// FUSEBOX_AUDIO=wav:FILE: passes every voice on to the real mixer and also mixes what it plays into a
/// mono 16-bit 44.1 kHz WAV file on game time, so headless runs can be listened to and measured. The
/// mix is written as game time moves on (each call brings it up to date); on dispose the clips still
/// sounding ring out to their end (loops are cut there) and the header gets its final sizes.
/// </summary>
public sealed class WavTapMixer : IAudioMixer, IDisposable
{
    public const int Rate = 44100;
    public const string EnvironmentVariable = "FUSEBOX_AUDIO";

    private sealed class Voice
    {
        public required AudioClip Clip;
        public long Start;
        public float Volume;
        public bool Loop;
    }

    private readonly IAudioMixer inner;
    private readonly FileStream file;
    private readonly Log log;
    private readonly Dictionary<int, Voice> voices = new();
    private readonly List<int> ended = new();
    private readonly float[] mix = new float[4096];
    private readonly byte[] pcm = new byte[4096 * 2];
    private long written;
    private bool disposed;

    public WavTapMixer(IAudioMixer inner, string path, Log log)
    {
        this.inner = inner;
        this.log = log;
        file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.Read);
        WriteHeader(0);
    }

    /// <summary>The WAV file named by FUSEBOX_AUDIO ("wav:FILE"), or null for any other value.</summary>
    public static string? FileFrom(string? setting) =>
        setting is { Length: > 4 } s && s.StartsWith("wav:", StringComparison.Ordinal) ? s[4..] : null;

    /// <summary>The mixer the program uses: the real one, tapped into a WAV file when asked for.
    /// A file that cannot be opened leaves the sound as it was, with one warning.</summary>
    public static IAudioMixer Wrap(IAudioMixer real, string? setting, Log log)
    {
        if (FileFrom(setting) is not { } path) return real;
        try { return new WavTapMixer(real, path, log); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warn($"cannot record the sound to {path}: {ex.Message}");
            return real;
        }
    }

    public int Play(AudioClip clip, float volume, bool looping, double now)
    {
        Advance(now);
        var id = inner.Play(clip, volume, looping, now);
        voices[id] = new Voice { Clip = clip, Start = At(now), Volume = Math.Clamp(volume, 0f, 1f), Loop = looping };
        return id;
    }

    public void SetVolume(int voice, float volume, double now)
    {
        Advance(now);
        inner.SetVolume(voice, volume, now);
        if (voices.TryGetValue(voice, out var v)) v.Volume = Math.Clamp(volume, 0f, 1f);
    }

    public void StopVoice(int voice, double now)
    {
        Advance(now);
        inner.StopVoice(voice, now);
        voices.Remove(voice);
    }

    private static long At(double seconds) => (long)Math.Round(seconds * Rate);

    /// <summary>Mixes every sounding voice up to the given game time into the file.</summary>
    private void Advance(double now)
    {
        if (disposed) return;
        var target = At(now);
        try
        {
            while (written < target)
            {
                var n = (int)Math.Min(mix.Length, target - written);
                Array.Clear(mix, 0, n);
                ended.Clear();
                foreach (var (id, v) in voices)
                    if (!MixVoice(v, n)) ended.Add(id);
                foreach (var id in ended) voices.Remove(id);
                for (var i = 0; i < n; i++)
                {
                    var s = (short)Math.Round(Math.Clamp(mix[i], -1f, 1f) * short.MaxValue);
                    BinaryPrimitives.WriteInt16LittleEndian(pcm.AsSpan(i * 2), s);
                }
                file.Write(pcm, 0, n * 2);
                written += n;
            }
        }
        catch (IOException ex)
        {
            log.Warn($"sound recording stopped: {ex.Message}");
            disposed = true;
        }
    }

    /// <summary>Adds n samples of the voice from the write position; false once it has ended.</summary>
    private bool MixVoice(Voice v, int n)
    {
        var samples = v.Clip.Samples;
        if (samples.Length == 0) return false;
        var step = v.Clip.SampleRate / (double)Rate;
        for (var i = 0; i < n; i++)
        {
            var t = written + i - v.Start;
            if (t < 0) continue;
            var src = (long)(t * step);
            if (src >= samples.Length)
            {
                if (!v.Loop) return false;
                src %= samples.Length;
            }
            mix[i] += samples[src] * v.Volume;
        }
        return true;
    }

    private void WriteHeader(long dataBytes)
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(uint.MaxValue, 36 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], Rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], Rate * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(uint.MaxValue, dataBytes));
        file.Seek(0, SeekOrigin.Begin);
        file.Write(h);
        file.Seek(0, SeekOrigin.End);
    }

    public void Dispose()
    {
        if (!disposed)
        {
            // Let what is still sounding ring out; loops end where the last of the others ends.
            var end = written;
            foreach (var v in voices.Values)
                if (!v.Loop) end = Math.Max(end, v.Start + (long)Math.Ceiling(v.Clip.Samples.Length * (Rate / (double)v.Clip.SampleRate)));
            Advance(end / (double)Rate);
            try
            {
                WriteHeader(written * 2);
                file.Flush();
            }
            catch (IOException ex) { log.Warn($"sound recording could not be finished: {ex.Message}"); }
            disposed = true;
        }
        file.Dispose();
        (inner as IDisposable)?.Dispose();
    }
}
