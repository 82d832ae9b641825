/*
 * Opens the real hub on the bomb or gun list, taps a tile and follows the background load frame by
 * frame until the play scene takes over. Bar, percentage, logged progress and active scene are
 * checked against one table, and a second test checks the percentage function alone. Both rest on
 * the load being held at 0.9, so the shown figure is progress divided by 0.9. The choice passes
 * through static game state, so the class stays in the GameState collection, whose tests do not
 * run in parallel.
 */
using Fusebox.Engine.UI;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Selection;

/// <summary>Choosing a cracker or a gun: the play scene loads behind the loading panel.</summary>
[Collection("GameState")]
public class LoadingTests
{
    private static bool IsProgress(string line) => line.Length > 0 && line.All(c => char.IsDigit(c) || c == '.');

    [Theory]
    [InlineData("BombCanvas", 6, 3)]
    [InlineData("GunCanvas", 2, 4)]
    public void The_play_scene_loads_in_the_background_with_bar_and_percentage_and_opens_at_exactly_0_9(string list, int item, int scene)
    {
        // Hub.Open runs this after the reset and before the scene loads, so the flags are in place
        // when the hub starts.
        var hub = Hub.Open(() => { GlobalValue.isBackbombscene = list == "BombCanvas"; GlobalValue.isBackgunscene = list == "GunCanvas"; });
        hub.World.Strict = false;   // the cap guns' templates may still be missing
        Assert.True(hub.Shown(list));
        hub.Carousel(list).SetPage(item - 1);
        hub.Frames(1);
        var selection = hub.Selection;
        var bar = selection.loadingImg!;
        var percent = selection.loadingText!;

        List<(string, string)> calls = new();
        var lines = hub.LinesDuring(() => calls = hub.CallsDuring(() => hub.Tap(hub.Tile(list, item))));
        Assert.Equal(Hub.CommandsB, calls);
        Assert.Contains(list == "BombCanvas" ? "OnBombSelection" : "OnGunSelection", lines);
        Assert.True(hub.Shown("LoadingCanvas"));
        Assert.DoesNotContain(lines, IsProgress);     // the routine waits one frame first
        Assert.Equal(item.ToString(), list == "BombCanvas" ? GlobalValue.SelBomb : GlobalValue.SelGun);
        Assert.Equal((list == "BombCanvas", list == "GunCanvas"), (GlobalValue.isBackbombscene, GlobalValue.isBackgunscene));

        var seen = new List<(string Progress, float Fill, string Text, int Scene)>();
        // Ends when the scene changes or after 20 frames, so a stuck load fails the comparison
        // below instead of hanging.
        for (var frame = 0; frame < 20 && hub.World.Scenes.ActiveScene.BuildIndex == 2; frame++)
        {
            var frameLines = hub.LinesDuring(() => hub.Frames(1));
            seen.Add((string.Join(",", frameLines.Where(IsProgress)), bar.FillAmount, percent.Value, hub.World.Scenes.ActiveScene.BuildIndex));
        }
        // The text is floored: 0.15 / 0.9 = 0.166… gives 16 and 0.75 / 0.9 = 0.833… gives 83. The
        // bar shows raw progress until the last row, where it jumps to 1 in the frame that
        // switches the scene.
        Assert.Equal(new[]
        {
            ("0", 0f, "0 %", 2), ("0.15", 0.15f, "16 %", 2), ("0.3", 0.3f, "33 %", 2), ("0.45", 0.45f, "50 %", 2),
            ("0.6", 0.6f, "66 %", 2), ("0.75", 0.75f, "83 %", 2), ("0.9", 1f, "100 %", scene),
        }, seen);

        hub.Frames(1);
        if (scene == 3) Assert.Equal("B6", hub.World.FindObjectOfType<BombLoadScript>()!.BobName);
        else Assert.Equal("Gun/G2", hub.World.FindObjectOfType<GunLoad>()!.GunName);
    }

    [Theory]
    [InlineData(0f, "0")]
    [InlineData(0.45f, "50")]
    [InlineData(0.8999f, "99")]
    [InlineData(0.9f, "100")]
    [InlineData(1f, "100")]       // a finished load still reads 100
    [InlineData(-0.1f, "0")]
    public void The_percentage_is_the_progress_of_the_held_load_floored(float progress, string shown) =>
        Assert.Equal(shown, SelectionScript.Percent(progress));
}
