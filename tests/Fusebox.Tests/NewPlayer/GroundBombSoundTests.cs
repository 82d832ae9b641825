/*
 * Measures how a ground bomb sounds by playing the game headless and rendering the sound events it
 * recorded. Lit starts the game, lights the bomb and returns the time the fuse sound began; the
 * tests then run past the burst and use that time to place their measuring windows. One test
 * renders the full mix and single buses to samples and compares levels, the other reads the volume
 * events of the music bus without rendering.
 */
using Fusebox.Engine.Audio;
using Fusebox.Game;
using Fusebox.TestKit;
using Fusebox.Tests.Game;
using Xunit;
using Xunit.Abstractions;

namespace Fusebox.Tests.NewPlayer;

/// <summary>The ground bombs' sound as the mixer plays it, rendered from what the real game sent it.</summary>
[Collection("GameState")]
public class GroundBombSoundTests
{
    /// <summary>
    /// Turns seconds into sample indexes, so it has to match the rate of the samples that Mixdown
    /// returns.
    /// </summary>
    private const int Rate = 44100;
    private readonly ITestOutputHelper output;

    public GroundBombSoundTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Also used by the debris tests. The lighter is removed when the fuse catches, so the wait
    /// ends there, and contact is taken from the first play event of that bomb's fuse clip.
    /// </summary>
    internal static HeadlessRunner Lit(int bomb, out double contact)
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = bomb.ToString());
        run.Load(3);
        run.Seconds(1.5);                    // the music has been playing on its own for a while
        var lighter = run.World.FindWithTag("lighter")!;
        run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(run.Get($"B{bomb}(Clone)")));
        Assert.True(run.Until(() => lighter.IsRemoved, 10));
        contact = run.Recorder!.Events.First(e => e.Action == "play" && e.Clip == $"Sound/fuse_B{bomb}").Time;
        return run;
    }

    /// <summary>
    /// Amplitude to decibels: 1 gives 0 and 0.5 about -6. The lower limit keeps silence at -240
    /// instead of minus infinity.
    /// </summary>
    private static double Db(double x) => 20 * Math.Log10(Math.Max(x, 1e-12));

    /// <summary>
    /// The end is cut to the length of the buffer. An empty window gives 0, because the divisor is
    /// at least 1.
    /// </summary>
    private static double Rms(float[] s, double from, double to)
    {
        int a = (int)(from * Rate), b = Math.Min(s.Length, (int)(to * Rate));
        double sum = 0;
        for (var i = a; i < b; i++) sum += s[i] * (double)s[i];
        return Math.Sqrt(sum / Math.Max(1, b - a));
    }

    private static double Peak(float[] s, double from, double to)
    {
        int a = (int)(from * Rate), b = Math.Min(s.Length, (int)(to * Rate));
        var p = 0f;
        for (var i = a; i < b; i++) p = Math.Max(p, Math.Abs(s[i]));
        return p;
    }

    // Longest run of samples under -60 dBFS between two times, in seconds.
    private static double LongestSilence(float[] s, double from, double to)
    {
        // run counts the current quiet stretch and falls back to 0 at the first louder sample;
        // longest keeps the best so far. The -60 dB floor is an amplitude of 0.001.
        int a = (int)(from * Rate), b = Math.Min(s.Length, (int)(to * Rate)), run = 0, longest = 0;
        var floor = (float)Math.Pow(10, -60 / 20.0);
        for (var i = a; i < b; i++)
        {
            run = Math.Abs(s[i]) < floor ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest / (double)Rate;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_bang_dominates_the_mix_and_follows_the_fuse_without_a_hole(int bomb)
    {
        var run = Lit(bomb, out var t0);
        run.Seconds(4.5);
        var rec = run.Recorder!;
        var end = run.World.Time.Unscaled;
        var mix = Mixdown.Render(rec, end);
        // Rendered apart from the music, which would otherwise cover a gap between fuse and bang.
        var effects = Mixdown.Render(rec, end, only: AudioBus.Effects);
        var music = Mixdown.Render(rec, end, only: AudioBus.Music);
        var bangAt = rec.Events.Single(e => e.Action == "play" && e.Clip == "Sound/B1").Time;
        // Compared to two decimals, as the event times fall on frames.
        Assert.Equal(2.0, bangAt - t0, 2);

        var peak = Db(Peak(mix, bangAt, bangAt + 0.5));
        var bangRms = Db(Rms(mix, bangAt, bangAt + 0.3));
        // The window ends 0.1 s before the expected burst, so the ducked music does not lower the
        // reference.
        var musicRms = Db(Rms(music, t0 - 1.5, t0 + 1.9));      // the tune at full level, before the burst
        // Starts just after the fuse begins and ends just after the bang begins, so a late bang
        // shows up as a hole too.
        var hole = LongestSilence(effects, t0 + 0.05, bangAt + 0.1);
        var mixPeak = Db(Peak(mix, 0, end));
        var debrisRms = Db(Rms(effects, bangAt + 0.6, bangAt + 2.0));
        output.WriteLine($"B{bomb}: bang peak {peak:0.00} dBFS, bang RMS {bangRms:0.0} dBFS, music RMS {musicRms:0.0} dBFS " +
                         $"(+{bangRms - musicRms:0.0} dB), longest hole fuse→bang {hole * 1000:0.0} ms, mix peak {mixPeak:0.00} dBFS, " +
                         $"debris RMS 0.6–2 s after {debrisRms:0.0} dBFS");

        Assert.InRange(peak, -1.0, -0.1);
        Assert.True(mixPeak <= -0.1, $"the mix peaks at {mixPeak:0.00} dBFS");
        // 12 dB is about four times the amplitude.
        Assert.True(bangRms - musicRms >= 12, $"bang {bangRms:0.0} dBFS is only {bangRms - musicRms:0.0} dB above the music");
        // At 44100 samples a second, 0.020 s is 882 samples in a row under the floor.
        Assert.True(hole <= 0.020, $"{hole * 1000:0.0} ms of silence between the fuse and the bang");
    }

    [Fact]
    public void The_music_bus_ducks_under_the_burst_and_comes_back_over_a_second()
    {
        var run = Lit(3, out var t0);
        run.Seconds(4.5);
        var rec = run.Recorder!;
        var bangAt = t0 + 2.0;
        var bus = rec.Events.Where(e => e.Action == "bus" && e.Bus == AudioBus.Music).ToList();
        Assert.All(bus, e => Assert.True(e.Time >= bangAt - 1e-6, "the music is never ducked before the burst"));
        var deepest = bus.MinBy(e => e.Volume)!;
        // In amplitude this is roughly 0.2 to 0.4 of full level.
        Assert.InRange(Db(deepest.Volume), -14, -8);
        Assert.InRange(deepest.Time - bangAt, 0, 0.1);
        // An exact 1 is needed: a ramp that stopped just short of full level would make First
        // throw.
        var back = bus.First(e => e.Volume == 1f);
        Assert.InRange(back.Time - bangAt, 1.0, 1.8);
        // The way back is a ramp, not a jump.
        var rising = bus.Where(e => e.Time > deepest.Time && e.Time <= back.Time).ToList();
        Assert.True(rising.Count >= 30);
        // Pairs each volume with the next one: it may never fall, and no step may reach 1.5 dB.
        Assert.All(rising.Zip(rising.Skip(1)), p => Assert.True(p.Second.Volume >= p.First.Volume && Db(p.Second.Volume) - Db(p.First.Volume) < 1.5));
        // The game's own music switch is untouched: the tune's source still plays at 1.
        Assert.Equal(1f, MusicManager.instance!.Source!.Volume);
    }
}
