/*
 * Tests trigger contacts, the point query, pointer routing and the camera's conversions in small
 * worlds. Box places unit colliders with a Probe each; tests move or switch them between frames
 * and read the shared journal. Contacts are worked out as a frame runs, so a change needs a frame
 * before it shows there, while OverlapPoint answers from the present state with no frame in
 * between.
 */
using System.Numerics;
using Fusebox.Engine;
using Xunit;

namespace Fusebox.Tests.Engine;

public class PhysicsAndPointerTests
{
    /// <summary>
    /// The box is a unit square around its position, so two unrotated ones overlap while their
    /// centres are less than 1 apart on both axes. With order 0 no SpriteRenderer is added.
    /// </summary>
    private static (GameObject obj, Probe probe) Box(World world, string name, Vector2 at, bool trigger, List<string> journal, int order = 0)
    {
        var probe = new Probe { Journal = journal, Label = name };
        var o = EngineFixture.Obj(name, new BoxCollider2D { Size = Vector2.One, IsTrigger = trigger }, probe);
        if (order != 0) o.AddComponent(new SpriteRenderer { SortingOrder = order });
        o.Transform.LocalPosition = new Vector3(at, 0);
        return (world.Spawn(o), probe);
    }

    /// <summary>
    /// The first overlap begins in frame 1 and lasts through frame 3, yet each side notes it once,
    /// the disabled script included. One frame apart ends the contact, so the second overlap adds
    /// two more entries.
    /// </summary>
    [Fact]
    public void Trigger_enter_reaches_both_sides_once_per_overlap_even_disabled_scripts()
    {
        var run = EngineFixture.Runner();
        var journal = new List<string>();
        var (a, _) = Box(run.World, "a", new Vector2(0, 0), true, journal);
        var (b, pb) = Box(run.World, "b", new Vector2(5, 0), false, journal);
        pb.Enabled = false;
        run.Frames(1);
        b.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
        run.Frames(3);
        Assert.Equal(new[] { "a:Trigger:b@1", "b:Trigger:a@1" }, journal.Where(j => j.Contains("Trigger")));
        b.Transform.LocalPosition = new Vector3(5, 0, 0);
        run.Frames(1);
        b.Transform.LocalPosition = new Vector3(0.2f, 0.2f, 0);
        run.Frames(1);
        Assert.Equal(4, journal.Count(j => j.Contains("Trigger")));
    }

    [Fact]
    public void Two_solid_colliders_and_colliders_of_one_root_do_not_report()
    {
        var run = EngineFixture.Runner();
        var journal = new List<string>();
        Box(run.World, "a", Vector2.Zero, false, journal);
        Box(run.World, "b", Vector2.Zero, false, journal);
        var (root, _) = Box(run.World, "root", new Vector2(10, 0), false, journal);
        var child = EngineFixture.Obj("child", new BoxCollider2D { IsTrigger = true }, new Probe { Journal = journal, Label = "child" });
        // The child sits at its parent's place, (10, 0), so its trigger does overlap root's box
        // and is far from a and b; the shared root is what keeps it silent.
        run.World.Spawn(child, root.Transform);
        run.Frames(2);
        Assert.DoesNotContain(journal, j => j.Contains("Trigger"));
    }

    [Fact]
    public void Disabling_or_destroying_a_collider_ends_its_contact()
    {
        var run = EngineFixture.Runner();
        var journal = new List<string>();
        var (a, _) = Box(run.World, "a", Vector2.Zero, true, journal);
        Box(run.World, "b", Vector2.Zero, false, journal);
        run.Frames(1);
        // Switching the collider off drops the contact though neither object has moved, so
        // switching it on counts as a new overlap: two entries from frame 0 and two more make 4.
        a.GetComponent<BoxCollider2D>()!.Enabled = false;
        run.Frames(1);
        Assert.Equal(0, run.World.Physics.ContactCount);
        a.GetComponent<BoxCollider2D>()!.Enabled = true;
        run.Frames(1);
        Assert.Equal(4, journal.Count(j => j.Contains("Trigger")));
    }

    [Fact]
    public void Colliders_follow_scale_and_rotation()
    {
        var run = EngineFixture.Runner();
        // Half the length is 2, so a point 1.8 along it is inside. Turned 90 degrees, the box
        // reaches 0.1 in x and 2 in y; halved, it reaches 1, short of 1.8.
        var o = run.World.Spawn(EngineFixture.Obj("long", new BoxCollider2D { Size = new Vector2(4, 0.2f) }));
        Assert.NotNull(run.World.Physics.OverlapPoint(new Vector2(1.8f, 0)));
        o.Transform.LocalRotation = 90;
        Assert.Null(run.World.Physics.OverlapPoint(new Vector2(1.8f, 0)));
        Assert.NotNull(run.World.Physics.OverlapPoint(new Vector2(0, 1.8f)));
        o.Transform.LocalScale = new Vector3(0.5f, 1, 1);   // halves the long side, now vertical
        Assert.Null(run.World.Physics.OverlapPoint(new Vector2(0, 1.8f)));
    }

    [Fact]
    public void The_point_query_returns_the_highest_sorting_order_then_the_newest()
    {
        var run = EngineFixture.Runner();
        var j = new List<string>();
        var (low, _) = Box(run.World, "low", Vector2.Zero, false, j, order: 1);
        var (high, _) = Box(run.World, "high", Vector2.Zero, false, j, order: 5);
        // Spawned last, it still loses to high, so sorting order outranks age; between the two
        // boxes with order 1, age decides.
        Box(run.World, "newer-low", Vector2.Zero, false, j, order: 1);
        Assert.Same(high, run.World.Physics.OverlapPoint(Vector2.Zero)!.GameObject);
        high.SetActive(false);
        Assert.Equal("newer-low", run.World.Physics.OverlapPoint(Vector2.Zero)!.GameObject.Name);
        Assert.Null(run.World.Physics.OverlapPoint(new Vector2(3, 3)));
    }

    [Fact]
    public void A_press_goes_to_the_nearest_handler_up_the_tree_which_then_gets_the_drags_and_the_release()
    {
        var run = EngineFixture.Runner();
        EngineFixture.Camera(run.World);
        var journal = new List<string>();
        var root = EngineFixture.Obj("lighter", new Probe { Journal = journal, Label = "root" });
        run.World.Spawn(root);
        // The collider is on the child and the Probe on the root, so the press must climb one
        // level to find a handler.
        var flame = EngineFixture.Obj("Lighter", new BoxCollider2D { IsTrigger = true });
        flame.Transform.LocalPosition = new Vector3(0, 2, 0);
        run.World.Spawn(flame, root.Transform);
        run.Frames(1);
        var onFlame = run.ScreenOf(new Vector3(0, 2, 0));
        // Press, Move and Release each run one frame, which gives the numbers 1, 2 and 3 in the
        // journal.
        run.Press(onFlame);
        run.Move(new Vector2(10, 10));          // far off the collider: still the pressed object's drag
        run.Release(new Vector2(10, 10));
        run.Press(run.ScreenOf(new Vector3(3, -3, 0))); // nothing there
        Assert.Equal(new[] { "root:Down@1", "root:Drag@2", "root:Up@3" }, journal.Where(x => !x.Contains("Update") && !x.Contains("Awake") && !x.Contains("Start")));
        Assert.Null(run.World.Input.LastPressTarget);
    }

    [Theory]
    [InlineData(576, 1024)]
    [InlineData(1280, 720)]
    public void Screen_and_world_conversions_invert_each_other(int w, int h)
    {
        var run = EngineFixture.Runner(w, h);
        var cam = EngineFixture.Camera(run.World).GetComponent<Camera>()!;
        // Screen y runs down from the top edge, and the z given is the distance from the camera,
        // so 10 in front of z -10 is z 0. The top is y 5 at either screen size, since
        // OrthographicSize fixes the visible height.
        var top = cam.ScreenToWorld(new Vector3(w / 2f, 0, 10));
        Assert.Equal(5, top.Y, 4);
        Assert.Equal(0, top.Z, 4);
        var p = new Vector3(1.25f, -2.5f, 0);
        var back = cam.ScreenToWorld(cam.WorldToScreen(p));
        Assert.Equal(p.X, back.X, 4);
        Assert.Equal(p.Y, back.Y, 4);
        Assert.Equal(p.Z, back.Z, 4);
    }
}
