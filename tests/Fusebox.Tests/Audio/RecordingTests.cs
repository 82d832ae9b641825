/*
 * Checks the path from a RecordingMixer, which is handed voices, volume changes and stops with
 * their game times, to WavCapture.Write, which mixes them into a WAV file that Wav.Read loads
 * again. The test clips hold one constant value, so a sample at a given time is simply the sum of
 * the voices' gains then. The other tests cover how the setting string is parsed and what a failed
 * write does to the run. Log lines are gathered through a sink because they are part of what is
 * asserted.
 */
using Fusebox.Desktop.Audio;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Xunit;

namespace Fusebox.Tests.Audio;

/// <summary>FUSEBOX_AUDIO=wav:FILE: what the mixer was told, mixed on game time into a WAV file.</summary>
public sealed class RecordingTests
{
    private static AudioClip Constant(string name, float value, int samples, int rate = 44100) =>
        new(name, Enumerable.Repeat(value, samples).ToArray(), rate);

    private static (Log Log, List<string> Lines) Logged()
    {
        var log = new Log { ToConsole = false };
        var lines = new List<string>();
        log.AddSink(lines.Add);
        return (log, lines);
    }

    [Fact]
    public void What_is_played_is_mixed_on_game_time_into_a_wav_file()
    {
        // The GUID folder does not exist yet and nothing here creates it, so Write has to.
        var path = Path.Combine(Path.GetTempPath(), "fusebox-rec-" + Guid.NewGuid().ToString("N"), "out.wav");
        var rec = new RecordingMixer();
        var (log, lines) = Logged();
        var a = rec.Play(Constant("a", 0.25f, 44100), 1f, false, 0.0);     // 1 s at 0.25
        rec.Play(Constant("b", 0.5f, 22050), 0.5f, false, 0.5);             // 0.5 s at 0.25, from 0.5 s
        rec.SetVolume(a, 0f, 0.75);
        var loop = rec.Play(Constant("c", 0.1f, 441), 1f, true, 2.0);      // a loop, cut at 2.5 s
        rec.StopVoice(loop, 2.5);
        rec.Play(Constant("d", 0.2f, 22050, rate: 22050), 1f, false, 3.0);  // half-rate clip: 1 s
        // Spans all 4 s at 0.4, so if the bus gain were ignored, each reading below would be 0.4
        // too high.
        rec.Play(Constant("m", 0.4f, 44100 * 4), 1f, true, 0.0, AudioBus.Music);
        rec.SetBusGain(AudioBus.Music, 0f, 0.0);                            // the music bus ducked to nothing

        WavCapture.Write(rec, 4.0, path, log);

        var wav = Wav.Read("rec", File.ReadAllBytes(path));
        Assert.Equal(44100, wav.SampleRate);
        Assert.Equal(4.0, wav.LengthSeconds, 3);
        float At(double t) => wav.Samples[(int)(t * 44100)];
        Assert.Equal(0.25f, At(0.25), 3);
        Assert.Equal(0.5f, At(0.6), 3);                                         // both voices add up
        Assert.Equal(0.25f, At(0.9), 3);                                        // the first is muted
        Assert.Equal(0f, At(1.5), 3);
        Assert.Equal(0.1f, At(2.2), 3);
        Assert.Equal(0f, At(2.7), 3);                                           // the loop was stopped
        // 22050 samples at 22050 Hz last until 4.0 s; copied one for one at 44100 Hz they would
        // end at 3.5 s and this would read 0.
        Assert.Equal(0.2f, At(3.9), 3);
        Assert.Contains(lines, l => l.StartsWith("sound recorded to", StringComparison.Ordinal));
    }

    /// <summary>
    /// The prefix is case-sensitive, and a prefix with no file after it counts as no request.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("null", null)]
    [InlineData("wav:", null)]
    [InlineData("WAV:x.wav", null)]
    [InlineData("wav:out/x.wav", "out/x.wav")]
    public void Only_a_wav_setting_with_a_file_asks_for_a_recording(string? setting, string? file) =>
        Assert.Equal(file, WavCapture.RequestedFile(setting));

    [Fact]
    public void A_recording_that_cannot_be_written_is_one_warning_and_the_run_goes_on()
    {
        var rec = new RecordingMixer();
        rec.Play(Constant("a", 0.25f, 4410), 1f, false, 0.0);
        var (log, lines) = Logged();
        // A plain file stands where the target's folder would be, so creating the output fails; an
        // exception escaping Write would fail the test.
        var blocker = Path.Combine(Path.GetTempPath(), "fusebox-rec-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocker, "a file where a folder should be");
        WavCapture.Write(rec, 0.1, Path.Combine(blocker, "out.wav"), log);
        Assert.Contains(lines, l => l.StartsWith("[warn] cannot write the sound recording", StringComparison.Ordinal));
    }
}
