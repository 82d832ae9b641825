/*
 * Converts between WAV bytes in memory and float samples, keeping no state between calls. Read
 * steps through the chunks after the 12-byte header, remembers what "fmt " says and returns at the
 * first "data" chunk, so the format only takes effect if it comes earlier. Write produces a fixed
 * 44-byte header followed by one channel of samples.
 */
using System.Buffers.Binary;

namespace Fusebox.Engine.Audio;

/// <summary>Reads and writes 16-bit PCM WAV (mono; stereo is mixed down on read).</summary>
public static class Wav
{
    public static AudioClip Read(string name, byte[] data)
    {
        var s = data.AsSpan();
        if (s.Length < 12 || s[..4].SequenceEqual("RIFF"u8) == false || s[8..12].SequenceEqual("WAVE"u8) == false)
            throw new FormatException("not a WAV file");
        // These defaults stand if "data" arrives before any "fmt " chunk.
        int channels = 1, rate = 44100, bits = 16, pos = 12;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[(pos + 4)..]);
            // The body is cut to the bytes present, so a truncated last chunk still yields the
            // frames it has.
            var body = s.Slice(pos + 8, Math.Min(size, s.Length - pos - 8));
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16 || channels < 1) throw new FormatException("only 16-bit PCM WAV is supported");
                // Integer division drops an incomplete last frame: 7 bytes of stereo give 7 / 4 =
                // 1 frame.
                var frames = body.Length / (2 * channels);
                var samples = new float[frames];
                for (var i = 0; i < frames; i++)
                {
                    float sum = 0;
                    // Channels are interleaved, so frame i starts at sample i * channels; dividing
                    // by 32768 maps -32768 to exactly -1.
                    for (var c = 0; c < channels; c++) sum += BinaryPrimitives.ReadInt16LittleEndian(body[((i * channels + c) * 2)..]) / 32768f;
                    samples[i] = sum / channels;
                }
                return new AudioClip(name, samples, rate);
            }
            // Chunks are padded to an even length that size leaves out: size 5 advances 8 + 5 + 1
            // = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new FormatException("WAV file has no data");
    }

    public static byte[] Write(ReadOnlySpan<float> samples, int rate)
    {
        var data = new byte[44 + samples.Length * 2];
        var s = data.AsSpan();
        "RIFF"u8.CopyTo(s); BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + samples.Length * 2));
        "WAVE"u8.CopyTo(s[8..]); "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16); BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], 1); BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * 2)); BinaryPrimitives.WriteUInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16); "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)(samples.Length * 2));
        // Samples beyond full scale are clamped before the cast, which would otherwise wrap: 2.0
        // gives 65534, stored as 32767.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767));
        return data;
    }
}
