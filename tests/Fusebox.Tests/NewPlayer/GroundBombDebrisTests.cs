/*
 * Lights ground bombs in the real game and checks what follows the burst: particle effects, the
 * debris sound and paper lying on the ground. Most tests drag the lighter to the bomb, run until
 * or past the burst, then read the live particle systems and the recorder's sound events. The last
 * one drives a ParticleSimulation directly with a single particle, so the floor bounce can be
 * followed step by step.
 */
using Fusebox.Engine.Particles;
using Fusebox.Game;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.NewPlayer;

/// <summary>What is each ground bomb's own after the shared burst: its debris show and its sound.</summary>
[Collection("GameState")]
public class GroundBombDebrisTests
{
    /// <summary>
    /// Child names left out when a bomb's own effects are collected; a shared effect under another
    /// name would count as the bomb's own.
    /// </summary>
    private static readonly string[] Shared = { "Shreds", "Embers" };

    [Fact]
    public void Each_bomb_leaves_a_show_and_a_sound_of_its_own_starting_with_the_burst()
    {
        var shows = new List<string>();
        var sounds = new List<string>();
        for (var bomb = 1; bomb <= 6; bomb++)
        {
            var run = GroundBombSoundTests.Lit(bomb, out _);
            // The debris object appears with the burst, about two seconds after the fuse catches,
            // so 200 is a generous limit.
            Assert.True(run.Until(() => run.Find($"part_B{bomb}(Clone)") != null, 200));
            var debris = run.Get($"part_B{bomb}(Clone)");
            // Beyond the paper and embers every bomb shares, its own effects; each of them is seen.
            var own = debris.Transform.Children.Select(t => t.GameObject).Where(c => !Shared.Contains(c.Name)).ToList();
            Assert.NotEmpty(own);
            // Keyed by name, so two own effects of one bomb with the same name would throw here.
            var seen = own.ToDictionary(c => c.Name, _ => 0);
            for (var f = 0; f < 150; f++)
            {
                run.Frames(1);
                // Keeps the highest count over 150 frames, since effects may start late or be over
                // by the end. Descendants are summed because an effect can be a parent whose
                // particles live in its children.
                foreach (var c in own)
                    seen[c.Name] = Math.Max(seen[c.Name], c.SelfAndDescendants().Sum(o => o.GetComponent<ParticleSystem>()?.ParticleCount ?? 0));
            }
            Assert.All(seen, kv => Assert.True(kv.Value > 0, $"part_B{bomb}: '{kv.Key}' never showed"));
            var rec = run.Recorder!;
            // Single also proves that one debris clip, and no other bomb's, was played in the run.
            var sound = rec.Events.Single(e => e.Action == "play" && e.Clip.StartsWith("Sound/debris_"));
            Assert.Equal($"Sound/debris_B{bomb}", sound.Clip);
            Assert.Equal(1f, sound.Volume);
            var bang = rec.Events.Single(e => e.Action == "play" && e.Clip == "Sound/B1");
            // The small addition absorbs rounding in the subtraction, so a gap of exactly one
            // frame at 60 per second still passes.
            Assert.InRange(sound.Time - bang.Time, 0, 1.0 / 60 + 1e-9);   // the frame of the burst or the next
            shows.Add(string.Join(",", own.Select(c => c.Name)));
            sounds.Add(sound.Clip);
            Assert.Empty(run.Errors());
        }
        // The effect names are joined per bomb, so two bombs may share some effects but not the
        // whole set.
        Assert.Equal(6, shows.Distinct().Count());
        Assert.Equal(6, sounds.Distinct().Count());
    }

    [Fact]
    public void With_music_off_the_debris_sound_is_silent()
    {
        // The choices are set in the callback, ahead of the scene load that puts them to use.
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = "5"; GlobalValue.IsMusic = false; });
        run.Load(3);
        run.Frames(2);
        run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(run.Get("B5(Clone)")));
        run.Seconds(2.5);
        // The clip is still played with music off, at volume 0; leaving the call out would fail
        // here.
        var sound = run.Recorder!.Events.Single(e => e.Action == "play" && e.Clip == "Sound/debris_B5");
        Assert.Equal(0f, sound.Volume);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(6)]
    public void Paper_scatters_over_a_band_of_ground_and_comes_to_rest(int bomb)
    {
        var run = GroundBombSoundTests.Lit(bomb, out _);
        // Two seconds of fuse, then four for the paper to fall and settle.
        run.Seconds(2.0 + 4.0);
        var shreds = run.Get($"part_B{bomb}(Clone)").Transform.Find("Shreds")!.GameObject.GetComponent<ParticleSystem>()!;
        var s = shreds.Simulation!;
        var top = shreds.Settings.FloorY;
        // The band reaches down from FloorY: with FloorY -1 and a depth of 0.5 it runs from -1 to
        // -1.5.
        var bottom = top - shreds.Settings.FloorDepth;
        Assert.True(s.Count > 30);
        var ys = s.PositionY.ToArray();
        Assert.All(ys, y => Assert.InRange(y, bottom - 1e-4f, top + 1e-4f));
        // Spread over the band, not along one line: both halves of the band hold paper.
        Assert.Contains(ys, y => y > (top + bottom) / 2);
        Assert.Contains(ys, y => y < (top + bottom) / 2);
        Assert.True(ys.Max() - ys.Min() > 0.6f * (top - bottom));
        // Y is allowed more speed than X, so slight vertical movement still counts as rest.
        Assert.All(s.VelocityX.ToArray().Zip(s.VelocityY.ToArray()), v => Assert.True(Math.Abs(v.First) < 0.05f && Math.Abs(v.Second) < 0.6f, $"still moving: {v}"));
    }

    [Fact]
    public void A_shred_bounces_once_it_lands_then_settles()
    {
        // One particle from one burst, with no spread and fixed speed and lifetime. It lives 20
        // seconds and the test covers 300 / 60 = 5, so index 0 stays the same living particle
        // throughout.
        var settings = new ParticleEmitterSettings
        {
            Looping = false,
            Duration = 0.1f,
            RateOverTime = 0,
            Bursts = { new Burst { Time = 0, Count = 1 } },
            Shape = new ShapeSettings { Kind = EmitterShapeKind.Point, HalfAngle = 0, Direction = -90 },
            StartLifetime = new FloatRange(20, 20),
            StartSpeed = new FloatRange(6, 6),
            Gravity = new(0, -14),
            Floor = true,
            FloorY = -1,
            FloorDepth = 0.5f,
            FloorBounce = 0.3f,
        };
        var sim = new ParticleSimulation(settings, 7);
        sim.Play();
        var rose = false;
        float lastY = 0, rest = 0;
        for (var i = 0; i < 300; i++)
        {
            sim.Step(1 / 60f, default, 0, System.Numerics.Vector2.One);
            var y = sim.PositionY[0];
            // The first step is skipped because lastY does not hold a simulated position yet. Any
            // later rise beyond the tolerance means a bounce, as gravity only pulls down.
            if (i > 0 && y > lastY + 1e-4f) rose = true;
            lastY = y;
            rest = y;
        }
        Assert.True(rose, "it never bounced");
        Assert.InRange(rest, -1.5f, -1f);
        // Exactly zero: a settled shred is stopped, not left with a tiny remaining speed.
        Assert.Equal(0f, sim.VelocityY[0]);
    }
}
