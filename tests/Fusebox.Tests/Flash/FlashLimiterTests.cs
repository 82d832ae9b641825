/*
 * Checks the softening of large, bright, glowing particle effects so that they don't flash. The
 * tests build settings with Light, pass them through FlashLimiter.Soften with a time in seconds,
 * and measure the outcome by running a ParticleSimulation and reading the brightest channel of
 * each frame. What isn't a light, or comes while the limiter is off, must come back as the same
 * object. A limiter remembers the lights it has let through, so the order and times of calls to
 * one instance matter.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Particles;
using Xunit;

namespace Fusebox.Tests.Flash;

public sealed class FlashLimiterTests
{
    /// <summary>
    /// Two particles burst at time 0 and nothing follows. Each range has equal ends and the speed
    /// is 0, so differences in brightness come from the colours and the life. Without keys there is
    /// no colour over life.
    /// </summary>
    private static ParticleEmitterSettings Light(float size, Color start, float life = 0.06f, params ColorKey[] keys) => new()
    {
        Looping = false,
        Duration = 0.1f,
        RateOverTime = 0,
        Bursts = { new Burst { Time = 0, Count = 2 } },
        StartLifetime = new FloatRange(life, life),
        StartSpeed = new FloatRange(0, 0),
        StartSize = new FloatRange(size, size),
        StartColor = start,
        ColorOverLife = keys.ToList(),
        Blend = ParticleBlend.Additive,
        Texture = ParticleTexture.Glow,
    };

    // The most any drawn particle adds to one channel, frame by frame at 1/60 s, until the effect is gone.
    private static List<float> Brightness(ParticleEmitterSettings s)
    {
        var sim = new ParticleSimulation(s, 7);
        sim.Play();
        var frames = new List<float>();
        var draw = new ParticleVertex[64];
        // The test for f == 0 lets the first step run whatever IsAlive says before it; 600 frames,
        // ten seconds, bound an effect that doesn't end.
        for (var f = 0; f < 600 && (f == 0 || sim.IsAlive); f++)
        {
            sim.Step(1f / 60f, Vector2.Zero, 0, Vector2.One);
            var n = sim.GetDrawData(draw);
            var most = 0f;
            for (var i = 0; i < n; i++)
            {
                var c = draw[i].Color;
                var a = Math.Clamp(c.A, 0, 1);
                // Each product is capped at 1, as a channel can show no more: colour (3, 3, 3, 1)
                // counts as 1. Particles are taken singly, not summed, so overlap isn't measured.
                most = Math.Max(most, Math.Max(Math.Min(c.R * a, 1), Math.Max(Math.Min(c.G * a, 1), Math.Min(c.B * a, 1))));
            }
            frames.Add(most);
        }
        return frames;
    }

    public static TheoryData<string, ParticleEmitterSettings> Lights => new()
    {
        { "an overbright flash of two frames", Light(5, new Color(3, 3, 3, 1), 0.06f, new ColorKey(0, Color.White), new ColorKey(1, new Color(1, 0.9f, 0.7f, 0.6f))) },
        { "ground light brighter than white at first", Light(13, new Color(1, 0.62f, 0.3f, 0.8f), 0.7f, new ColorKey(0, new Color(1.4f, 1.3f, 1.1f, 1)), new ColorKey(1, new Color(1, 0.4f, 0.1f, 0))) },
        { "a glow with no colour over life, cut at the end", Light(2, Color.White, 0.2f) },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void A_light_is_capped_rises_over_frames_fades_out_and_lives_long_enough_to_be_soft(string what, ParticleEmitterSettings content)
    {
        var before = Brightness(content);
        var limiter = new FlashLimiter { Enabled = true };
        var soft = limiter.Soften(content, 0);
        var after = Brightness(soft);
        // Without this check, content already below the cap would pass the peak test below without
        // showing anything.
        Assert.True(before.Max() > FlashLimiter.MaxLight, what + ": the content is brighter than the cap");
        Assert.True(after.Max() <= FlashLimiter.MaxLight + 0.002f, $"{what}: peak {after.Max()}");
        Assert.True(after.Max() >= FlashLimiter.MaxLight * 0.8f, $"{what}: still visible, peak {after.Max()}");
        var peakFrame = after.IndexOf(after.Max());
        Assert.True(peakFrame >= 4, $"{what}: rises over {peakFrame} frames");
        Assert.True(after[0] < after.Max() / 2, $"{what}: first frame {after[0]}");
        Assert.True(after.Count >= FlashLimiter.MinLife * 60 - 1, $"{what}: lives {after.Count} frames");
        // The last frames may be at 0 already, so the last one still lit is measured; that shows
        // whether the light faded or was cut off.
        var last = after.FindLast(b => b > 0);
        Assert.True(last < FlashLimiter.MaxLight / 4, $"{what}: fades to {last} before it goes");
    }

    [Fact]
    public void The_content_settings_are_never_changed()
    {
        var content = Light(5, new Color(3, 3, 3, 1), 0.06f, new ColorKey(0, Color.White));
        var soft = new FlashLimiter { Enabled = true }.Soften(content, 0);
        Assert.NotSame(content, soft);
        Assert.Equal(new Color(3, 3, 3, 1), content.StartColor);
        Assert.Equal((0.06f, 0.06f), (content.StartLifetime.Min, content.StartLifetime.Max));
        Assert.Equal(new[] { Color.White }, content.ColorOverLife.Select(k => k.Color));
    }

    public static TheoryData<string, ParticleEmitterSettings, bool> Unchanged
    {
        // Built in a getter body because Light fixes the texture and blend, which have to be
        // changed before the rows are made.
        get
        {
            var sparks = Light(0.08f, new Color(2, 2, 2, 1));
            var streaks = Light(3, new Color(3, 3, 3, 1));
            streaks.Texture = ParticleTexture.Streak;
            var smoke = Light(6, new Color(1, 1, 1, 0.8f));
            smoke.Blend = ParticleBlend.Alpha;
            smoke.Texture = ParticleTexture.Smoke;
            return new()
            {
                { "small glowing sparks", sparks, true },
                { "streaks", streaks, true },
                { "alpha-blended smoke", smoke, true },
                { "an overbright flash, with the mode off", Light(5, new Color(3, 3, 3, 1)), false },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Unchanged))]
    public void What_is_no_light_or_plays_with_the_mode_off_runs_as_the_content_says(string what, ParticleEmitterSettings s, bool enabled)
    {
        Assert.True(ReferenceEquals(s, new FlashLimiter { Enabled = enabled }.Soften(s, 0)), what);
    }

    [Fact]
    public void A_light_grown_over_its_life_to_a_large_size_is_a_light()
    {
        var grown = Light(1, Color.White);
        grown.SizeOverLife.Add(new FloatKey { Time = 1, Value = 2 });
        // Size 1 times the key's 2 makes 2, which counts as large; the same glow staying at 1
        // doesn't.
        Assert.True(FlashLimiter.IsLight(grown));
        Assert.False(FlashLimiter.IsLight(Light(1, Color.White)));
    }

    [Fact]
    public void Lights_that_crowd_into_one_second_after_two_bursts_are_dimmed_and_a_bursts_layers_share_its_lot()
    {
        var limiter = new FlashLimiter { Enabled = true };
        var flash = Light(5, new Color(3, 3, 3, 1));
        // Each call softens the flash once on the shared limiter, and so may use up a place in the
        // current second.
        float Peak(double at) => Brightness(limiter.Soften(flash, at)).Max();
        var full = FlashLimiter.MaxLight;
        var dim = FlashLimiter.MaxLight * FlashLimiter.CrowdedShare;
        (double at, float peak)[] expected =
        {
            (0.00, full), (0.05, full),    // one burst: flash and ground light together
            (0.50, full),
            (0.90, dim), (0.95, dim),      // a third burst within the second, and its second layer
            (1.20, full),                  // only the one at 0.5 is within the last second
            (1.45, dim),                   // 0.5 and 1.2 are
            (1.60, full),
        };
        // The times must stay in rising order. At 1.20 the burst at 0.90 is also less than a
        // second old, yet the light is full: a dimmed burst takes no place. At 1.60 the one at
        // 0.50 has left the window and only 1.20 counts.
        foreach (var (at, peak) in expected)
        {
            var got = Peak(at);
            Assert.True(Math.Abs(got - peak) < peak * 0.1f, $"at {at} s: {got}, expected {peak}");
        }
    }
}
