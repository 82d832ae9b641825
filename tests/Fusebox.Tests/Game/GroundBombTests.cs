/*
 * Runs the play scene, build index 3, without a window and checks it at chosen frames: what is set
 * up for a chosen cracker, how the lighter follows a drag, and what the touch of its flame sets
 * off. The choices are static GlobalValue fields, set in the callback that GameFixture.Run calls
 * after its reset and before the scene is loaded. Since these and UiManager.isResult are shared by
 * the whole process, the three classes sit in one xUnit collection, whose tests run one after
 * another.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Particles;
using Fusebox.TestKit;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Game;

[Collection("GameState")]
public class PlaySceneSetupTests
{
    [Theory]
    [InlineData("37", 1, "B37(Clone)", false)]
    [InlineData("4", 3, "B4(Clone)", false)]
    [InlineData("38", 1, "B38(Clone)", true)]
    [InlineData("39", 6, "B39(Clone)", true)]
    public void The_chosen_cracker_lighter_and_background_are_set_up(string bomb, int lighter, string clone, bool closeUp)
    {
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = bomb; GlobalValue.SelLighter = lighter; }, contentRoot: GameFixture.ContentWithStandIns("B37", "B38", "B39"));
        run.Load(3);
        run.Frames(1);
        var loader = run.World.FindObjectOfType<BombLoadScript>()!;
        Assert.Equal("B" + bomb, loader.BobName);
        if (loader.Bomb != null) Assert.Equal(clone, loader.Bomb.Name);
        var shown = run.World.FindAllWithTag("lighter");
        // SelLighter counts from 1 and li from 0, so lighter 3 expects li[2] as the one tagged
        // object. Cracker 37 is set up with no lighter at all.
        if (bomb == "37") Assert.Empty(shown);
        else Assert.Equal(new[] { loader.li[lighter - 1] }, shown);
        Assert.Equal(!closeUp, run.Find("BG") != null);
        Assert.Equal(closeUp, run.Find("BG1") != null);
    }

    [Fact]
    public void A_missing_cracker_template_is_logged_and_the_result_panel_stays_reachable()
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "99");
        run.World.Strict = false;
        run.Load(3);
        run.Frames(2);
        Assert.Contains(run.Errors(), l => l.Contains("\"B99\""));
        // The result flag is already up after two frames although no cracker was made; the panel
        // itself is looked for one frame later.
        Assert.True(UiManager.isResult);
        run.Frames(1);
        Assert.NotNull(run.Find("ResultPanel"));
    }
}

[Collection("GameState")]
public class LighterDragTests
{
    [Theory]
    [InlineData(1)]   // own audio source, flame child 0
    [InlineData(2)]   // audio source set in the scene, flame child 1
    public void Dragging_keeps_the_grip_point_and_depth_and_the_flame_runs_while_held(int lighter)
    {
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = "1"; GlobalValue.SelLighter = lighter; });
        run.Load(3);
        run.Frames(2);
        var root = run.World.FindWithTag("lighter")!;
        var drag = root.GetComponent<LighterDragBase>()!;
        var flame = root.GetChild(lighter == 1 ? 0 : 1).GetComponent<ParticleSystem>()!;
        Assert.False(flame.IsPlaying);
        var start = root.Transform.WorldPosition;
        // The grip is off the lighter's origin on purpose: a drag that centred the lighter on the
        // pointer would make it jump by (0.1, -0.3) and fail the check without movement.
        var grip = run.ScreenOf(start + new Vector3(0.1f, -0.3f, 0));
        run.Press(grip);
        Assert.True(flame.IsPlaying);
        Assert.Single(run.Recorder!.Plays($"Sound/Lighter{lighter}"));
        run.Move(grip);                          // no movement: stays in place
        Assert.Equal(start.X, root.Transform.WorldPosition.X, 3);
        Assert.Equal(start.Y, root.Transform.WorldPosition.Y, 3);
        // A world unit is 102.4 pixels here, and screen y grows downwards while world y grows
        // upwards, so a positive y offset lowers the lighter.
        run.Move(grip + new Vector2(-51.2f, 102.4f));   // half a unit left, one down
        Assert.Equal(start.X - 0.5f, root.Transform.WorldPosition.X, 3);
        Assert.Equal(start.Y - 1f, root.Transform.WorldPosition.Y, 3);
        Assert.Equal(start.Z, root.Transform.WorldPosition.Z, 3);
        Assert.Equal(start.Z + 10, drag.screenPoint.Z, 3);
        run.Release(grip);
        Assert.False(flame.IsPlaying);
        // Letting go ends the flame only; the lighter's sound must not be stopped with it.
        Assert.DoesNotContain(run.Recorder!.Events, e => e.Action == "stop" && e.Clip == $"Sound/Lighter{lighter}");
    }
}

[Collection("GameState")]
public class GroundBombTests
{
    /// <summary>
    /// Returns a run in which the bomb has been lit, with the frame of the contact. The lighter is
    /// fetched before the drag because the contact removes it, and the wait below needs the object
    /// to ask whether it is gone.
    /// </summary>
    private static HeadlessRunner LitBomb(int bomb, out long contactFrame, bool music = true)
    {
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = bomb.ToString(); GlobalValue.IsMusic = music; });
        run.Load(3);
        run.Frames(2);
        var lighter = run.World.FindWithTag("lighter")!;
        var target = run.Get($"B{bomb}(Clone)");
        // Carried by its flame onto the bomb, as a player would.
        run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(target));
        Assert.True(run.Until(() => lighter.IsRemoved, 10));
        // The contact can fall inside the drag, so its frame is worked out from the time of the
        // first fuse sound: 0.5 s gives frame 30. This holds with music off too, as the sound is
        // then still recorded, at volume 0.
        contactFrame = ContactFrame(run);
        return run;
    }

    // The lighter goes at the end of the contact frame; the fuse sound starts on it.
    private static long ContactFrame(HeadlessRunner run) =>
        (long)Math.Round(run.Recorder!.Events.First(e => e.Action == "play" && e.Clip.StartsWith("Sound/fuse_B")).Time * 60);

    [Fact]
    public void The_ground_bomb_timeline_runs_to_the_frame()
    {
        var run = LitBomb(4, out var t0);
        var bomb = run.Get("B4(Clone)");
        Assert.True(bomb.GetChild(0).GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.True(bomb.GetChild(1).GetComponent<ParticleSystem>()!.IsPlaying);

        // The wait ends when the counter reads t0 + 120 but before that frame is stepped, so the
        // burst must still be absent; one more frame brings it. The same pair of checks, just
        // before and just after, pins the result at 240 and the burst's removal at 360.
        run.Until(() => run.Frame == t0 + 120);
        Assert.Null(run.Find("B1(Clone)"));
        run.Frames(1);                                           // frame t0 + 120: the burst
        var burst = run.Get("B1(Clone)");
        Assert.Equal(new Vector3(0, -2.3f, 0), burst.Transform.WorldPosition);
        Assert.False(bomb.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.NotNull(run.Find("part_B4(Clone)"));
        Assert.False(bomb.GetChild(1).GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.True(bomb.GetChild(0).GetComponent<ParticleSystem>()!.IsPlaying);
        // The burst's sound is the latest play at this point, and it is named after the burst B1,
        // not after bomb 4.
        var bang = run.Recorder!.Events.Last(e => e.Action == "play");
        Assert.Equal(("Sound/B1", 1f), (bang.Clip, bang.Volume));
        Assert.Contains(run.Recorder.Events, e => e.Action == "stop" && e.Clip == "Sound/fuse_B4");

        run.Until(() => run.Frame == t0 + 240);
        Assert.False(UiManager.isResult);
        run.Frames(1);
        Assert.True(UiManager.isResult);                          // 4.0 s
        run.Until(() => run.Frame == t0 + 360);
        Assert.NotNull(run.Find("B1(Clone)"));
        run.Frames(1);
        Assert.Null(run.Find("B1(Clone)"));                       // gone at 6.0 s
        Assert.NotNull(run.Find("part_B4(Clone)"));               // the debris stays
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void With_music_off_the_fuse_and_the_burst_are_silent()
    {
        var run = LitBomb(2, out _, music: false);
        run.Seconds(2.5);
        // The "or" joins the two clip names into one pattern, so the test for "play" covers both.
        // Two events are one fuse and one burst, and silence means volume 0, not a missing play.
        // The 2.5 seconds reach past the burst, 2 seconds after contact.
        var plays = run.Recorder!.Events.Where(e => e.Action == "play" && e.Clip is "Sound/fuse_B2" or "Sound/B1").ToList();
        Assert.Equal(2, plays.Count);
        Assert.All(plays, p => Assert.Equal(0f, p.Volume));
    }

    /// <summary>
    /// "lighter" differs from the accepted name in its first letter alone, so the match must
    /// respect case.
    /// </summary>
    [Theory]
    [InlineData("lighter")]
    [InlineData("Flame")]
    public void A_contact_by_anything_not_named_Lighter_does_nothing(string name)
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "2");
        run.Load(3);
        run.Frames(2);
        var bomb = run.Get("B2(Clone)");
        var lighter = run.World.FindWithTag("lighter")!;
        var other = new GameObject(name);
        other.AddComponent(new BoxCollider2D { IsTrigger = true, Size = Vector2.One });
        other.Transform.LocalPosition = bomb.Transform.WorldPosition + new Vector3(0, 0.5f, 0);
        // The intruder gets a parent because a real contact removes the lighter's root, not just
        // the flame child; the holder shows whether that happens here.
        var holder = run.World.Spawn(new GameObject("holder"));
        run.World.Spawn(other, holder.Transform);
        // A lit bomb bursts 120 frames after contact, so 130 frames would show a burst.
        run.Frames(130);
        Assert.Null(run.Find("B1(Clone)"));
        Assert.False(lighter.IsRemoved);
        Assert.False(holder.IsRemoved);
        Assert.True(bomb.GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void A_bomb_whose_tag_is_not_B1_only_takes_the_lighter()
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "3");
        run.Load(3);
        run.Frames(1);
        var bomb = run.Get("B3(Clone)");
        // The tag is changed once the bomb exists and before anything touches it.
        bomb.Tag = "B2";
        run.Frames(1);
        var lighter = run.World.FindWithTag("lighter")!;
        // The lighter is parked away from the bomb for a frame, so the contact begins only with
        // the move below.
        lighter.Transform.WorldPosition = new Vector3(5, 5, 0);
        run.Frames(1);
        var flame = lighter.Transform.Find("Lighter")!;
        // Moves the root by the gap between the wanted point and the flame child, so the flame
        // itself lands 0.8 above the bomb's origin wherever it sits within the lighter. With the
        // flame at (5, 6) and the target at (0, -1), the root shifts by (-5, -7).
        lighter.Transform.WorldPosition += bomb.Transform.WorldPosition + new Vector3(0, 0.8f, 0) - flame.WorldPosition;
        run.Frames(200);
        Assert.True(lighter.IsRemoved);
        Assert.DoesNotContain(run.Recorder!.Events, e => e.Clip.StartsWith("Sound/fuse"));
        Assert.Null(run.Find("B1(Clone)"));
        Assert.False(UiManager.isResult);
    }

    [Fact]
    public void Missing_burst_and_debris_templates_are_logged_and_the_result_still_comes()
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "5");
        run.World.Strict = false;
        run.Load(3);
        run.Frames(1);
        var bomb = run.Get("B5(Clone)");
        // A tag without its burst effect, and a bomb number without its debris.
        var lighter = run.World.FindWithTag("lighter")!;
        var flame = lighter.Transform.Find("Lighter")!;
        // Both names are replaced before the lighter arrives, so they are in place when the burst
        // looks up its templates.
        SetPrivate(bomb.GetComponent<BombScript>()!, "PartyName", "NoSuchBurst");
        SetPrivate(bomb.GetComponent<BombScript>()!, "bombname", "B98");
        lighter.Transform.WorldPosition += bomb.Transform.WorldPosition + new Vector3(0, 0.8f, 0) - flame.WorldPosition;
        // The result is due 240 frames after contact; 250 leaves a few frames for the contact to
        // register.
        run.Frames(250);
        Assert.Contains(run.Errors(), l => l.Contains("\"Partycle/NoSuchBurst\""));
        Assert.Contains(run.Errors(), l => l.Contains("\"Partycle/part_B98\""));
        Assert.True(UiManager.isResult);
    }

    /// <summary>
    /// Looks the field up by name on the object's run-time class, where private fields of a base
    /// class are not found. A renamed field gives null, and the test then fails here with a
    /// NullReferenceException, not at compile time.
    /// </summary>
    private static void SetPrivate(object o, string field, object value) =>
        o.GetType().GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(o, value);
}
