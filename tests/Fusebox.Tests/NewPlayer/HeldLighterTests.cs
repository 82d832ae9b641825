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
        run.Press(run.ScreenOf(root.Transform.WorldPosition));
        var items = new List<DrawItem>();
        DrawListBuilder.Build(run.World, items);
        int At(Func<DrawItem, bool> f) => items.FindIndex(i => f(i));
        var body = At(i => i.Source is SpriteRenderer s && s.GameObject == root);
        var picture = At(i => i.Source is SpriteRenderer s && s.GameObject.Name == $"B{bomb}(Clone)");
        var flame = At(i => i.Source is ParticleSystem p && p.IsPlaying && p.GameObject.IsDescendantOf(root) && p.GameObject.Name == "Flame");
        Assert.True(body >= 0 && picture >= 0 && flame >= 0, $"{body} {picture} {flame}");
        Assert.True(body < picture, "the lighter's body is drawn over the bomb");
        Assert.True(picture < flame, "the bomb hides the lighter's flame");
    }
}
