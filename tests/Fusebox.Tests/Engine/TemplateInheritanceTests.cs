/*
 * Checks how a YAML template that names a base is merged with it, and how faults in such a chain
 * are reported. Each test hands a set of small files to With, which writes them to a new folder
 * and returns a Resources over it; the test then loads one of them with LoadStrict and looks at
 * the objects built. Family is the base text shared by the tests, and Faults supplies the broken
 * file sets for the last one. Nothing is mocked, so file lookup, merging, reference resolution and
 * error positions are tested together.
 */
using Fusebox.Engine;
using Fusebox.Engine.Content;
using Fusebox.Engine.Particles;
using Xunit;

namespace Fusebox.Tests.Engine;

public class TemplateInheritanceTests
{
    /// <summary>
    /// Runs once, before the first test instance or the first call of Faults, so the registry
    /// already has this assembly when any template is loaded.
    /// </summary>
    static TemplateInheritanceTests() => TypeRegistry.Register(typeof(TemplateInheritanceTests).Assembly);

    /// <summary>
    /// Keys are paths below the resources folder and values are the file texts. A key may contain a
    /// folder, as "Crackers/Family.yaml" does.
    /// </summary>
    private static Resources With(Dictionary<string, string> files)
    {
        // The new GUID gives each call its own folder, so tests running side by side cannot see
        // each other's templates of the same name.
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-inherit-" + Guid.NewGuid().ToString("N"));
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir, "resources", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return Resources.Standalone(dir);
    }

    /// <summary>
    /// Holds two colliders of one type, so a merge cannot match components by type alone, and a
    /// reference by path to a grandchild. The closing quotes set the margin that is stripped: "tag"
    /// starts in column 0 and the text has no final line break, which the rows that append to it
    /// must supply.
    /// </summary>
    private const string Family = """
        tag: B1
        position: [0, -2, 0]
        components:
          - type: SpriteRenderer
            SortingOrder: 5
          - type: BoxCollider2D
            IsTrigger: true
            Size: [1, 2]
          - type: BoxCollider2D
            Size: [3, 3]
          - type: Pointing
            Target: {ref: "Fuse/Spark"}
            Where: [1, 2, 3]
        children:
          - name: Smoke
            components:
              - type: ParticleSystem
                Settings:
                  Duration: 2
                  RateOverTime: 5
                  StartColor: [1, 1, 1, 1]
          - name: Fuse
            position: [0.1, 1.4, 0]
            children:
              - name: Spark
          - name: Old
        """;

    [Fact]
    public void A_member_is_its_base_with_its_own_keys_laid_over()
    {
        var res = With(new()
        {
            ["Crackers/Family.yaml"] = Family,
            ["B7.yaml"] = """
                base: Crackers/Family
                position: [0, -3, 0]
                components:
                  - type: BoxCollider2D
                  - type: BoxCollider2D
                    Size: [4, 4]
                  - type: BoxCollider2D
                    Offset: [0, 9]
                  - type: SpriteRenderer
                    remove: true
                  - type: Pointing
                    Where: [7, 8]
                children:
                  - name: Smoke
                    components:
                      - type: ParticleSystem
                        Settings:
                          RateOverTime: 40
                  - name: Old
                    remove: true
                  - name: Extra
                    tag: new
                  - name: Fuse
                    children:
                      - name: Spark
                        position: [0, 0.5, 0]
                """,
        });
        var b7 = res.LoadStrict<GameObject>("B7");

        // B7 has no tag of its own, so B1 can only have come from the base.
        Assert.Equal("B1", b7.Tag);
        Assert.Equal(new System.Numerics.Vector3(0, -3, 0), b7.Transform.LocalPosition);
        Assert.Null(b7.GetComponent<SpriteRenderer>());
        var boxes = b7.GetComponents<BoxCollider2D>().ToList();
        // Colliders pair up by their order within the type: the base has two and B7 lists three,
        // so the third finds no partner.
        Assert.Equal(3, boxes.Count);
        Assert.True(boxes[0].IsTrigger);                                  // untouched by an empty overlay
        Assert.Equal(new System.Numerics.Vector2(1, 2), boxes[0].Size);
        Assert.Equal(new System.Numerics.Vector2(4, 4), boxes[1].Size);   // the second over the second
        Assert.Equal(new System.Numerics.Vector2(0, 9), boxes[2].Offset); // one more is added

        // The base's order is kept and new children go last. B7 lists Extra before Fuse, yet Extra
        // comes out third.
        Assert.Equal(new[] { "Smoke", "Fuse", "Extra" }, Enumerable.Range(0, b7.ChildCount).Select(i => b7.GetChild(i).Name));
        var smoke = b7.GetChild(0).GetComponent<ParticleSystem>()!.Settings;
        Assert.Equal(40, smoke.RateOverTime);   // nested mappings merge key by key
        Assert.Equal(2, smoke.Duration);
        var fuse = b7.GetChild(1);
        // B7 mentions Fuse only to reach Spark, so Fuse keeps the base's position while Spark
        // takes the new one.
        Assert.Equal(new System.Numerics.Vector3(0.1f, 1.4f, 0), fuse.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(0, 0.5f, 0), fuse.GetChild(0).Transform.LocalPosition);

        var pointing = b7.GetComponent<Pointing>()!;
        Assert.Same(fuse.GetChild(0), pointing.Target);                  // the base's reference, on the merged tree
        // Two numbers leave Z at 0. A merge element by element would have kept the base's 3.
        Assert.Equal(new System.Numerics.Vector3(7, 8, 0), pointing.Where); // a list replaces

        // The base itself is untouched by its members.
        var family = res.LoadStrict<GameObject>("Crackers/Family");
        // Loaded from the same Resources after B7, so a merge that wrote into the base would show
        // here as a missing Old or a rate of 40.
        Assert.Equal(3, family.ChildCount);
        Assert.Equal(5, family.GetChild(0).GetComponent<ParticleSystem>()!.Settings.RateOverTime);
    }

    [Fact]
    public void Bases_chain_and_scene_objects_take_a_base_too()
    {
        var res = With(new()
        {
            ["Crackers/Family.yaml"] = Family,
            ["Crackers/Loud.yaml"] = "base: Crackers/Family\ntag: B2\n",
            ["B8.yaml"] = "base: Crackers/Loud\nscale: [2, 2, 1]\n",
        });
        var b8 = res.LoadStrict<GameObject>("B8");
        // B8 sets only a scale. Its tag comes from the nearer base, Loud, which overrides Family's
        // B1, while the three children come from Family two steps away.
        Assert.Equal("B2", b8.Tag);
        Assert.Equal(2, b8.Transform.LocalScale.X);
        Assert.Equal(3, b8.ChildCount);

        var scene = Path.Combine(res.Root, "..", "scene.yaml");
        File.WriteAllText(scene, "objects:\n  - base: Crackers/Loud\n    name: Placed\n    position: [5, 0, 0]\n");
        var roots = ContentLoader.LoadScene(scene, res);
        // The scene object's own name and position win, and the tag still arrives through the
        // chain.
        Assert.Equal("Placed", roots[0].Name);
        Assert.Equal("B2", roots[0].Tag);
        Assert.Equal(5, roots[0].Transform.LocalPosition.X);
    }

    /// <summary>
    /// Each row gives the files, the position text and part of the message. A position such as
    /// "A.yaml:3:" pins the line; "Family.yaml:" pins only the file. A removal that matches nothing
    /// is reported at the start of its list item, not at its remove key. The bogus key is indented
    /// by four, which makes it a key of the last child, Old.
    /// </summary>
    public static TheoryData<Dictionary<string, string>, string, string> Faults() => new()
    {
        // The fault's own file and line, whichever file of the chain holds it.
        { new() { ["B9.yaml"] = "tag: x\nbase: Crackers/Nowhere\n" }, "B9.yaml:2:", "no base template \"Crackers/Nowhere\"" },
        { new() { ["A.yaml"] = "base: B\n", ["B.yaml"] = "base: C\n", ["C.yaml"] = "base: A\n" }, "C.yaml:1:", "cycle: A.yaml -> B.yaml -> C.yaml -> A.yaml" },
        { new() { ["Crackers/Family.yaml"] = Family + "\n    bogus: 1\n", ["A.yaml"] = "base: Crackers/Family\n" }, "Family.yaml:", "unknown object key 'bogus'" },
        { new() { ["Crackers/Family.yaml"] = Family, ["A.yaml"] = "base: Crackers/Family\ncomponents:\n  - type: BoxCollider2D\n    Sise: [1, 1]\n" }, "A.yaml:4:", "has no field 'Sise'" },
        { new() { ["Crackers/Family.yaml"] = Family, ["A.yaml"] = "base: Crackers/Family\nchildren:\n  - name: Nope\n    remove: true\n" }, "A.yaml:3:", "the base has no child Nope" },
        { new() { ["Crackers/Family.yaml"] = Family.Replace("Fuse/Spark", "Fuse/Sparky"), ["A.yaml"] = "base: Crackers/Family\n" }, "Family.yaml:", "no object at path 'Fuse/Sparky'" },
        { Chain(10), "L8.yaml:1:", "more than 8 levels" },
    };

    /// <summary>
    /// Each file names the next as its base and the last has none. Chain(10) makes L0 to L9: L8 is
    /// eight steps from L0, so its own base is the ninth step and the fault is placed there.
    /// </summary>
    private static Dictionary<string, string> Chain(int files) =>
        Enumerable.Range(0, files).ToDictionary(i => $"L{i}.yaml", i => i == files - 1 ? "tag: end\n" : $"base: L{i + 1}\n");

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_names_its_file_and_line(Dictionary<string, string> files, string where, string message)
    {
        var res = With(files);
        // Picks the template to load, which must be the start of the chain. The first key serves
        // only the single-file row; the others name A or L0 outright, since Family is often listed
        // first.
        var first = files.Keys.First().Replace(".yaml", "");
        if (files.ContainsKey("A.yaml")) first = "A";
        if (files.ContainsKey("L0.yaml")) first = "L0";
        var ex = Assert.Throws<ContentException>(() => res.LoadStrict<GameObject>(first));
        Assert.Contains(where, ex.Message);
        Assert.Contains(message, ex.Message);
    }
}
