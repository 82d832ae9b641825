/*
 * Builds throwaway worlds, objects and cameras in code for the engine tests, and records the calls
 * a script gets. A test takes a runner, spawns objects made by Obj into its World, runs frames and
 * compares the journal. Probes given the same Journal list write one sequence, so the order across
 * objects can be asserted.
 */
using System.Numerics;
using Fusebox.Engine;
using Fusebox.TestKit;

namespace Fusebox.Tests.Engine;

/// <summary>A world with no content, for building objects in code.</summary>
internal static class EngineFixture
{
    /// <summary>
    /// The GUID gives each runner its own folders, so tests do not see one another's data. Strict
    /// makes a script's exception stop the run instead of being logged.
    /// </summary>
    public static HeadlessRunner Runner(int? seed = 1)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-test-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        return new HeadlessRunner(new WorldOptions { ContentRoot = content, DataDirectory = Path.Combine(dir, "data"), Seed = seed, Strict = true });
    }

    /// <summary>A runner whose screen is <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static HeadlessRunner Runner(int width, int height)
    {
        var run = Runner();
        run.World.Screen.Width = width;
        run.World.Screen.Height = height;
        return run;
    }

    public static GameObject Obj(string name, params Component[] components)
    {
        var o = new GameObject(name);
        foreach (var c in components) o.AddComponent(c);
        return o;
    }

    public static GameObject Camera(World world)
    {
        // Size 5 shows y from -5 to 5; seen from z -10, the plane z 0 lies 10 in front.
        var cam = Obj("Main Camera", new Camera { OrthographicSize = 5 });
        cam.Tag = "MainCamera";
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        return world.Spawn(cam);
    }
}

/// <summary>Writes every call it gets to a shared journal, tagged with its name and the frame.</summary>
internal sealed class Probe : Script
{
    public List<string> Journal = new();
    public string Label = "";

    /// <summary>
    /// Notes -1 for an object in no world, where there is no clock to read.
    /// </summary>
    private void Note(string what) => Journal.Add($"{Label}:{what}@{(GameObject.World != null ? World.Time.Frame : -1)}");

    protected override void Awake() => Note("Awake");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void OnTriggerEnter(BoxCollider2D other) => Note("Trigger:" + other.Name);
    protected override void OnDestroy() => Note("Destroy");
    protected override void OnPointerDown() => Note("Down");
    protected override void OnPointerDrag() => Note("Drag");
    protected override void OnPointerUp() => Note("Up");
}
