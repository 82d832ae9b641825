/*
 * These tests load small YAML templates from a temporary folder to pin down how children merge
 * when a family base and a member both describe them. Files holds the shared templates, each case
 * adds a Member.yaml built on Family, and With writes them out and returns a loader for that
 * folder. The loaded object is then checked for values from each layer: effect template, family
 * child and member.
 */
using Fusebox.Engine;
using Fusebox.Engine.Content;
using Fusebox.Engine.Particles;
using Xunit;

namespace Fusebox.Tests.Crackers.SparklersLooms;

/// <summary>A family base whose children are laid over effect templates of their own (the sparklers'
/// tip, sparks and embers): a member that lays keys over such a child keeps the child's template.</summary>
public class NestedBaseTests
{
    /// <summary>
    /// Writes each entry below a resources folder, creating subfolders as needed, since keys such
    /// as Fx/Sparks.yaml contain a path. The GUID keeps runs from sharing a folder.
    /// </summary>
    private static Resources With(Dictionary<string, string> files)
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-nested-" + Guid.NewGuid().ToString("N"));
        foreach (var (path, text) in files)
        {
            var full = Path.Combine(dir, "resources", path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        return Resources.Standalone(dir);
    }

    /// <summary>
    /// Fx/Red changes only the colour of Fx/Sparks, so duration 2 and rate 300 must come through
    /// its base. Family's Sparks adds a position and an Animator over Fx/Sparks, and Plain has no
    /// template, to show that nothing spills over to it.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        ["Fx/Sparks.yaml"] = """
            components:
              - type: ParticleSystem
                PlayOnAwake: false
                Settings: {Duration: 2, RateOverTime: 300, StartColor: [1, 0.8, 0.4, 1]}
            """,
        ["Fx/Red.yaml"] = """
            base: Fx/Sparks
            components:
              - type: ParticleSystem
                Settings: {StartColor: [1, 0.2, 0.2, 1]}
            """,
        ["Family.yaml"] = """
            children:
              - name: Sparks
                base: Fx/Sparks
                position: [0, 7, 0]
                components:
                  - type: Animator
              - name: Plain
            """,
    };

    /// <summary>
    /// The expected red and green tell the templates apart: (1, 0.8) comes from Fx/Sparks and (1,
    /// 0.2) from Fx/Red. The third row changes a particle setting, so the colour and duration
    /// beside it must survive.
    /// </summary>
    [Theory]
    [InlineData("components: [{type: Animator, enabled: false}]", 1f, 0.8f)]           // keeps the child's template
    [InlineData("base: Fx/Red", 1f, 0.2f)]                                              // names another
    [InlineData("components: [{type: ParticleSystem, Settings: {RateOverTime: 50}}]", 1f, 0.8f)]
    public void A_member_laying_keys_over_a_child_keeps_or_replaces_the_childs_own_template(string over, float r, float g)
    {
        // Copied so that a case's Member.yaml does not end up in the shared dictionary.
        var files = new Dictionary<string, string>(Files)
        {
            ["Member.yaml"] = $"base: Family\nchildren:\n  - name: Sparks\n    {over}\n",
        };
        var member = With(files).LoadStrict<GameObject>("Member");
        var sparks = member.GetChild(0);
        var ps = sparks.GetComponent<ParticleSystem>()!;
        // The Animator and the height of 7 come from the family's own child, so they must remain
        // even when the member names another template.
        Assert.NotNull(sparks.GetComponent<Fusebox.Engine.Animation.Animator>());
        Assert.Equal(2f, ps.Settings.Duration);
        Assert.Equal((r, g), (ps.Settings.StartColor.R, ps.Settings.StartColor.G));
        // Only the third row's text contains 50; the others keep the template's rate of 300.
        Assert.Equal(over.Contains("50") ? 50f : 300f, ps.Settings.RateOverTime);
        Assert.Equal(7f, sparks.Transform.LocalPosition.Y);
        Assert.Null(member.GetChild(1).GetComponent<ParticleSystem>());
    }
}
