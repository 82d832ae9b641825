using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Rendering;
using Fusebox.Game;
using Fusebox.TestKit;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.NewPlayer;

/// <summary>The first-play hint: shown until the first cracker is lit, then never again.</summary>
[Collection("GameState")]
public class DragHintTests
{
    private static HeadlessRunner Play(string data, string bomb = "1")
    {
        GameState.RegisterScripts();
        GameState.ResetForNewRun();
        GlobalValue.SelBomb = bomb;
        var run = new HeadlessRunner(new WorldOptions { ContentRoot = ContentPaths.FindContentRoot(), DataDirectory = data, Seed = 1, Strict = true });
        run.Load(3);
        return run;
    }

    private static bool HandDrawn(HeadlessRunner run)
    {
        var items = new List<DrawItem>();
        DrawListBuilder.Build(run.World, items);
        return items.Any(i => i.Source is SpriteRenderer { GameObject.Name: "DragHint" } sr && sr.Color.A > 0);
    }

    [Fact]
    public void A_fresh_install_shows_the_hand_carrying_the_flame_to_the_fuse_until_the_first_light_then_never_again()
    {
        var data = Path.Combine(Path.GetTempPath(), "fusebox-hint-" + Guid.NewGuid().ToString("N"));
        var run = Play(data);
        run.Frames(2);
        var hint = run.Get("DragHint");
        var lighter = run.World.FindWithTag("lighter")!;
        var fuse = run.Get("B1(Clone)").Transform.Find("Fuse")!.WorldPosition;
        var flame = lighter.Transform.Find("Lighter")!.WorldPosition;
        var positions = new List<Vector3>();
        var shown = 0;
        for (var f = 0; f < 300; f++)                       // more than two loops
        {
            run.Frames(1);
            positions.Add(hint.Transform.WorldPosition);
            if (HandDrawn(run)) shown++;
        }
        Assert.InRange(shown, 100, 290);                     // it fades out and in between loops
        // It carries the lighter's flame onto the fuse: its path starts at the lighter and ends where
        // the flame would meet the fuse.
        var farthest = positions.MaxBy(p => Vector3.Distance(p, positions[0]));
        Assert.True(Vector3.Distance(farthest - positions[0], fuse - flame) < 0.05f, $"{farthest - positions[0]} vs {fuse - flame}");
        Assert.True(positions.Count(p => Vector3.Distance(p, positions[0]) < 1e-3f) > 10, "it never went back to the start");

        // The hint takes no pointer: the drag lights the bomb as it would without it.
        run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(run.Get("B1(Clone)")));
        Assert.True(run.Until(() => lighter.IsRemoved, 10));
        run.Frames(1);
        Assert.Null(run.Find("DragHint"));
        Assert.False(HandDrawn(run));
        Assert.Equal(1, run.World.Store.GetInt(DragHint.Key, 0));

        var again = Play(data, "3");
        Assert.False(HandDrawn(again));                      // not even on the first frame
        again.Frames(120);
        Assert.False(HandDrawn(again));
        Assert.Empty(again.Errors());
    }
}
