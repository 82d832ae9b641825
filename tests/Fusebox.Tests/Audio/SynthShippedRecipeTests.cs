/*
 * Renders the recipe files in the content folder and measures the results with SynthTestKit. The
 * checks run in two directions: Required goes from names to files and catches a missing recipe,
 * while Recipes goes from the files on disk to a test case each, so a new recipe is tested without
 * being listed. Looped is the exception, as a new looping recipe must be added to it by hand.
 */
using Xunit;
using System.Diagnostics;
using Fusebox.Engine.Audio.Synth;
using static Fusebox.Tests.Audio.SynthTestKit;

namespace Fusebox.Tests.Audio;

public class SynthShippedRecipeTests
{
    /// <summary>
    /// Compared with the recipe's own loop flag in both directions: a looping recipe left out
    /// fails, and so does a listed one that does not loop. Names must match the file name's case.
    /// </summary>
    private static readonly string[] Looped =
        ["fuse_B1", "fuse_B2", "fuse_B3", "fuse_B4", "fuse_B5", "fuse_B6", "Flowerpot", "LoomSound", "Spinner", "Fog", "Music", "WickFuse",
         "SparklerGold", "SparklerTwin", "fuse_B27", "fuse_B28", "fuse_B29", "fuse_B30"];

    private static readonly string[] Required =
    [
        "B1", "fuse_B1", "fuse_B2", "fuse_B3", "fuse_B4", "fuse_B5", "fuse_B6",
        "Lighter1", "Lighter2", "Lighter3", "Lighter4", "Lighter5", "Lighter6", "Click", "Applause", "Music",
        "Sutli", "Flowerpot", "LoomSound", "Rocket_launch", "Roket_blast", "gunfireblast", "Spinner", "Fog", "Whoosh",
    ];

    public static TheoryData<string> Recipes()
    {
        // The whole double suffix is cut, so "Click.sound.yaml" gives "Click"; removing just the
        // last extension would leave "Click.sound". Ordinal sorting keeps the case order the same
        // on every machine.
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(SoundDirectory, "*.sound.yaml").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f)[..^".sound.yaml".Length]);
        return data;
    }

    private static string PathOf(string name) => Path.Combine(SoundDirectory, name + ".sound.yaml");

    [Fact]
    public void Every_sound_the_game_uses_has_a_recipe()
    {
        var missing = Required.Where(n => !File.Exists(PathOf(n))).ToList();
        Assert.True(missing.Count == 0, "missing recipes: " + string.Join(", ", missing));
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Recipe_renders_in_budget_within_headroom_and_audible(string name)
    {
        string path = PathOf(name);
        var info = Synthesizer.ReadInfo(File.ReadAllText(path));
        Assert.Equal(Looped.Contains(name), info.Loop);

        Synthesizer.RenderFile(path); // warm-up: exclude JIT time
        var sw = Stopwatch.StartNew();
        var x = Synthesizer.RenderFile(path);
        sw.Stop();
        // Longer clips (a spinner's whole show runs 11 s) may take longer, in proportion.
        double seconds = info.SampleCount(44100) / 44100.0;
        // An 11 s clip gets 150 + 15 * 11 = 315 ms, or 1260 ms when BudgetScale is 4 for an
        // unoptimised engine build. Music has a flat allowance whatever its length.
        double budgetMs = (name == "Music" ? 1500 : 150 + 15 * seconds) * BudgetScale;
        Assert.True(sw.Elapsed.TotalMilliseconds < budgetMs, $"{name} took {sw.Elapsed.TotalMilliseconds:F0} ms (budget {budgetMs} ms)");

        Assert.Equal(info.SampleCount(44100), x.Length);
        Assert.True(Db(TruePeak(x)) <= -0.99, $"{name} true peak {Db(TruePeak(x)):F2} dBFS");
        Assert.True(Db(Rms(x)) > -50, $"{name} is nearly silent ({Db(Rms(x)):F1} dB RMS)");

        // A loop may start and end at any level provided the two meet, while a one-shot has to
        // start and end near silence. The loop is compared with the 2205 samples (50 ms) at either
        // end, the one-shot over 44 samples, about 1 ms.
        if (info.Loop)
        {
            // the step across the seam must look like any other step near it
            double near = Math.Max(MaxStep(x, 1, 2205), MaxStep(x, x.Length - 2205, x.Length));
            Assert.True(Math.Abs(x[^1] - x[0]) <= near, $"{name}: seam jump {Math.Abs(x[^1] - x[0]):F4} vs nearby steps {near:F4}");
        }
        else
        {
            Assert.True(SamplePeak(x.AsSpan(0, 44)) < 0.01, $"{name} starts with a click");
            Assert.True(SamplePeak(x.AsSpan(x.Length - 44)) < 0.001, $"{name} ends abruptly");
        }
    }

    [Theory]
    [InlineData("B1", 22050)]
    [InlineData("fuse_B3", 48000)]
    [InlineData("Applause", 32000)]
    public void Recipes_render_at_other_sample_rates(string name, int rate)
    {
        string path = PathOf(name);
        var x = Synthesizer.RenderFile(path, rate);
        Assert.Equal(Synthesizer.ReadInfo(File.ReadAllText(path)).SampleCount(rate), x.Length);
        Assert.InRange(Db(TruePeak(x)), -60, -0.99);
    }

    [Fact]
    public void Levels_match_their_roles()
    {
        // Measures the true peak in dB, so the windows below pin B1 near -1, Click near -18 and
        // Music near -6.
        double Peak(string n) => Db(TruePeak(Synthesizer.RenderFile(PathOf(n))));
        Assert.InRange(Peak("B1"), -1.05, -0.95);
        Assert.InRange(Peak("Click"), -18.1, -17.9);
        Assert.InRange(Peak("Music"), -6.1, -5.9);
        Assert.True(Synthesizer.ReadInfo(File.ReadAllText(PathOf("Click"))).Duration < 0.25);
    }
}
