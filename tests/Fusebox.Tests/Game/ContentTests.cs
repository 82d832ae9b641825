/*
 * Loads the real content: each yaml template under resources by its path, then each scene by its
 * build index for sixty frames. Templates finds the paths on disk, so a new template is tested
 * without a change here.
 */
using Fusebox.Engine;
using Fusebox.Engine.Content;
using Fusebox.Game;
using Xunit;

namespace Fusebox.Tests.Game;

public class ContentTests
{
    public static IEnumerable<object[]> Templates()
    {
        var root = Path.Combine(ContentPaths.FindContentRoot(), "resources");
        // Cutting five characters removes ".yaml", and the slashes are made the same on each
        // system: Partycle\part_B4.yaml becomes Partycle/part_B4, the form in which templates are
        // named.
        return Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".sound.yaml") && !f.EndsWith(".anim.yaml"))
            .Select(f => new object[] { Path.GetRelativePath(root, f)[..^5].Replace('\\', '/') });
    }

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_template_loads_with_its_fields_references_and_effects_valid(string path)
    {
        GameState.RegisterScripts();
        var res = Resources.Standalone(ContentPaths.FindContentRoot());
        var template = res.LoadStrict<GameObject>(path);
        foreach (var ps in template.GetComponentsInChildren<Fusebox.Engine.Particles.ParticleSystem>(includeInactive: true))
            Assert.Empty(ps.Settings.Validate());
    }

    [Fact]
    public void Every_scene_of_the_build_table_loads_and_runs_a_second()
    {
        var run = GameFixture.Run(() => GlobalValue.SelBomb = "1");
        // The fixture starts strict; here errors are collected and judged together after the last
        // scene.
        run.World.Strict = false;
        Assert.Equal(6, run.World.Scenes.SceneCount);
        for (var i = 0; i < run.World.Scenes.SceneCount; i++)
        {
            run.Load(i);
            run.Frames(60);
            // The start-up scene passes straight on to the menu.
            Assert.Equal(i == 0 ? 1 : i, run.World.Scenes.ActiveScene.BuildIndex);
        }
        // The cap guns are not in the catalogue's content yet; nothing else may fail.
        Assert.DoesNotContain(run.Errors(), e => !e.Contains("\"Gun/G1\""));
    }
}
