using Fusebox.Engine;
using Fusebox.Tests.Engine;
using Xunit;

namespace Fusebox.Tests.Garbage;

/// <summary>The walk over the world's objects: pre-order, inactive and destroyed objects left out unless
/// asked, safe when a script changes the tree during it, and free of garbage, nested walks included.</summary>
public sealed class ObjectWalkTests
{
    // a (b (c), d(inactive) (e)), f
    private static (World World, GameObject A, GameObject D) Tree()
    {
        var run = EngineFixture.Runner();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        var d = new GameObject("d");
        var e = new GameObject("e");
        c.Transform.SetParent(b.Transform);
        b.Transform.SetParent(a.Transform);
        e.Transform.SetParent(d.Transform);
        d.Transform.SetParent(a.Transform);
        d.SetActive(false);
        run.World.Spawn(a);
        run.World.Spawn(new GameObject("f"));
        return (run.World, a, d);
    }

    private static string Names(IEnumerable<GameObject> walk) => string.Join(",", walk.Select(o => o.Name));

    [Theory]
    [InlineData(false, "a,b,c,f")]
    [InlineData(true, "a,b,c,d,e,f")]
    public void The_world_is_walked_depth_first_in_order(bool includeInactive, string expected)
    {
        var (world, _, _) = Tree();
        Assert.Equal(expected, Names(world.AllObjects(includeInactive)));
    }

    [Fact]
    public void A_tree_is_walked_whole_and_a_destroyed_object_leaves_the_world_walk()
    {
        var (world, a, d) = Tree();
        Assert.Equal("a,b,c,d,e", Names(a.SelfAndDescendants()));
        world.Destroy(a.GetChild(0));
        Assert.Equal("a,d,e,f", Names(world.AllObjects(includeInactive: true)));
    }

    [Fact]
    public void Changing_the_tree_during_a_walk_never_throws_and_what_is_added_ahead_is_seen()
    {
        var (world, a, d) = Tree();
        var seen = new List<string>();
        foreach (var o in world.AllObjects())
        {
            seen.Add(o.Name);
            if (o.Name == "b") new GameObject("late").Transform.SetParent(world.Find("f")!.Transform);
            if (o.Name == "c") o.Transform.SetParent(null);   // moved out of the part being walked
        }
        Assert.Equal("a,b,c,f,late", string.Join(",", seen));
    }

    [Fact]
    public void Walks_allocate_nothing_nested_or_not()
    {
        var (world, a, _) = Tree();
        for (var warm = 0; warm < 2; warm++) Count(world, a);
        // The fewest bytes of a few walks: garbage of the walk itself shows in every one, while the
        // runtime's one-off work on this thread (a method compiled again at a higher tier) does not.
        var least = long.MaxValue;
        var n = 0;
        for (var attempt = 0; attempt < 5 && least > 0; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            n = Count(world, a);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
        Assert.Equal(4 * 5 + 4, n);
    }

    // Every active object, and for each a nested walk of a's tree (as a Find inside a loop would).
    private static int Count(World world, GameObject a)
    {
        var n = 0;
        foreach (var o in world.AllObjects())
        {
            n++;
            foreach (var _ in a.SelfAndDescendants()) n++;
        }
        return n;
    }
}
