/*
 * Checks the mixer wrapper that passes sounds on to a real mixer while writing them to a WAV file,
 * placed by the game time given with each call. The first test plays clips of constant level,
 * closes the tap and reads samples back at chosen times; the second checks which settings make
 * Wrap return the mixer it was given.
 */
using Fusebox.Desktop.Audio;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Xunit;

namespace Fusebox.Tests.Crackers.MultiEffect;

public sealed class WavTapMixerTests
{
    /// <summary>
    /// A flat level makes any sample of the recording simply the sum of clip value times volume
    /// over the voices sounding then.
    /// </summary>
    private static AudioClip Constant(string name, float value, int samples, int rate = 44100) =>
        new(name, Enumerable.Repeat(value, samples).ToArray(), rate);

    [Fact]
    public void What_is_played_is_mixed_on_game_time_into_a_finished_wav()
    {
        var path = Path.Combine(Path.GetTempPath(), "fusebox-tap-" + Guid.NewGuid().ToString("N") + ".wav");
        var inner = new RecordingMixer();
        var log = new Log { ToConsole = false };
        // The file is read only after this block, since disposing the tap is what finishes it.
        using (var tap = (WavTapMixer)WavTapMixer.Wrap(inner, "wav:" + path, log))
        {
            var a = tap.Play(Constant("a", 0.25f, 44100), 1f, false, 0.0);    // 1 s at 0.25
            tap.Play(Constant("b", 0.5f, 22050), 0.5f, false, 0.5);            // 0.5 s at 0.25, from 0.5 s
            tap.SetVolume(a, 0f, 0.75);
            var loop = tap.Play(Constant("c", 0.1f, 441), 1f, true, 2.0);     // a loop, cut at the end
            tap.StopVoice(loop, 2.5);
            tap.Play(Constant("d", 0.2f, 22050, rate: 22050), 1f, false, 3.0); // half-rate clip: 1 s
        }
        // Four plays, one volume change and one stop.
        Assert.Equal(6, inner.Events.Count);                                   // the real mixer heard everything
        var wav = Wav.Read("rec", File.ReadAllBytes(path));
        Assert.Equal(44100, wav.SampleRate);
        // The last clip starts at 3.0 s and has 22050 samples at 22050 Hz, so it lasts until 4.0
        // s.
        Assert.Equal(4.0, wav.LengthSeconds, 3);                               // rang out to the last clip's end
        float At(double t) => wav.Samples[(int)(t * 44100)];
        Assert.Equal(0.25f, At(0.25), 3);
        Assert.Equal(0.5f, At(0.6), 3);                                        // both voices add up
        Assert.Equal(0.25f, At(0.9), 3);                                       // the first is muted
        Assert.Equal(0f, At(1.5), 3);
        Assert.Equal(0.1f, At(2.2), 3);
        Assert.Equal(0f, At(2.7), 3);                                          // the loop was stopped
        Assert.Equal(0.2f, At(3.9), 3);
        File.Delete(path);
    }

    /// <summary>
    /// The prefix is case-sensitive and needs a path after it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("null")]
    [InlineData("wav:")]
    [InlineData("WAV:x.wav")]
    public void Other_settings_leave_the_mixer_as_it_is(string? setting)
    {
        var inner = new RecordingMixer();
        Assert.Same(inner, WavTapMixer.Wrap(inner, setting, new Log { ToConsole = false }));
    }
}
