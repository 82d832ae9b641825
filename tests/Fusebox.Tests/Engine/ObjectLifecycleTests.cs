/*
 * Covers the life of an object from spawning to removal, together with copying, searching, the
 * transform chain and script errors. Tests of call order spawn Probe scripts that share a journal
 * and compare it after a set number of frames. Journal entries carry the frame number, counted
 * from 0, so after Frames(3) the next frame is 3. Tests of components and transforms need neither
 * a world nor frames, since they work on the object tree directly.
 */
using System.Numerics;
using Fusebox.Engine;
using Xunit;

namespace Fusebox.Tests.Engine;

public class ObjectLifecycleTests
{
    private sealed class SelfDestroyer : Script
    {
        public List<string> Journal = new();
        protected override void Awake() { Journal.Add("Awake"); Destroy(GameObject); }
        protected override void Start() => Journal.Add("Start");
        protected override void Update() => Journal.Add("Update");
    }

    /// <summary>
    /// Awake runs through the whole tree before the first Start, so a Start may rely on the rest of
    /// its tree having woken. In each phase the parent comes before its child.
    /// </summary>
    [Fact]
    public void Every_created_call_of_a_new_tree_runs_before_any_start_and_frame_calls_follow()
    {
        var run = EngineFixture.Runner();
        var journal = new List<string>();
        var root = EngineFixture.Obj("root", new Probe { Journal = journal, Label = "root" });
        var child = EngineFixture.Obj("child", new Probe { Journal = journal, Label = "child" });
        child.Transform.SetParent(root.Transform);
        run.World.Spawn(root);
        run.Frames(2);
        Assert.Equal(new[] { "root:Awake@0", "child:Awake@0", "root:Start@0", "child:Start@0", "root:Update@0", "child:Update@0", "root:Update@1", "child:Update@1" }, journal);
    }

    /// <summary>
    /// Removal waits for the end of a frame, so it is the mark left by Destroy that keeps Start and
    /// Update from running in frame 0.
    /// </summary>
    [Fact]
    public void An_object_destroyed_in_its_created_call_never_starts()
    {
        var run = EngineFixture.Runner();
        var s = new SelfDestroyer();
        var o = run.World.Spawn(EngineFixture.Obj("s", s));
        run.Frames(3);
        Assert.Equal(new[] { "Awake" }, s.Journal);
        Assert.True(o.IsRemoved);
    }

    [Fact]
    public void A_component_starts_on_its_first_enabled_active_frame_and_disabled_ones_get_no_frame_calls()
    {
        var run = EngineFixture.Runner();
        var journal = new List<string>();
        // A disabled component still gets Awake, while Start waits for the first frame in which it
        // is enabled. Frames 0 to 2 pass first, so Start and Update both come in frame 3.
        var probe = new Probe { Journal = journal, Label = "p", Enabled = false };
        var o = run.World.Spawn(EngineFixture.Obj("p", probe));
        run.Frames(3);
        Assert.Equal(new[] { "p:Awake@0" }, journal);
        probe.Enabled = true;
        run.Frames(1);
        Assert.Equal(new[] { "p:Awake@0", "p:Start@3", "p:Update@3" }, journal);

        var inactive = EngineFixture.Obj("q", new Probe { Journal = journal, Label = "q" });
        inactive.SetActive(false);
        run.World.Spawn(inactive);
        run.Frames(2);
        Assert.DoesNotContain(journal, j => j.StartsWith("q:"));
        inactive.SetActive(true);
        run.Frames(1);
        Assert.Contains("q:Awake@6", journal);
        Assert.Contains("q:Start@6", journal);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        var run = EngineFixture.Runner();
        var journal = new List<string>();
        var root = EngineFixture.Obj("root", new Probe { Journal = journal, Label = "root" });
        var child = EngineFixture.Obj("child", new Probe { Journal = journal, Label = "child" });
        child.Transform.SetParent(root.Transform);
        run.World.Spawn(root);
        run.Frames(1);
        // Called between frames 0 and 1: the mark counts at once, so frame 1 gives root no Update,
        // and OnDestroy runs for root and child within that frame.
        run.World.Destroy(root);
        Assert.False(root.IsRemoved);
        Assert.Null(run.World.Find("child"));          // marked: no longer found, nothing called
        run.Frames(1);
        Assert.True(root.IsRemoved && child.IsRemoved);
        Assert.Contains("root:Destroy@1", journal);
        Assert.Contains("child:Destroy@1", journal);
        Assert.DoesNotContain("root:Update@1", journal);
    }

    /// <summary>
    /// A frame lasts 1/60 s, so 4 s is 240 frames and 0.3 s is 18. The object outlives that many
    /// frames, 0 to 239 in the first case, and goes in the next, when the clock has reached the
    /// delay.
    /// </summary>
    [Theory]
    [InlineData(4f, 240)]
    [InlineData(0.3f, 18)]
    public void Delayed_destroy_removes_the_object_on_the_frame_its_time_has_passed(float delay, int frame)
    {
        var run = EngineFixture.Runner();
        var o = run.World.Spawn(new GameObject("fx"));
        run.World.Destroy(o, delay);
        run.Frames(frame);
        Assert.False(o.IsRemoved);
        run.Frames(1);
        Assert.True(o.IsRemoved);
    }

    /// <summary>
    /// Its fields are the cases a copy must tell apart: an object and a component inside the tree,
    /// a list, an object outside the tree, and a plain value.
    /// </summary>
    private sealed class Holder : Script
    {
        public GameObject? Target;
        public Camera? Cam;
        public List<GameObject> Many = new();
        public GameObject? Outside;
        public int Counter;
    }

    [Fact]
    public void Instantiate_copies_the_tree_names_the_root_clone_and_repoints_inner_references()
    {
        var run = EngineFixture.Runner();
        var outside = run.World.Spawn(new GameObject("outside"));
        var template = new GameObject("B7") { Tag = "B1" };
        var child = new GameObject("K");
        child.Transform.SetParent(template.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 0);
        child.AddComponent(new Camera { OrthographicSize = 3 });
        var holder = new Holder { Counter = 5, Outside = outside };
        holder.Target = child;
        holder.Cam = child.GetComponent<Camera>();
        holder.Many.Add(child);
        template.AddComponent(holder);

        // References into the template's tree must land on the matching parts of the copy, or a
        // script on the copy would act on the template. A reference to an object outside the tree
        // is kept as it is.
        var copy = run.World.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.Equal("B7(Clone)", copy.Name);
        Assert.Equal("B1", copy.Tag);
        Assert.Same(copy.GetChild(0), h.Target);
        Assert.Same(copy.GetChild(0).GetComponent<Camera>(), h.Cam);
        Assert.Same(copy.GetChild(0), h.Many[0]);
        // The list itself is a new one, so adding to the copy's list leaves the template's
        // unchanged.
        Assert.NotSame(holder.Many, h.Many);
        Assert.Same(outside, h.Outside);
        Assert.Equal(5, h.Counter);
        Assert.Equal(3, h.Cam!.OrthographicSize);
        Assert.Equal(new Vector3(1, 2, 0), copy.GetChild(0).Transform.LocalPosition);
        Assert.Null(template.World);
    }

    [Fact]
    public void Find_sees_active_objects_only_by_exact_name_tag_and_type()
    {
        var run = EngineFixture.Runner();
        var a = run.World.Spawn(new GameObject("BG") { Tag = "lighter" });
        var hidden = new GameObject("BG1");
        hidden.AddComponent(new Camera());
        // The object is in the world but inactive, so the searches by name and by type pass over
        // it until it is switched on.
        hidden.SetActive(false);
        run.World.Spawn(hidden);
        Assert.Same(a, run.World.Find("BG"));
        Assert.Null(run.World.Find("bg"));
        Assert.Null(run.World.Find("BG1"));
        Assert.Same(a, run.World.FindWithTag("lighter"));
        Assert.Null(run.World.FindObjectOfType<Camera>());
        hidden.SetActive(true);
        Assert.Same(hidden, run.World.Find("BG1"));
        Assert.NotNull(run.World.FindObjectOfType<Camera>());
        a.SetActive(false);
        Assert.Null(run.World.FindWithTag("lighter"));
    }

    [Fact]
    public void Components_are_found_on_the_object_its_children_and_its_parent()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        var leaf = new GameObject("leaf");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);
        var cam = leaf.AddComponent<Camera>();
        var probe = root.AddComponent<Probe>();
        // The searches reach two levels, from root down to leaf and back up, while GetComponent
        // looks at its own object alone.
        Assert.Same(cam, root.GetComponentInChildren<Camera>());
        Assert.Same(probe, leaf.GetComponentInParent<Probe>());
        Assert.Null(leaf.GetComponent<Probe>());
        Assert.Same(leaf, root.GetChild(0).GetChild(0));
    }

    /// <summary>
    /// The parent stands at (2, 0) and the child's offset is (1, 0): turned 90 degrees that gives
    /// (2, 1), scaled by 2 in x it gives (4, 0).
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 3f, 0f)]       // plain offset
    [InlineData(90f, 1f, 1f, 2f, 1f)]      // parent turned a quarter: local x becomes world y
    [InlineData(0f, 2f, 3f, 4f, 0f)]       // parent scale stretches the child's offset
    public void World_position_goes_through_the_parent_chain(float rot, float sx, float sy, float ex, float ey)
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(2, 0, 0);
        parent.Transform.LocalRotation = rot;
        parent.Transform.LocalScale = new Vector3(sx, sy, 1);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        var wp = child.Transform.WorldPosition;
        Assert.Equal(ex, wp.X, 4);
        Assert.Equal(ey, wp.Y, 4);
        // Setting the world position has to undo the parent's transform. In the turned case (-1,
        // 5) less (2, 0) is (-3, 5), which is (5, 3) on the parent's axes.
        child.Transform.WorldPosition = new Vector3(-1, 5, 0);
        Assert.Equal(-1, child.Transform.WorldPosition.X, 4);
        Assert.Equal(5, child.Transform.WorldPosition.Y, 4);
    }

    [Fact]
    public void Translate_moves_along_the_objects_own_axes()
    {
        var o = new GameObject("o");
        // Angles are in degrees and turn counter-clockwise. Along the parent's axes the move would
        // end at (0, 1) instead.
        o.Transform.LocalRotation = 90f;
        o.Transform.Translate(new Vector3(0, 1, 0));   // own up is world left
        Assert.Equal(-1, o.Transform.WorldPosition.X, 4);
        Assert.Equal(0, o.Transform.WorldPosition.Y, 4);
    }

    [Fact]
    public void An_exception_in_a_script_is_logged_and_the_frame_goes_on_unless_strict()
    {
        var run = EngineFixture.Runner();
        // The fixture turns Strict on, so logging has to be asked for. The good probe is spawned
        // after the thrower, and its Update shows that the frame went on.
        run.World.Strict = false;
        var journal = new List<string>();
        run.World.Spawn(EngineFixture.Obj("bad", new Thrower()));
        run.World.Spawn(EngineFixture.Obj("good", new Probe { Journal = journal, Label = "g" }));
        run.Frames(1);
        Assert.Contains("g:Update@0", journal);
        Assert.Contains(run.Errors(), l => l.Contains("Thrower on 'bad' threw in Update: InvalidOperationException: boom"));
        // Strict can be changed on a live world: the next frame throws, and the script's exception
        // arrives as a ScriptException.
        run.World.Strict = true;
        Assert.Throws<ScriptException>(() => run.Frames(1));
    }

    private sealed class Thrower : Script
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
