/*
 * Plays the guns of scene 4 in a headless run and checks what a player would see and hear. Each
 * class has a Stage helper that sets the static GlobalValue choices, loads the scene and runs two
 * frames; the tests then press and release at screen points and read back sprite names, shot
 * counters, spawned objects and the recorder's list of sounds. CapGunTests covers guns 1 to 4,
 * which step through a twelve-picture roll, and FireGunTests covers gun 5, which fires one shot
 * that bursts higher up. Both end at the static flag UiManager.isResult, so tests that touch this
 * state must not overlap.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.TestKit;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Guns;

/// <summary>
/// xUnit runs the tests of one collection one after another, which keeps a test from changing
/// GlobalValue or UiManager.isResult under another that is still running.
/// </summary>
[Collection("GameState")]
public class CapGunTests
{
    /// <summary>
    /// The choices go in through the callback handed to GameFixture.Run, ahead of Load(4), so the
    /// scene starts with the wanted gun. SelGun and SelTheme are strings, hence the ToString.
    /// </summary>
    private static HeadlessRunner Stage(int gun, bool music = true, string theme = "3")
    {
        var run = GameFixture.Run(() => { GlobalValue.SelGun = gun.ToString(); GlobalValue.IsMusic = music; GlobalValue.SelTheme = theme; });
        run.Load(4);
        run.Frames(2);
        return run;
    }

    private static string Picture(GameObject o) => o.GetComponent<SpriteRenderer>()!.Sprite!.Name;
    /// <summary>
    /// AllObjects leaves destroyed objects out, so this counts only the effects still alive at this
    /// moment.
    /// </summary>
    private static int Flashes(HeadlessRunner run) => run.World.AllObjects().Count(o => o.Name == "Gunfire(Clone)");

    [Fact]
    public void Twelve_shots_walk_the_roll_and_the_thirteenth_asks_for_the_result()
    {
        var run = Stage(2);
        var gun = run.Get("G2(Clone)");
        var caps = gun.GetChild(0);
        var at = run.ScreenOf(gun);
        // The press cocks the gun and raises count; the release plays the sound, spawns the effect
        // and turns the roll. Shot 1 thus gives count 1 on the press and picture Roll1 on the
        // release, and shot 12 ends on Roll12.
        for (var shot = 1; shot <= 12; shot++)
        {
            run.Press(at);
            Assert.Equal("Sprites/Guns/G2_cocked", Picture(gun));
            Assert.Equal(shot, gun.GetComponent<GunFire>()!.count);
            run.Release(at);
            Assert.Equal("Sprites/Guns/G2_rest", Picture(gun));
            Assert.Equal($"Sprites/Guns/Roll{shot}", Picture(caps));
            Assert.Equal(shot, run.Recorder!.Plays("Sound/G2shot").Count());
            var flash = run.Get("Gunfire(Clone)");
            Assert.Equal(gun.GetComponent<GunFire>()!.posparti!.Transform.WorldPosition, flash.Transform.WorldPosition);
            run.Frames(20);
        }
        // The roll is spent, so this press and release must leave the picture at Roll12 and the
        // sounds at twelve. The flag is read straight after the release, but the panel is looked
        // up only once a frame has run.
        run.Press(at);
        run.Release(at);
        Assert.True(UiManager.isResult);
        Assert.Equal("Sprites/Guns/G2_rest", Picture(gun));
        Assert.Equal("Sprites/Guns/Roll12", Picture(caps));
        Assert.Equal(12, run.Recorder!.Plays("Sound/G2shot").Count());
        run.Frames(1);
        Assert.NotNull(run.Find("ResultPanel"));
        Assert.Empty(run.Errors());
    }

    [Fact]
    public void The_shot_effect_lives_0_8_seconds()
    {
        var run = Stage(1);
        run.Tap(run.Get("G1(Clone)"));
        // Counted in frames from the shot: 0.8 s at 60 frames a second is 48 frames, so the effect
        // is still there at 47 and gone one frame later.
        var shotFrame = run.Frame;
        Assert.Equal(1, Flashes(run));
        run.Until(() => run.Frame == shotFrame + 47);
        Assert.Equal(1, Flashes(run));
        run.Frames(1);
        Assert.Equal(0, Flashes(run));
    }

    [Fact]
    public void A_release_off_the_gun_uses_the_shot_and_keeps_it_cocked()
    {
        var run = Stage(3);
        var gun = run.Get("G3(Clone)");
        run.Press(run.ScreenOf(gun));
        // The release lands at y 3, away from the gun. The press has already counted, so count
        // stays 1 while no sound plays and the roll still shows Roll0.
        run.Release(run.ScreenOf(new Vector3(0, 3f, 0)));
        Assert.Equal("Sprites/Guns/G3_cocked", Picture(gun));
        Assert.Equal(1, gun.GetComponent<GunFire>()!.count);
        Assert.Empty(run.Recorder!.Plays("Sound/G3shot"));
        Assert.Equal("Sprites/Guns/Roll0", Picture(gun.GetChild(0)));
        run.Tap(gun);                                // the second press fires roll entry 1
        // The picture follows count, not the number of sounds heard: count is now 2, entry 2 - 1 =
        // 1 is Roll2, and Roll1 is never shown.
        Assert.Equal("Sprites/Guns/Roll2", Picture(gun.GetChild(0)));
    }

    [Fact]
    public void A_collider_lying_over_the_gun_takes_the_press_and_a_release_without_a_counted_press_fires_nothing()
    {
        var run = Stage(4);
        var gun = run.Get("G4(Clone)");
        var cover = new GameObject("Sticker");
        // The sticker gets a high sorting order and a collider of its own, so a query at the gun's
        // centre finds it before the gun.
        cover.AddComponent(new SpriteRenderer { SortingOrder = 50 });
        cover.AddComponent(new BoxCollider2D { Size = new Vector2(0.6f, 0.6f) });
        run.World.Spawn(cover, gun.Transform);
        run.Frames(1);
        var over = run.ScreenOf(gun.Transform.WorldPosition);
        run.Press(over);                              // routed to the gun, but the query finds the sticker
        Assert.Equal(0, gun.GetComponent<GunFire>()!.count);
        Assert.Equal("Sprites/Guns/G4_rest", Picture(gun));
        var beside = run.ScreenOf(gun.Transform.WorldPosition + new Vector3(-1.2f, 0, 0));
        run.Press(over);
        run.Release(beside);                          // count 0, released over the gun: no roll entry −1
        Assert.Equal(0, gun.GetComponent<GunFire>()!.count);
        Assert.Empty(run.Recorder!.Plays("Sound/G4shot"));
        Assert.Equal(0, Flashes(run));
        Assert.Equal("Sprites/Guns/Roll0", Picture(gun.GetChild(0)));
        Assert.Empty(run.Errors());
        run.Press(run.ScreenOf(new Vector3(0, 3.8f, 0)));   // nothing but the burst line there
        Assert.Equal(0, gun.GetComponent<GunFire>()!.count);
    }

    [Fact]
    public void Music_off_silences_the_shots()
    {
        var run = Stage(1, music: false);
        run.Tap(run.Get("G1(Clone)"));
        // A cap gun still plays its clip with music off, only at volume 0, so Single expects one
        // recorded play. The fire gun differs: it records no shot at all.
        var shot = run.Recorder!.Plays("Sound/G1shot").Single();
        Assert.Equal(0f, shot.Volume);
    }

    [Fact]
    public void Every_cap_gun_has_its_own_look_crack_and_a_twelve_picture_roll()
    {
        var looks = new HashSet<string>();
        var cracks = new HashSet<string>();
        for (var n = 1; n <= 4; n++)
        {
            var run = Stage(n);
            var gun = run.Get($"G{n}(Clone)");
            Assert.Equal("Gun", gun.Tag);
            var script = gun.GetComponent<GunFire>()!;
            Assert.Equal(12, script.roll.Count);
            // Comparing distinct names catches a picture listed twice, which the count of twelve
            // alone would let through.
            Assert.Equal(12, script.roll.Select(s => s.Name).Distinct().Count());
            // Both sprite names are joined into one entry, so four guns must give four different
            // pairs.
            looks.Add(script.g1!.Name + script.g2!.Name);
            cracks.Add(gun.GetComponent<Fusebox.Engine.Audio.AudioSource>()!.Clip!.Name);
            // Ties the effect's spawn point to the gun's box: a point 0.1 to the left of posparti
            // must still lie inside the collider.
            Assert.True(gun.GetComponent<BoxCollider2D>()!.ContainsPoint(new Vector2(script.posparti!.Transform.WorldPosition.X - 0.1f, script.posparti.Transform.WorldPosition.Y)));
        }
        Assert.Equal(4, looks.Count);
        Assert.Equal(4, cracks.Count);
    }
}

[Collection("GameState")]
public class FireGunTests
{
    /// <summary>
    /// Gun 5 is fixed here; the theme matters because firing looks up a background picture by its
    /// name, as in "6" giving Bgsprite/6.
    /// </summary>
    private static HeadlessRunner Stage(bool music = true, string theme = "6")
    {
        var run = GameFixture.Run(() => { GlobalValue.SelGun = "5"; GlobalValue.IsMusic = music; GlobalValue.SelTheme = theme; });
        run.Load(4);
        run.Frames(2);
        return run;
    }

    [Fact]
    public void One_shot_flies_to_the_burst_line_bursts_and_the_result_comes_2_s_later()
    {
        var run = Stage();
        var gun = run.Get("G5(Clone)");
        Assert.Equal("FireGun", gun.Tag);
        var at = run.ScreenOf(gun);
        run.Press(at);
        Assert.Equal("Sprites/Guns/G5_cocked", gun.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        run.Release(at);
        var shot = run.Get("firegunobj(Clone)");
        Assert.Equal("FireGunobj", shot.Tag);
        Assert.Equal(new Vector3(-0.206f, -3.3f, 0), shot.Transform.WorldPosition);
        Assert.Single(run.Recorder!.Plays("Sound/G5shot"));
        Assert.Equal("Sprites/Guns/G5_rest", gun.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal("Bgsprite/6", run.Get("BG").GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal(new Vector3(0.2f, 0.2f, 1), gun.Transform.LocalScale);
        Assert.Equal(new Vector3(0, -3.5f, 0), gun.Transform.WorldPosition);
        // Isfire turns false with the first shot, and that is what the second tap below relies on
        // to spawn and play nothing more.
        Assert.False(gun.GetComponent<FireGunscript>()!.Isfire);

        // Later taps do nothing.
        run.Tap(gun);
        Assert.Single(run.World.AllObjects(), o => o.Name == "firegunobj(Clone)");
        Assert.Single(run.Recorder.Plays("Sound/G5shot"));

        // Until returns whether the condition came true within its limit, so a shot that never
        // reaches the line fails here instead of looping for ever.
        Assert.True(run.Until(() => shot.IsRemoved, 600));
        var burstFrame = run.Frame;
        var burst = run.Get("RocketParticale2(Clone)");
        Assert.True(burst.Transform.WorldPosition.Y > 2.5f);
        // X still equals the starting -0.206 to three decimals, so the shot flew straight up.
        Assert.Equal(-0.206f, burst.Transform.WorldPosition.X, 3);
        Assert.Single(run.Recorder.Plays("Sound/gunfireblast"));
        // Two seconds are 120 frames: the flag must still be false after 119 and true one frame
        // later.
        run.Until(() => run.Frame == burstFrame + 119);
        Assert.False(UiManager.isResult);
        run.Frames(1);
        Assert.True(UiManager.isResult);
        Assert.Empty(run.Errors());
    }

    /// <summary>
    /// Neither value has a background picture, so the sky sprite must stay the very same object
    /// while the shot, the spent gun and the result go on as usual.
    /// </summary>
    [Theory]
    [InlineData("12")]
    [InlineData("")]
    public void A_theme_without_a_picture_still_spends_the_gun(string theme)
    {
        var run = Stage(theme: theme);
        var gun = run.Get("G5(Clone)");
        var sky = run.Get("BG").GetComponent<Image>()!.Sprite;
        run.Tap(gun);
        Assert.False(gun.GetComponent<FireGunscript>()!.Isfire);
        Assert.Same(sky, run.Get("BG").GetComponent<Image>()!.Sprite);
        run.Tap(gun);
        Assert.Single(run.World.AllObjects(), o => o.Name == "firegunobj(Clone)");
        Assert.True(run.Until(() => UiManager.isResult, 600));
    }

    [Fact]
    public void With_music_off_the_fire_gun_plays_no_shot_and_the_burst_is_silent()
    {
        var run = Stage(music: false);
        run.Tap(run.Get("G5(Clone)"));
        Assert.Empty(run.Recorder!.Plays("Sound/G5shot"));
        Assert.True(run.Until(() => UiManager.isResult, 600));
        Assert.Equal(0f, run.Recorder.Plays("Sound/gunfireblast").Single().Volume);
    }

    [Fact]
    public void Every_shot_that_reaches_the_burst_line_asks_for_the_result_again()
    {
        var run = Stage();
        var line = run.Get("Roketcol");
        for (var i = 0; i < 2; i++)
        {
            // Cleared each round, since a flag left true by the first shot would let the second
            // pass without asking for anything.
            UiManager.isResult = false;
            // Built by hand without a script: the tag and a trigger box on the line are enough to
            // set off the burst.
            var shot = new GameObject("shot") { Tag = "FireGunobj" };
            shot.AddComponent(new BoxCollider2D { IsTrigger = true, Size = new Vector2(0.2f, 0.2f) });
            shot.Transform.LocalPosition = line.Transform.WorldPosition + new Vector3(1f, 0, 0);
            run.World.Spawn(shot);
            run.Frames(1);
            Assert.True(shot.IsRemoved);
            // The first round's burst may still be in the world, so the last one in walk order is
            // taken as the newest.
            var burst = run.World.AllObjects().Last(o => o.Name == "RocketParticale2(Clone)");
            Assert.Equal(shot.Transform.WorldPosition, burst.Transform.WorldPosition);
            run.Seconds(2);
            Assert.True(UiManager.isResult);
        }
        Assert.Equal(2, run.Recorder!.Plays("Sound/gunfireblast").Count());
    }
}
