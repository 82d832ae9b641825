using Fusebox.Engine;
using Fusebox.TestKit;
using Xunit;

namespace Fusebox.Tests.PanelOpening;

/// <summary>Writes what the engine calls on it, in order, into the test's journal.</summary>
public class Journaled : Script
{
    [ThreadStatic] public static List<string>? Journal;

    protected override void Awake() => Journal?.Add("Awake " + Name);
    protected override void Start() => Journal?.Add("Start " + Name);
    protected override void PrepareHidden() => Journal?.Add("PrepareHidden " + Name);
}

/// <summary>Builds a child as it is prepared hidden, or as it starts when it was not.</summary>
public sealed class ChildBuilder : Script
{
    private bool built;

    protected override void PrepareHidden() => Build();
    protected override void Start() => Build();

    private void Build()
    {
        if (built) return;
        built = true;
        var child = new GameObject("Built");
        child.AddComponent<Journaled>();
        World.Spawn(child, Transform);
    }
}

/// <summary>
/// A scene's hidden objects are prepared once as it loads, after its Awakes: what a component builds
/// then waits asleep under its hidden object and wakes with it, as if it had been built on showing.
/// </summary>
public class HiddenPrepareTests
{
    static HiddenPrepareTests() => TypeRegistry.Register(typeof(HiddenPrepareTests).Assembly);

    private const string Scene = """
        objects:
          - name: Shown
            components:
              - type: Journaled
          - name: Panel
            active: false
            children:
              - name: Inner
                components:
                  - type: Journaled
                  - type: ChildBuilder
          - name: OffOnly
            components:
              - type: Journaled
                enabled: false
        """;

    private static HeadlessRunner Load(string dir)
    {
        Directory.CreateDirectory(Path.Combine(dir, "content", "scenes"));
        File.WriteAllText(Path.Combine(dir, "content", "scenes", "build.yaml"), "scenes: [one.yaml]\n");
        File.WriteAllText(Path.Combine(dir, "content", "scenes", "one.yaml"), Scene);
        var run = new HeadlessRunner(new WorldOptions { ContentRoot = Path.Combine(dir, "content"), DataDirectory = Path.Combine(dir, "data"), Strict = true });
        run.Load(0);
        return run;
    }

    [Fact]
    public void Hidden_objects_are_prepared_once_after_the_scenes_awakes_and_what_they_build_wakes_when_shown()
    {
        Journaled.Journal = new List<string>();
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-test-" + Guid.NewGuid().ToString("N"));
        try { Prepared_and_woken(Load(dir)); }
        finally
        {
            Journaled.Journal = null;
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Prepared_and_woken(HeadlessRunner run)
    {
        var journal = Journaled.Journal!;
        // Only the hidden object's components are prepared, after every Awake of the scene; a disabled
        // component on an active object is not hidden.
        Assert.Equal(new[] { "Awake Shown", "Awake OffOnly", "PrepareHidden Inner" }, journal);
        var panel = run.World.Scenes.ActiveScene.Roots.Single(r => r.Name == "Panel");
        var inner = panel.Transform.Children.Single().GameObject;
        var built = Assert.Single(inner.Transform.Children).GameObject;
        Assert.Equal("Built", built.Name);
        Assert.False(built.ActiveInHierarchy);

        run.Frames(3);
        Assert.DoesNotContain("Awake Built", journal);
        journal.Clear();
        panel.SetActive(true);
        run.Frames(2);
        Assert.Equal(new[] { "Awake Inner", "Awake Built", "Start Inner", "Start Built" }, journal);
        // The builder's Start finds its child built.
        Assert.Single(inner.Transform.Children);
    }
}
