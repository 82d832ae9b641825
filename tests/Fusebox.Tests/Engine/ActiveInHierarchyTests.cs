using Fusebox.Engine;
using Xunit;

namespace Fusebox.Tests.Engine;

/// <summary>
/// An object's active-in-hierarchy flag is kept rather than walked up the tree each time it is asked;
/// whatever the tree goes through, it must read as the definition says: its own flag and every
/// ancestor's.
/// </summary>
public class ActiveInHierarchyTests
{
    private static bool Defined(GameObject o) =>
        o.ActiveSelf && (o.Transform.Parent == null || Defined(o.Transform.Parent.GameObject));

    private sealed class Enables : Script
    {
        // Not a field a copy takes over: each copy counts its own calls.
        private int net;
        public int Net => net;
        protected override void OnEnable() => net++;
        protected override void OnDisable() => net--;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_kept_flag_follows_every_change_of_flags_parents_and_copies(int seed)
    {
        var run = EngineFixture.Runner();
        var rng = new Random(seed);
        var live = new List<GameObject>();
        // Half in the world, half loose (a loose tree's flag is asked too: a template's copy starts from it).
        for (var i = 0; i < 12; i++)
        {
            var o = EngineFixture.Obj("o" + i, new Enables());
            if (rng.Next(3) == 0) o.SetActive(false);
            live.Add(i % 2 == 0 ? run.World.Spawn(o) : o);
        }

        for (var step = 0; step < 600; step++)
        {
            var o = live[rng.Next(live.Count)];
            var other = live[rng.Next(live.Count)];
            switch (rng.Next(5))
            {
                case 0:
                case 1:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 2:
                    // Only within one world or among loose objects, never under its own descendant.
                    if (o.World != other.World || IsUnder(other, o)) break;
                    o.Transform.SetParent(rng.Next(4) == 0 ? null : other.Transform);
                    break;
                case 3:
                    if (o.World == null || live.Count > 40) break;
                    live.Add(run.World.Instantiate(other, rng.Next(2) == 0 ? o.Transform : null));
                    break;
                case 4:
                    if (o.World == null || live.Count < 6) break;
                    run.World.Destroy(o);
                    run.Frames(1);
                    live.RemoveAll(x => x.IsRemoved);
                    break;
            }
            foreach (var x in live)
            {
                foreach (var y in x.SelfAndDescendants())
                {
                    Assert.True(Defined(y) == y.ActiveInHierarchy, $"step {step}: '{y.Name}' reads {y.ActiveInHierarchy}");
                    // What the scripts were told agrees with it: enabled once while active in a world.
                    if (y.World != null && !y.IsDestroyed)
                        Assert.Equal(y.ActiveInHierarchy ? 1 : 0, y.GetComponent<Enables>()!.Net);
                }
            }
        }
    }

    private static bool IsUnder(GameObject o, GameObject ancestor)
    {
        for (var t = o.Transform; t != null; t = t.Parent!)
            if (t == ancestor.Transform) return true;
        return false;
    }
}
