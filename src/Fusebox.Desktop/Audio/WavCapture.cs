using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Desktop.Audio;

/// <summary>
/// FUSEBOX_AUDIO=wav:FILE: the run plays into a recorder instead of a device, and when it ends the
/// mix (every voice at its volume and bus gain, on the game's own clock) is written to FILE as 16-bit
/// mono WAV at 44.1 kHz. Windowed and headless runs record the same way, so a recording does not
/// depend on the machine having sound.
/// </summary>
public static class WavCapture
{
    private const string Prefix = "wav:";

    /// <summary>The file to record into, or null when FUSEBOX_AUDIO does not ask for a recording.</summary>
    public static string? RequestedFile(string? setting)
    {
        if (setting == null || !setting.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var file = setting[Prefix.Length..].Trim();
        return file.Length == 0 ? null : file;
    }

    public static void Write(RecordingMixer recorder, double endTime, string file, Log log)
    {
        try
        {
            var mix = Mixdown.Render(recorder, endTime);
            var peak = 0f;
            foreach (var s in mix) peak = Math.Max(peak, Math.Abs(s));
            if (peak > 1f) log.Warn($"the recorded mix clips: peak {20 * Math.Log10(peak):0.0} dBFS");
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(file, Wav.Write(mix, 44100));
            log.Line($"sound recorded to {file} ({endTime:0.00} s)");
        }
        catch (Exception ex)
        {
            log.Warn($"cannot write the sound recording {file}: {ex.Message}");
        }
    }
}
