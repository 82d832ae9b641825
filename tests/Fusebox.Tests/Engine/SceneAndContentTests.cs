/*
 * Writes small YAML content trees to a temporary folder and checks what the engine builds from
 * them: scenes, references, resources, scene changes and errors. WithContent lays out the files
 * and returns a strict runner on them, and Load takes a scene by its place in scenes/build.yaml.
 * The YAML names component types by class name, so the test assembly has to be registered before
 * the first load, which the static constructor does.
 */
using Fusebox.Engine;
using Fusebox.Engine.Content;
using Fusebox.TestKit;
using Xunit;

namespace Fusebox.Tests.Engine;

/// <summary>Marks itself to survive scene loads, as the music player and the host receiver do.</summary>
public sealed class Keeper : Script
{
    public int Value;
    protected override void Awake() => World.DontDestroyOnLoad(GameObject);
}

/// <summary>
/// Its fields take the kinds of value TwoScenes writes: references to an object and to a component,
/// a list, a resource, a vector, a colour and a named layer.
/// </summary>
public sealed class Pointing : Script
{
    public GameObject? Target;
    public Camera? Cam;
    public List<GameObject> Items = new();
    public GameObject? Template;
    public System.Numerics.Vector3 Where;
    public Color Tint;
    public Fusebox.Engine.UI.CanvasLayer Layer;
}

public class SceneAndContentTests
{
    static SceneAndContentTests() => TypeRegistry.Register(typeof(SceneAndContentTests).Assembly);

    /// <summary>
    /// Keys are paths under the content folder, and missing folders are made on the way. Each call
    /// gets a fresh folder, so runners do not share files.
    /// </summary>
    private static HeadlessRunner WithContent(Dictionary<string, string> files)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-test-" + Guid.NewGuid().ToString("N"));
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir, "content", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return new HeadlessRunner(new WorldOptions { ContentRoot = Path.Combine(dir, "content"), DataDirectory = Path.Combine(dir, "data"), Strict = true });
    }

    /// <summary>
    /// build.yaml numbers the scenes: first is 0, second is 1. Both hold a Keep, so going from one
    /// to the other shows what becomes of a survivor when the new scene has an object of the same
    /// name.
    /// </summary>
    private static readonly Dictionary<string, string> TwoScenes = new()
    {
        ["scenes/build.yaml"] = "scenes: [first.yaml, second.yaml]\n",
        ["scenes/first.yaml"] = """
            objects:
              - name: Keep
                components:
                  - type: Keeper
                    Value: 7
              - name: Gone
              - name: Holder
                position: [1, 2]
                components:
                  - type: Pointing
                    Target: {ref: "Holder/Inner"}
                    Cam: {ref: "Holder/Inner"}
                    Items: [{ref: Gone}, {ref: Keep}]
                    Template: {res: "Fx/Spark"}
                    Where: [1.5, -2.3, 0]
                    Tint: "#FF8000"
                    Layer: Background
                children:
                  - name: Inner
                    active: false
                    components:
                      - type: Camera
                        OrthographicSize: 4
            """,
        ["scenes/second.yaml"] = "objects:\n  - name: Fresh\n  - name: Keep\n    components: [{type: Keeper, Value: 1}]\n",
        ["resources/Fx/Spark.yaml"] = "name: ignored\ntag: fx\nchildren:\n  - name: Core\n",
    };

    [Fact]
    public void A_scene_file_builds_objects_fields_references_and_resources()
    {
        var run = WithContent(TwoScenes);
        run.Load(0);
        var p = run.Get("Holder").GetComponent<Pointing>()!;
        var inner = run.Get("Holder").GetChild(0);
        // The same path yields the object itself for a GameObject field and that object's
        // component for a Camera field, even though Inner is inactive.
        Assert.Same(inner, p.Target);
        Assert.Same(inner.GetComponent<Camera>(), p.Cam);
        Assert.Equal(4, p.Cam!.OrthographicSize);
        Assert.Equal(new[] { run.Get("Gone"), run.Get("Keep") }, p.Items);   // references between roots point at the live copies
        // The name comes from the resource's path, not from the name key in its file, which says
        // "ignored".
        Assert.Equal("Spark", p.Template!.Name);
        Assert.Equal("fx", p.Template.Tag);
        Assert.Equal(new System.Numerics.Vector3(1.5f, -2.3f, 0), p.Where);
        Assert.Equal(Color.FromBytes(255, 128, 0), p.Tint);
        Assert.Equal(Fusebox.Engine.UI.CanvasLayer.Background, p.Layer);
        Assert.False(inner.ActiveSelf);
        Assert.Equal("Spark(Clone)", run.World.Instantiate(p.Template).Name);
    }

    [Fact]
    public void A_scene_change_keeps_only_the_survivors_and_the_last_load_request_wins()
    {
        var run = WithContent(TwoScenes);
        run.Load(0);
        var keep = run.Get("Keep");
        run.Frames(1);
        run.World.Scenes.LoadScene(0);
        run.World.Scenes.LoadScene(1);          // the last request of a frame wins
        run.Frames(1);
        Assert.Equal(1, run.World.Scenes.ActiveScene.BuildIndex);
        Assert.Null(run.Find("Gone"));
        Assert.NotNull(run.Find("Fresh"));
        Assert.False(keep.IsRemoved);
        // The survivor is listed ahead of the Keep that second.yaml creates; the two are not
        // merged, so the count is 2.
        Assert.Same(keep, run.World.AllObjects().First(o => o.Name == "Keep"));
        Assert.Equal(2, run.World.AllObjects().Count(o => o.Name == "Keep"));
    }

    [Fact]
    public void A_background_load_rises_to_exactly_point_nine_and_waits_for_activation()
    {
        var run = WithContent(TwoScenes);
        run.Load(0);
        var load = run.World.Scenes.LoadSceneAsync(1)!;
        load.AllowSceneActivation = false;
        var seen = new List<float>();
        // Progress is noted before each frame runs, so seen[0] is the value before the load has
        // advanced.
        for (var i = 0; i < 12; i++) { seen.Add(load.Progress); run.Frames(1); }
        Assert.Equal(0f, seen[0]);
        // Pairs each sample with the next one, so a single step back fails the test.
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(0.9f, load.Progress);
        Assert.Contains(0.45f, seen);
        Assert.Null(run.Find("Fresh"));
        // While activation is held back the new scene's objects cannot be found; allowing it lets
        // the next frame finish the load.
        load.AllowSceneActivation = true;
        run.Frames(1);
        Assert.True(load.IsDone);
        Assert.NotNull(run.Find("Fresh"));
    }

    [Theory]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: NoSuchType\n", 4, "unknown component type 'NoSuchType'")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Camera\n        Nope: 1\n", 5, "Camera has no field 'Nope'")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Pointing\n        Target: {ref: Missing}\n", 5, "no object at path 'Missing'")]
    [InlineData("objects:\n  - name: A\n    components:\n      - type: Camera\n        OrthographicSize: big\n", 5, "'big' is not a number")]
    [InlineData("objects:\n  - name: A\n    colour: red\n", 3, "unknown object key 'colour'")]
    public void Bad_content_is_an_error_naming_file_and_line(string scene, int line, string message)
    {
        var run = WithContent(new() { ["scenes/build.yaml"] = "scenes: [bad.yaml]\n", ["scenes/bad.yaml"] = scene });
        var ex = Assert.Throws<ContentException>(() => run.Load(0));
        Assert.Contains($"bad.yaml:{line}:", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void A_missing_resource_logs_its_path_and_gives_null()
    {
        var run = WithContent(TwoScenes);
        // The runner is strict, yet a missing resource is logged rather than thrown, so callers
        // have to expect null.
        Assert.Null(run.World.Resources.Load<GameObject>("Partycle/part_B99"));
        Assert.Contains(run.Errors(), l => l.Contains("\"Partycle/part_B99\""));
        // Loading one path twice gives the same object, so a change made to it shows up in later
        // loads.
        Assert.Same(run.World.Resources.Load<GameObject>("Fx/Spark"), run.World.Resources.Load<GameObject>("Fx/Spark"));
    }
}
