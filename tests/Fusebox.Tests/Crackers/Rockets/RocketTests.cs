/*
 * Follows the rockets from the lit wick through fuse, launch and flight to the burst and the
 * result, in the headless play scene. Scene chooses rocket, theme and music; Light drags the
 * lighter to the wick, waits until the lighter is gone and returns the contact frame t0. Fuse
 * length differs by rocket, while the launch comes 2.5 s after the fuse and the result 2 s after
 * the burst. PinnedRandom replaces the world's random source where a test needs a known slant or
 * colour, and must be set before the draw happens.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Animation;
using Fusebox.TestKit;
using Fusebox.Engine.Particles;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Crackers.Rockets;

/// <summary>A random source pinned to one float draw (0 is the bottom of a range, 1 its top) and one
/// whole-number pick, so the ends of the rocket's draws can be reached.</summary>
internal sealed class PinnedRandom : Random
{
    /// <summary>
    /// Answer for each fraction draw, from 0 to 1. The game's slant maps it to a range, so 0.5 is
    /// the middle.
    /// </summary>
    private readonly double unit;
    /// <summary>
    /// Offset from the lower bound of a whole-number draw, used to choose an entry of the colour
    /// list.
    /// </summary>
    private readonly int pick;
    public PinnedRandom(double unit, int pick = 0) { this.unit = unit; this.pick = pick; }
    // Just below 1: the engine stretches the draw so that it lands on the top of the range.
    public override double NextDouble() => unit >= 1 ? 1 - Math.Pow(2, -53) : unit;
    /// <summary>
    /// The upper bound is exclusive, so a pick that is too large lands on the last value: pick 5 in
    /// the range 0 to 3 gives 2. An empty range throws, because Math.Clamp rejects a minimum above
    /// its maximum.
    /// </summary>
    public override int Next(int minValue, int maxValue) => Math.Clamp(minValue + pick, minValue, maxValue - 1);
}

[Collection("GameState")]
public class RocketTests
{
    /// <summary>
    /// Fuse length in seconds for each rocket number. The test over all rockets walks these keys,
    /// so a rocket left out here is not checked there.
    /// </summary>
    private static readonly Dictionary<int, double> FuseTimes = new() { [22] = 2.0, [23] = 1.6, [24] = 2.2, [25] = 1.8, [26] = 2.6 };

    private static HeadlessRunner Scene(int rocket, string theme = "4", bool music = true)
    {
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = rocket.ToString(); GlobalValue.SelTheme = theme; GlobalValue.IsMusic = music; });
        run.Load(3);
        run.Frames(2);
        return run;
    }

    /// <summary>Carries the lighter by its flame onto the wick, as a player would; returns the contact
    /// frame, counted so that <c>run.Frame == t0 + n + 1</c> once the frame n frames later has run.</summary>
    private static long Light(HeadlessRunner run, int rocket)
    {
        // The lighter is looked up before the drag, because the contact leads to its removal and
        // the wait below needs the object itself.
        var lighter = run.World.FindWithTag("lighter")!;
        run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(run.Get("Rocket")));
        Assert.True(run.Until(() => lighter.IsRemoved, 30));
        // Single fails if the fuse sound started more than once, so each test that lights a rocket
        // also checks for a double ignition.
        var fuse = run.Recorder!.Plays($"Sound/fuse_B{rocket}").Single();
        return (long)Math.Round(fuse.Time * 60);
    }

    private static ParticleSystem Effect(GameObject o, int child) => o.GetChild(child).GetComponent<ParticleSystem>()!;

    /// <summary>
    /// Rocket 22 has a 2 s fuse: the fuse ends on frame t0 + 120 and the launch follows on t0 +
    /// 270. As Until stops with the named frame still to run, each check before run.Frames(1) sees
    /// the state just before the change.
    /// </summary>
    [Fact]
    public void The_rocket_timeline_runs_to_the_frame_from_the_lighter_to_the_result()
    {
        var run = Scene(22);
        var rocket = run.Get("Rocket");
        Assert.Equal("B22(Clone)", rocket.Parent!.Name);
        var t0 = Light(run, 22);
        Assert.True(rocket.GetComponent<Animator>()!.Enabled);
        Assert.True(Effect(rocket, 1).IsPlaying);
        Assert.True(Effect(rocket, 2).IsPlaying);
        Assert.False(Effect(rocket, 0).IsPlaying);

        // Rocketvat at the end of the 2 s fuse.
        run.Until(() => run.Frame == t0 + 120);
        // The trigger must last as long as the fuse and go with its end; once it is gone, the wick
        // cannot be lit again.
        Assert.NotNull(rocket.GetComponent<BoxCollider2D>());
        run.Frames(1);
        Assert.Null(rocket.GetComponent<BoxCollider2D>());
        Assert.Null(rocket.GetChild(1).GetComponent<ParticleSystem>());
        Assert.True(Effect(rocket, 0).IsPlaying);
        Assert.False(Effect(rocket, 2).IsPlaying);

        // The launch 2.5 s later.
        var body = run.World.FindWithTag("R1")!;
        var flight = body.GetComponent<RocketController>()!;
        var bg = run.Get("BG").GetComponent<Image>()!;
        // 120 frames of fuse plus 150 frames, or 2.5 s, until the launch.
        run.Until(() => run.Frame == t0 + 270);
        Assert.False(flight.Enabled);
        Assert.Equal("Sprites/Backgrounds/BG", bg.Sprite!.Name);
        run.Frames(1);
        // The sky changes on the launch frame, to the picture named after the theme, which Scene
        // sets to 4 unless told otherwise.
        Assert.Equal("Bgsprite/4", bg.Sprite!.Name);
        Assert.False(Effect(rocket, 0).IsPlaying);
        Assert.Same(body, rocket.GetComponent<RocketScript>()!.rb);
        Assert.Equal(new Vector3(0.15f, 0.15f, 1), body.Transform.LocalScale);
        Assert.Equal(new Vector3(0, -4, rocket.Transform.WorldPosition.Z), body.Transform.LocalPosition);
        var launch = run.Recorder!.Plays("Sound/Rocket_launch").Single();
        Assert.Equal(((long)(t0 + 270), 1f), ((long)Math.Round(launch.Time * 60), launch.Volume));
        Assert.True(flight.Enabled);

        // Flight to the burst line, the burst, the result 2 s after it.
        Assert.True(run.Until(() => body.IsRemoved, 600));
        // Until returns after the frame that removed the body, so the burst itself happened on
        // burstFrame - 1, the frame on which the blast sound is expected.
        var burstFrame = run.Frame;
        var burst = run.Get("RocketParticale3(Clone)");
        Assert.Contains(burst.GetComponent<ParticleSystem>()!.StartColor, flight.Cnd);
        var blast = run.Recorder.Plays("Sound/Roket_blast").Single();
        Assert.Equal(burstFrame - 1, (long)Math.Round(blast.Time * 60));
        // Counted from the burst on burstFrame - 1, the result is due 120 frames later, on
        // burstFrame + 119, which is the next frame to run here.
        run.Until(() => run.Frame == burstFrame + 119);
        Assert.False(UiManager.isResult);
        run.Frames(1);
        Assert.True(UiManager.isResult);
        run.Frames(1);
        Assert.NotNull(run.Find("ResultPanel"));
        Assert.NotNull(run.Find("RocketParticale3(Clone)"));
        Assert.Empty(run.Errors());
        // A failed lookup of the rocket, the burst line or the background would be logged as a
        // warning and not as an error, so it is searched for separately.
        Assert.DoesNotContain(run.LogLines, l => l.StartsWith("[warn] ") && (l.Contains("rocket") || l.Contains("Roketcol") || l.Contains("BG")));
    }

    /// <summary>
    /// The draw spreads over -10 to 10 degrees: 0 gives -10, 0.5 gives 0 and 1 gives 10.
    /// </summary>
    [Theory]
    [InlineData(0.0, -10f)]
    [InlineData(1.0, 10f)]
    [InlineData(0.5, 0f)]
    public void The_body_leaves_on_its_slant_at_4_units_a_second_along_its_own_up(double draw, float angle)
    {
        var run = Scene(23);
        var t0 = Light(run, 23);
        var body = run.World.FindWithTag("R1")!;
        // Rocket 23 has a 1.6 s fuse, so 96 frames, then 150 to the launch, plus 1 so that the
        // launch frame has run.
        run.Until(() => run.Frame == t0 + 96 + 150 + 1);  // the launch frame has run
        // The slant is drawn on the body's first active frame, which is the next one. Pinning must
        // come after the launch frame and before that step.
        run.World.Random.Use(new PinnedRandom(draw));
        Assert.True(body.GetComponent<RocketController>()!.Enabled);
        var start = body.Transform.WorldPosition;
        run.Frames(1);                                     // starts: the slant, then the first step
        Assert.Equal(angle, body.Transform.LocalRotation, 4);
        run.Frames(29);
        // Up direction after turning by the angle: at 10 degrees it is about (-0.17, 0.98), so a
        // positive slant leans to the left.
        var up = new Vector3(-MathF.Sin(angle * MathF.PI / 180), MathF.Cos(angle * MathF.PI / 180), 0);
        var moved = body.Transform.WorldPosition - start;
        Assert.Equal(2f, moved.Length(), 3);               // 30 frames at 4 units a second
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(moved), up), 4);
        // Either end of the slant still meets the burst line: the show always ends.
        Assert.True(run.Until(() => body.IsRemoved, 600));
        // With the body gone, the burst must be there: it was removed by the burst and not by
        // leaving the view.
        Assert.NotNull(run.Find("RocketParticale3(Clone)"));
        Assert.True(run.Until(() => UiManager.isResult, 200));
    }

    /// <summary>
    /// Pick 0 cuts the list to a single colour and expects that one. Pick 5 takes the sixth entry
    /// of rocket 26's own list, so that list needs at least six colours.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void The_burst_takes_the_drawn_colour_and_a_single_colour_always_wins(int pick)
    {
        var run = Scene(26);
        var flight = run.World.FindWithTag("R1")!.GetComponent<RocketController>()!;
        if (pick == 0) flight.Cnd = new List<Color> { new(0.1f, 0.9f, 0.3f, 1) };
        var expected = flight.Cnd[pick];
        Light(run, 26);
        // Pinned after lighting but before launch and burst, so both draws use it: 0.5 sends the
        // rocket straight up and the pick chooses the colour.
        run.World.Random.Use(new PinnedRandom(0.5, pick));
        Assert.True(run.Until(() => run.Find("RocketParticale3(Clone)") != null, 900));
        Assert.Equal(expected, run.Get("RocketParticale3(Clone)").GetComponent<ParticleSystem>()!.StartColor);
    }

    [Fact]
    public void A_second_contact_after_ignition_and_contacts_not_by_Lighter_do_nothing()
    {
        var run = Scene(24);
        var rocket = run.Get("Rocket");
        var stranger = new GameObject("Flame");
        stranger.AddComponent(new BoxCollider2D { IsTrigger = true, Size = Vector2.One });
        // Starts away from the wick and is moved onto it a frame later, so the contact is a real
        // entry into the trigger.
        stranger.Transform.LocalPosition = new Vector3(5, 5, 0);
        run.World.Spawn(stranger);
        run.Frames(1);
        stranger.Transform.WorldPosition = new Vector3(rocket.GetComponent<BoxCollider2D>()!.WorldCenter, 0);
        run.Frames(2);
        Assert.Empty(run.Recorder!.Plays("Sound/fuse_B24"));
        stranger.Transform.WorldPosition = new Vector3(5, 5, 0);

        var t0 = Light(run, 24);
        // Rocket 24 burns for 2.2 s, or 132 frames, so by frame t0 + 140 the trigger has been
        // removed.
        run.Until(() => run.Frame == t0 + 140);          // past Rocketvat: no trigger left
        // This one carries the name that does light a wick, so only the missing trigger can keep
        // the fuse from sounding again.
        var flame = new GameObject("Lighter");
        flame.AddComponent(new BoxCollider2D { IsTrigger = true, Size = Vector2.One });
        flame.Transform.LocalPosition = new Vector3(0.3f, -2.77f, 0);
        run.World.Spawn(flame);
        run.Frames(3);
        Assert.Single(run.Recorder.Plays("Sound/fuse_B24"));
    }

    [Theory]
    [InlineData("11")]
    [InlineData("")]
    [InlineData("01")]
    public void A_theme_without_a_picture_is_logged_leaves_the_sky_and_the_rocket_still_flies(string theme)
    {
        var run = Scene(25, theme);
        var bg = run.Get("BG").GetComponent<Image>()!;
        var before = bg.Sprite;
        Light(run, 25);
        // The sky would change on the launch frame, so waiting for the launch sound makes sure
        // that the change has been tried before the picture is compared.
        Assert.True(run.Until(() => run.Recorder!.Plays("Sound/Rocket_launch").Any(), 600));
        Assert.Same(before, bg.Sprite);
        // The warning must quote the full picture path with the theme in it, so that the log shows
        // which one was missing.
        Assert.Contains(run.LogLines, l => l.StartsWith("[warn] ") && l.Contains($"\"Bgsprite/{theme}\""));
        Assert.True(run.Until(() => UiManager.isResult, 600));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void With_music_off_fuse_launch_and_burst_are_silent()
    {
        var run = Scene(22, music: false);
        Light(run, 22);
        Assert.True(run.Until(() => UiManager.isResult, 900));
        var plays = run.Recorder!.Events.Where(e => e.Action == "play" && e.Clip is "Sound/fuse_B22" or "Sound/Rocket_launch" or "Sound/Roket_blast").ToList();
        // Three play events are expected even with music off: the sounds are started at volume 0
        // and not left out.
        Assert.Equal(3, plays.Count);
        Assert.All(plays, p => Assert.Equal(0f, p.Volume));
    }

    [Fact]
    public void Every_rocket_has_its_own_body_fuse_and_colours_and_each_one_bursts()
    {
        var seen = new List<(string body, string fuse, string colours)>();
        // Every rocket gets a newly loaded scene, so the result flag, the event log and the body
        // belong to that rocket alone.
        foreach (var (n, fuseTime) in FuseTimes)
        {
            var run = Scene(n);
            var body = run.World.FindWithTag("R1")!;
            var rocket = run.Get("Rocket");
            var clip = rocket.GetComponent<Animator>()!.Clip!;
            Assert.Equal(fuseTime, clip.Length, 6);
            // The event in the fuse animation is what calls Rocketvat. Without it the fuse would
            // burn out and no launch would follow.
            Assert.Contains(clip.Events, e => e.Call == "Rocketvat");
            var cnd = body.GetComponent<RocketController>()!.Cnd;
            Assert.NotEmpty(cnd);
            // The colours are joined into one text so that whole lists can be compared, including
            // their order.
            seen.Add((body.GetComponent<SpriteRenderer>()!.Sprite!.Name, rocket.GetComponent<Fusebox.Engine.Audio.AudioSource>()!.Clip!.Name, string.Join(";", cnd)));
            Light(run, n);
            Assert.True(run.Until(() => UiManager.isResult, 900), $"rocket {n} never asked for the result");
            Assert.Empty(run.World.FindAllWithTag("R1"));
            Assert.NotNull(run.Find("RocketParticale3(Clone)"));
            Assert.Empty(run.Errors());
        }
        // There are five rockets, so five distinct values mean that no two share a body picture;
        // the next two lines ask the same of fuse sounds and colours.
        Assert.Equal(5, seen.Select(s => s.body).Distinct().Count());
        Assert.Equal(5, seen.Select(s => s.fuse).Distinct().Count());
        Assert.Equal(5, seen.Select(s => s.colours).Distinct().Count());
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_play_scene_has_one_burst_line_spanning_the_slant(int scene)
    {
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = "22"; GlobalValue.SelGun = "1"; });
        run.Load(scene);
        run.Frames(1);
        var lines = run.World.FindObjectsOfType<Rocketcol>();
        var line = Assert.Single(lines);
        Assert.Equal("Roketcol", line.Name);
        var box = line.GetComponent<BoxCollider2D>()!;
        Assert.True(box.IsTrigger);
        // A body leaving (0, -2.5) at ±10° is at |x| ≤ 1.2 by the time it reaches the line.
        var climb = box.WorldCenter.Y - box.Size.Y / 2 - (-2.5f);
        // Sideways drift on a straight path at the largest slant. A climb of 6 units gives 6 ×
        // 0.176 = 1.06, and with the 0.3 margin the line would have to be more than 2.7 wide.
        var drift = climb * MathF.Tan(10 * MathF.PI / 180);
        Assert.True(box.Size.X / 2 > drift + 0.3f, $"the burst line is {box.Size.X} wide; a slanted rocket drifts {drift}");
        // Keeps the line high enough for a visible flight; a lower line would also shorten the
        // climb and let a narrower box pass the width check.
        Assert.True(box.WorldCenter.Y > 2.5f && box.WorldCenter.Y < 5f, "near the top of the view");
    }
}
