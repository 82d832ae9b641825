using System.Numerics;
using Fusebox.Engine;
using Fusebox.TestKit;
using Fusebox.Game;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Crackers.SparklersLooms;

/// <summary>Plays a cracker of these families in the real play scene on the real content.</summary>
internal static class BurnerKit
{
    public static HeadlessRunner Play(string bomb, int seed = 1, bool music = true, string theme = "1")
    {
        var run = GameFixture.Run(() =>
        {
            GlobalValue.SelBomb = bomb;
            GlobalValue.IsMusic = music;
            GlobalValue.SelTheme = theme;
        }, seed);
        run.Load(3);
        run.Frames(2);
        return run;
    }

    /// <summary>Carries the lighter by its flame onto the cracker, as a player would, and returns
    /// the frame of the contact (the first frame whose trigger phase saw the flame on the cracker).</summary>
    public static long DragOnto(HeadlessRunner run, GameObject cracker, Func<bool> lit)
    {
        var from = run.ScreenOf(run.Get("Lighter"));
        var to = run.ScreenOf(cracker);
        run.World.Input.QueuePointer(PointerAction.Press, from.X, from.Y);
        run.Frames();
        for (var i = 1; i <= 30; i++)
        {
            var p = Vector2.Lerp(from, to, i / 30f);
            run.World.Input.QueuePointer(PointerAction.Move, p.X, p.Y);
            if (i == 30) run.World.Input.QueuePointer(PointerAction.Release, p.X, p.Y);
            run.Frames();
            if (lit()) return run.Frame;
        }
        throw new InvalidOperationException("the flame never reached the cracker");
    }

    /// <summary>Puts the lighter's flame right on the cracker's collider (the contact happens on the next frame).</summary>
    public static void PlaceFlameOn(HeadlessRunner run, GameObject cracker)
    {
        var lighter = run.World.FindWithTag("lighter")!;
        var flame = lighter.Transform.Find("Lighter")!;
        var box = cracker.GetComponent<BoxCollider2D>()!;
        var centre = cracker.Transform.TransformPoint(new Vector3(box.Offset, 0));
        lighter.Transform.WorldPosition += centre - flame.WorldPosition;
    }

    public static void MoveLighterAway(HeadlessRunner run)
    {
        var lighter = run.World.FindWithTag("lighter")!;
        lighter.Transform.WorldPosition = new Vector3(2.4f, 4.2f, lighter.Transform.WorldPosition.Z);
    }

    /// <summary>Steps until the result flag is set and returns that frame.</summary>
    public static long ResultFrame(HeadlessRunner run, int maxFrames = 2400)
    {
        Assert.True(run.Until(() => UiManager.isResult, maxFrames), "the result was never asked for");
        return run.Frame;
    }
}
