using Fusebox.Engine;
using Fusebox.Engine.Rendering;
using Fusebox.Tests.Engine;
using Xunit;

namespace Fusebox.Tests.BurstFrame;

/// <summary>The draw list's world part in painter's order, by sorting order and then the order the objects
/// were found in, whatever the lengths and arrangements the sort meets (its short and merged paths).</summary>
public sealed class DrawOrderTests
{
    public static TheoryData<int, string> Lists => new()
    {
        { 3, "shuffled" },
        { 16, "descending" },
        { 17, "descending" },
        { 40, "shuffled" },
        { 100, "few orders" },
        { 333, "shuffled" },
        { 700, "descending" },   // past the working lists' first size
        { 64, "ascending" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Sprites_come_by_sorting_order_then_as_found(int count, string arrangement)
    {
        var run = EngineFixture.Runner();
        var random = new Random(count);
        var sprite = new Sprite("dot");
        var expected = new List<(int Order, int Found, SpriteRenderer Renderer)>();
        for (var i = 0; i < count; i++)
        {
            var order = arrangement switch
            {
                "descending" => count - i,
                "ascending" => i,
                "few orders" => random.Next(3),
                _ => random.Next(-50, 50),
            };
            var renderer = new SpriteRenderer { Sprite = sprite, SortingOrder = order };
            run.World.Spawn(EngineFixture.Obj("s" + i, renderer));
            expected.Add((order, i, renderer));
        }
        var items = new List<DrawItem>();
        DrawListBuilder.Build(run.World, items);
        Assert.Equal(expected.OrderBy(e => e.Order).ThenBy(e => e.Found).Select(e => (Component)e.Renderer),
            items.Where(x => x.Kind == DrawKind.Sprite).Select(x => x.Source));
    }
}
