/*
 * Feeds small YAML recipes to Synthesizer and measures the returned samples with SynthTestKit,
 * whose code is independent of the synthesiser. SynthRenderTests covers length, seeding, levels,
 * loops, envelopes, filters, generators and reverb; SynthRecipeErrorTests covers the messages for
 * bad recipes. Tests that read absolute levels set "peak: none", since normalisation would
 * otherwise rescale the signal. Where no rate is passed, sample offsets are worked out for 44100
 * Hz, so 22050 means 0.5 s.
 */
using Xunit;
using Fusebox.Engine.Audio.Synth;
using static Fusebox.Tests.Audio.SynthTestKit;

namespace Fusebox.Tests.Audio;

public class SynthRenderTests
{
    /// <summary>
    /// The second placeholder takes whole top-level lines. Braces inside that argument are safe
    /// from string.Format, which parses only the template.
    /// </summary>
    private const string Tone = """
        duration: {0}
        {1}
        layers:
          - type: tone
            freq: 440
        """;
    private static readonly System.Text.CompositeFormat ToneFormat = System.Text.CompositeFormat.Parse(Tone);


    /// <summary>
    /// The last case has a 1 s wrap tail yet still expects 2.0 * 44100 = 88200 samples: the tail is
    /// folded into the loop and does not lengthen it.
    /// </summary>
    [Theory]
    [InlineData(0.5, 44100, "", 22050)]
    [InlineData(0.123, 48000, "", 5904)]
    [InlineData(1.0, 22050, "loop: true", 22050)]
    [InlineData(2.0, 44100, "loop: true\nmaster: {seam: {mode: wrap, tail: 1}}", 88200)]
    public void Length_is_duration_times_rate(double duration, int rate, string extra, int expected)
    {
        // Invariant culture keeps 0.123 from being written with a decimal comma, which would break
        // the YAML number.
        string yaml = string.Format(System.Globalization.CultureInfo.InvariantCulture, ToneFormat, duration, extra);
        Assert.Equal(expected, Synthesizer.Render(yaml, rate).Length);
        Assert.Equal(expected, Synthesizer.ReadInfo(yaml).SampleCount(rate));
    }

    /// <summary>
    /// Uses two random generators, noise and pops, so that a seed which is ignored or not
    /// repeatable shows up in the samples.
    /// </summary>
    private const string Noisy = """
        duration: 0.5
        seed: 42
        layers:
          - type: noise
            filters: [{type: bandpass, freq: 2000}]
          - type: pops
            rate: 40
        master:
          reverb: {room: 0.5}
        """;

    [Fact]
    public void Same_seed_renders_identically_and_the_seed_matters()
    {
        var a = Synthesizer.Render(Noisy);
        Assert.Equal(a, Synthesizer.Render(Noisy));
        Assert.Equal(a, Synthesizer.Render(Noisy, seed: 42)); // the recipe's own seed is the default
        Assert.NotEqual(a, Synthesizer.Render(Noisy, seed: 43));
        Assert.Equal(Synthesizer.Render(Noisy, seed: 7), Synthesizer.Render(Noisy, seed: 7));
    }

    [Theory]
    [InlineData(-1.0)]
    [InlineData(-6.0)]
    [InlineData(-18.0)]
    public void Peak_is_normalised_to_the_target_true_peak(double target)
    {
        // a bright, hard-clipped signal has inter-sample overs above its sample peak
        string yaml = $"""
            duration: 0.3
            layers:
              - type: tone
                wave: square
                freq: 5000
                gain: -20
            master:
              clip: {"{"}type: hard, drive: 12{"}"}
              peak: {target.ToString(System.Globalization.CultureInfo.InvariantCulture)}
            """;
        // The window is tighter above the target than below: for -1 dB it runs from -1.15 to
        // -0.95. Scaling by the sample peak alone would leave the overs above it.
        var x = Synthesizer.Render(yaml);
        Assert.InRange(Db(TruePeak(x)), target - 0.15, target + 0.05);
    }

    [Fact]
    public void Peak_none_keeps_the_layer_gain()
    {
        var x = Synthesizer.Render("""
            duration: 0.2
            layers:
              - {type: tone, freq: 300, gain: -20}
            master: {peak: none}
            """);
        // A gain of -20 dB is an amplitude of 0.1. One cycle of 300 Hz is 147 samples, so the
        // sample peak falls close enough to the crest for a 0.1 dB tolerance.
        Assert.InRange(Db(SamplePeak(x)), -20.1, -19.9);
    }

    [Theory]
    [InlineData("")]                                           // crossfade, the default seam
    [InlineData("master: {seam: {mode: crossfade, time: 0.03, curve: linear}}")]
    public void Crossfaded_loop_is_continuous_across_the_seam(string seam)
    {
        // 100.25 Hz does not fit a whole number of cycles in 1 s: cut plainly, the seam would jump.
        var cut = Synthesizer.Render("duration: 1.0\nlayers:\n  - {type: tone, freq: 100.25, env: {release: 0}}\nmaster: {fade: {in: 0, out: 0}}");
        // Guards the test itself. The tone ends a quarter of a cycle on from where it began, and
        // release and fades are zero because they would smooth the ends and hide the jump.
        Assert.True(Math.Abs(cut[^1] - cut[0]) > 0.5, "test signal should be discontinuous when not looped");

        var loop = Synthesizer.Render($"duration: 1.0\nloop: true\nlayers:\n  - {{type: tone, freq: 100.25}}\n{seam}");
        // The largest step inside the loop is the yardstick, so the seam passes if it is no more
        // than 1.5 times what the tone does anyway.
        double step = MaxStep(loop, 1, loop.Length);
        Assert.True(Math.Abs(loop[^1] - loop[0]) <= 1.5 * step, $"seam jump {Math.Abs(loop[^1] - loop[0])} vs max step {step}");
    }

    [Fact]
    public void Wrapped_loop_carries_the_ring_out_and_reverb_round_to_the_start()
    {
        // At 100 bpm a beat is 0.6 s, so the three-beat rest fills 0 to 1.8 s. Whatever sounds in
        // the first 0.1 s can therefore only have been wrapped round from the end.
        const string yaml = """
            duration: 2.4
            loop: true
            layers:
              - type: sequence
                bpm: 100
                voice: sine
                note_env: {attack: 0.01, decay: 3, release: 0.5}
                legato: 2
                notes: "r/3 A4/1"
            master:
              reverb: {room: 0.8, wet: -6}
              seam: {mode: wrap, tail: 3}
              peak: none
            """;
        var x = Synthesizer.Render(yaml);
        // the note starts at 1.8 s and rings past the end of the 2.4 s loop: it must be heard at the start
        Assert.True(Rms(x.AsSpan(0, 4410)) > 0.05, "ring-out was not wrapped to the start");
        double step = MaxStep(x, 1, x.Length);
        Assert.True(Math.Abs(x[^1] - x[0]) <= 1.5 * step);
    }

    [Fact]
    public void Exponential_decay_reaches_minus_60_dB_at_the_decay_time()
    {
        var x = Synthesizer.Render("""
            duration: 0.6
            layers:
              - {type: tone, freq: 1000, env: {attack: 0.0001, decay: 0.4}}
            master: {peak: none}
            """);
        // Each window is 441 samples, ten whole cycles of 1 kHz, and the second is centred on 0.4
        // s. The first is centred on 5 ms, where a fall of 150 dB per second has already cost
        // about 0.75 dB, so the expected ratio is nearer -59.25 than -60.
        double start = Rms(x.AsSpan(0, 441)), at = Rms(x.AsSpan(17640 - 220, 441)); // 0.4 s
        Assert.InRange(Db(at / start), -61.5, -58.5);
    }

    [Fact]
    public void Adsr_settles_at_the_sustain_level_and_releases_after_the_layer_length()
    {
        var x = Synthesizer.Render("""
            duration: 1.0
            layers:
              - type: tone
                freq: 500
                length: 0.8
                env: {attack: 0.01, decay: 0.1, sustain: 0.5, release: 0.2}
            master: {peak: none}
            """);
        // The release is counted inside the layer length, so it runs from 0.6 to 0.8 s. At 0.5 s
        // the attack and decay, over by 0.11 s, are done and the release has not begun.
        double sustain = SamplePeak(x.AsSpan(22050 - 441, 882));  // 0.5 s
        Assert.InRange(sustain, 0.49, 0.51);
        // 0.8 s is sample 35280; starting 20 samples later leaves room for rounding at the end of
        // the layer.
        Assert.Equal(0, SamplePeak(x.AsSpan(35300)));               // silent after 0.8 s
        Assert.True(SamplePeak(x.AsSpan(30870, 441)) < 0.45);        // fading during the release (0.6-0.8 s)
    }

    /// <summary>
    /// Most rows place the tone a decade from the cutoff, where one lowpass or highpass stage
    /// should take off about 40 dB and a bandpass about 20. The others test the passband or the
    /// notch's centre.
    /// </summary>
    [Theory]
    [InlineData("lowpass", 500, 5000, -45, -35)]
    [InlineData("lowpass", 5000, 500, -0.5, 0.5)]
    [InlineData("highpass", 5000, 500, -50, -35)]
    [InlineData("bandpass", 2000, 2000, -0.5, 0.5)]
    [InlineData("bandpass", 2000, 200, -25, -15)]
    [InlineData("notch", 1000, 1000, -200, -30)]
    public void Filters_pass_and_stop_the_right_frequencies(string type, double cutoff, double tone, double lo, double hi)
    {
        string yaml = $$"""
            duration: 1.0
            layers:
              - type: tone
                freq: {{tone}}
                filters: [{type: {{type}}, freq: {{cutoff}}, stages: 1}]
            master: {peak: none}
            """;
        var x = Synthesizer.Render(yaml);
        // Measuring from 0.5 s skips the filter's start-up transient. A sine's RMS is its
        // amplitude divided by the square root of 2, so the factor turns it back into a gain, with
        // 0 dB meaning unchanged.
        double gain = Rms(x.AsSpan(22050, 11025)) * Math.Sqrt(2); // steady state, unit-amplitude input
        Assert.InRange(Db(gain), lo, hi);
    }

    [Fact]
    public void Burst_is_whole_cycles_from_zero_phase()
    {
        var x = Synthesizer.Render("""
            duration: 0.1
            layers:
              - {type: burst, freq: 150, cycles: 4, window: flat, env: {attack: 0}}
            master: {peak: none, fade: {in: 0, out: 0}}
            """);
        // Attack and fade are both zero, so a silent first sample has to come from the phase and
        // not from an envelope.
        Assert.Equal(0, x[0], 3);
        // 4 / 150 * 44100 = 1176 samples, and everything after them must be exactly zero.
        int len = (int)Math.Round(4 / 150.0 * 44100);
        Assert.Equal(0, SamplePeak(x.AsSpan(len)));
        Assert.InRange(ZeroCrossingFrequency(x.AsSpan(0, len), 44100), 148, 152);
    }

    [Fact]
    public void Sequence_plays_notes_at_their_pitch_and_time()
    {
        var x = Synthesizer.Render("""
            duration: 1.5
            layers:
              - type: sequence
                bpm: 120
                voice: sine
                note_env: {attack: 0.005, release: 0.01}
                notes: "A4/1 r/1 E5/1"
            master: {peak: none}
            """);
        // beat = 0.5 s: A4 over 0-0.5 s, silence over 0.5-1 s, E5 (659.3 Hz) from 1 s
        Assert.InRange(ZeroCrossingFrequency(x.AsSpan(2000, 18000), 44100), 438, 442);
        // Starts at about 0.52 s, after A4's 0.01 s release has finished, and stops at about 0.975
        // s, before E5 begins.
        Assert.True(SamplePeak(x.AsSpan(23000, 20000)) < 1e-4);
        Assert.InRange(ZeroCrossingFrequency(x.AsSpan(46000, 18000), 44100), 656, 663);
    }

    [Fact]
    public void Pops_at_listed_times_start_there()
    {
        var x = Synthesizer.Render("""
            duration: 1.0
            layers:
              - {type: pops, times: [0.25, 0.7], centre: 2000}
            master: {peak: none}
            """);
        // Gives the first sample at or after the start index that exceeds 0.01, or -1 if there is
        // none, which then fails the range checks.
        int Onset(int from)
        {
            for (int i = from; i < x.Length; i++) if (Math.Abs(x[i]) > 0.01) return i;
            return -1;
        }
        // The second search starts at 0.5 s and so relies on the first pop having died away by
        // then.
        int a = Onset(0), b = Onset((int)(0.5 * 44100));
        // 0.25 s is sample 11025 and 0.7 s is 30870. A pop may not sound early, and has 100
        // samples, about 2.3 ms, to rise past the threshold.
        Assert.InRange(a, 11025, 11025 + 100);
        Assert.InRange(b, 30870, 30870 + 100);
    }

    [Fact]
    public void Reverb_adds_a_decaying_tail()
    {
        const string dry = """
            duration: 2.5
            layers:
              - {type: noise, length: 0.05, env: {decay: 0.05}}
            master: {peak: none, fade: {in: 0, out: 0}}
            """;
        // The reverb is spliced in by matching the text "peak: none", so that wording in the dry
        // recipe has to stay or Replace changes nothing.
        var x = Synthesizer.Render(dry.Replace("peak: none", "peak: none, reverb: {room: 0.8, damp: 0.4, wet: 0}"));
        // The dry clip is wholly silent after 0.5 s, which shows that the late sound measured
        // below is reverb.
        Assert.Equal(0, SamplePeak(Synthesizer.Render(dry).AsSpan(22050)));
        double early = Rms(x.AsSpan(11025, 4410)), late = Rms(x.AsSpan(66150, 4410)); // 0.25 s and 1.5 s
        // Also keeps the ratio below from dividing by zero.
        Assert.True(early > 1e-3, "no reverb tail");
        Assert.InRange(Db(late / early), -50, -10);
    }

    [Fact]
    public void Read_info_reports_the_loop_flag()
    {
        Assert.True(Synthesizer.ReadInfo("duration: 1\nloop: true\nlayers: [{type: noise}]").Loop);
        var info = Synthesizer.ReadInfo("duration: 1.5\nlayers: [{type: noise}]");
        Assert.False(info.Loop);
        Assert.Equal(1.5, info.Duration);
    }
}

/// <summary>
/// Each recipe is broken in one place, and the message must give the path to that place, with list
/// indexes counted from zero.
/// </summary>
public class SynthRecipeErrorTests
{
    /// <summary>
    /// Some values are wrong only in context: a start of 2 lies beyond the 1 s duration, the centre
    /// range runs from high to low, and a seam needs a loop. In the last row the gain line is
    /// indented one space too few, so the YAML itself does not parse.
    /// </summary>
    [Theory]
    [InlineData("layers: [{type: noise}]", "duration")]
    [InlineData("duration: 1", "layers")]
    [InlineData("duration: soon\nlayers: [{type: noise}]", "duration: expected a number")]
    [InlineData("duration: 1\nlayers: [{type: sinewave}]", "layers[0].type: unknown generator 'sinewave'")]
    [InlineData("duration: 1\nlayers: [{type: noise}, {type: tone}]", "layers[1].freq")]
    [InlineData("duration: 1\nlayers: [{type: noise, gian: 3}]", "layers[0].gian: unknown field")]
    [InlineData("duration: 1\nlayers: [{type: noise, filters: [{type: lowpass, freq: -5}]}]", "layers[0].filters[0].freq")]
    [InlineData("duration: 1\nlayers: [{type: noise, filters: [{type: smooth, freq: 5}]}]", "layers[0].filters[0].type")]
    [InlineData("duration: 1\nlayers: [{type: noise, env: {attack: -1}}]", "layers[0].env.attack")]
    [InlineData("duration: 1\nlayers: [{type: noise, start: 2}]", "layers[0].start")]
    [InlineData("duration: 1\nlayers: [{type: sequence, bpm: 100, notes: 'C4 H4'}]", "layers[0].notes: bad note 'H4'")]
    [InlineData("duration: 1\nlayers: [{type: pops, rate: 5, centre: [900, 100]}]", "layers[0].centre")]
    [InlineData("duration: 1\nlayers: [{type: noise}]\nmaster: {seam: {mode: wrap}}", "master.seam: only valid when loop: true")]
    [InlineData("duration: 1\nloop: true\nlayers: [{type: noise}]\nmaster: {fade: {out: 0.1}}", "master.fade")]
    [InlineData("duration: 1\nlayers: [{type: noise}]\nmaster: {peak: 3}", "master.peak")]
    [InlineData("duration: 1\nlayers:\n  - type: noise\n   gain: 2", "YAML syntax error")]
    public void Bad_recipe_names_the_field(string yaml, string expected)
    {
        // Assert.Throws accepts exactly this type, so an exception from the YAML parser has to be
        // turned into a SynthException too.
        var ex = Assert.Throws<SynthException>(() => Synthesizer.Render(yaml));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Render_file_errors_include_the_path()
    {
        string path = Path.Combine(Path.GetTempPath(), $"synth-bad-{Guid.NewGuid():N}.sound.yaml");
        File.WriteAllText(path, "duration: 1\nlayers: [{type: tone, freq: 0}]");
        try
        {
            var ex = Assert.Throws<SynthException>(() => Synthesizer.RenderFile(path));
            Assert.Contains(path, ex.Message);
            Assert.Contains("layers[0].freq", ex.Message);
        }
        finally { File.Delete(path); }
        // The file was deleted just above, so this covers a missing file, which must also surface
        // as a SynthException with the path and not as a plain I/O exception.
        var missing = Assert.Throws<SynthException>(() => Synthesizer.RenderFile(path));
        Assert.Contains(path, missing.Message);
    }
}
