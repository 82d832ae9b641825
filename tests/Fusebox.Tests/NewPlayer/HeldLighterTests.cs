/*
 * Checks how the lighter is held: what it is drawn in front of, and where the pointer can take it.
 * Both classes start the game with a chosen bomb and lighter, load the bomb scene and work out
 * world positions from the lighter's colliders. The first presses on the grip and compares places
 * in the draw list; the second only asks the input's hit test and never presses.
 */
using Fusebox.Engine;
using Fusebox.Engine.Particles;
using Fusebox.Engine.Rendering;
using Fusebox.Game;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.NewPlayer;

[Collection("GameState")]
public class HeldLighterTests
{
    [Theory]
    [InlineData("1", 1)]
    [InlineData("6", 4)]
    public void A_held_lighter_goes_behind_a_ground_bomb_and_its_flame_in_front(string bomb, int lighter)
    {
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = bomb; GlobalValue.SelLighter = lighter; });
        run.Load(3);
        run.Frames(2);
        var root = run.World.FindWithTag("lighter")!;
        var grip = root.GetComponent<BoxCollider2D>()!;
        var scale = root.Transform.LossyScale;
        // The collider offset is in the lighter's own units, so it is scaled before being added to
        // the world position. The press is not released, so the lighter is still held when the
        // list is built.
        run.Press(run.ScreenOf(root.Transform.WorldPosition + new System.Numerics.Vector3(grip.Offset.X * scale.X, grip.Offset.Y * scale.Y, 0)));
        var items = new List<DrawItem>();
        DrawListBuilder.Build(run.World, items);
        // The place in the list is the drawing order, later items covering earlier ones. A missing
        // item gives -1, which would pass the order checks below, hence the separate test for it.
        int At(Func<DrawItem, bool> f) => items.FindIndex(i => f(i));
        var body = At(i => i.Source is SpriteRenderer s && s.GameObject == root);
        var picture = At(i => i.Source is SpriteRenderer s && s.GameObject.Name == $"B{bomb}(Clone)");
        // Only a playing system counts, and only one below this lighter, so another object called
        // Flame cannot match.
        var flame = At(i => i.Source is ParticleSystem p && p.IsPlaying && p.GameObject.IsDescendantOf(root) && p.GameObject.Name == "Flame");
        Assert.True(body >= 0 && picture >= 0 && flame >= 0, $"{body} {picture} {flame}");
        Assert.True(body < picture, "the lighter's body is drawn over the bomb");
        Assert.True(picture < flame, "the bomb hides the lighter's flame");
    }
}

[Collection("GameState")]
public class LighterGripTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_lighter_is_taken_by_its_grip_below_the_flame_and_the_flame_stays_clear_of_the_hand(int lighter)
    {
        var run = GameFixture.Run(() => { GlobalValue.SelBomb = "1"; GlobalValue.SelLighter = lighter; });
        run.Load(3);
        run.Frames(2);
        var root = run.World.FindWithTag("lighter")!;
        var grip = root.GetComponent<BoxCollider2D>()!;
        var flame = root.Transform.Find("Lighter")!.GameObject;
        var scale = root.Transform.LossyScale;
        // Top edge of the grip: centre offset plus half the height, scaled. With offset -1, height
        // 1 and scale 2 it lies 1 below the root.
        var gripTop = root.Transform.WorldPosition.Y + (grip.Offset.Y + grip.Size.Y / 2) * scale.Y;
        var flameAt = flame.Transform.WorldPosition;
        var flameBox = flame.GetComponent<BoxCollider2D>()!;
        var flameBottom = flameAt.Y + (flameBox.Offset.Y - flameBox.Size.Y / 2) * scale.Y;
        Assert.True(flameBottom - gripTop > 0.1f, $"the grip reaches up to the flame ({gripTop} vs {flameBottom})");

        // Between the grip and the flame the lighter is not taken.
        var between = new System.Numerics.Vector3(root.Transform.WorldPosition.X + grip.Offset.X * scale.X, (gripTop + flameBottom) / 2, 0);
        // The point is halfway across the gap, which the check above has shown to be more than 0.1
        // high.
        Assert.Null(run.World.Input.HitTest(run.ScreenOf(between)));
        // At the grip it is, and the flame stands well above the pointer.
        var hold = new System.Numerics.Vector3(between.X, root.Transform.WorldPosition.Y + grip.Offset.Y * scale.Y, 0);
        // The same X as before, so only the height decides between a miss and a hit.
        Assert.Equal(root, run.World.Input.HitTest(run.ScreenOf(hold))?.GameObject);
        Assert.True(flameAt.Y - hold.Y > 0.6f);
    }
}
