using Fusebox.Engine;
using Fusebox.TestKit;
using Fusebox.Game;

namespace Fusebox.Tests.Game;

/// <summary>The real engine on the real content, headless, from a fresh run and an empty data folder.</summary>
internal static class GameFixture
{
    public static HeadlessRunner Run(Action? choose = null, int? seed = 1, string? contentRoot = null)
    {
        GameState.RegisterScripts();
        GameState.ResetForNewRun();
        choose?.Invoke();
        var data = Path.Combine(Path.GetTempPath(), "fusebox-game-" + Guid.NewGuid().ToString("N"));
        return new HeadlessRunner(new WorldOptions { ContentRoot = contentRoot ?? ContentPaths.FindContentRoot(), DataDirectory = data, Seed = seed, Strict = true });
    }

    /// <summary>A copy of the real content with empty cracker templates for numbers whose families
    /// are not built yet, so the set-up rules that name them can be checked.</summary>
    public static string ContentWithStandIns(params string[] templates)
    {
        var src = ContentPaths.FindContentRoot();
        var dst = Path.Combine(Path.GetTempPath(), "fusebox-content-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in Directory.EnumerateDirectories(src, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(dst, Path.GetRelativePath(src, dir)));
        foreach (var file in Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(dst, Path.GetRelativePath(src, file)));
        foreach (var t in templates)
        {
            var path = Path.Combine(dst, "resources", t + ".yaml");
            if (!File.Exists(path)) File.WriteAllText(path, "components: []\n");
        }
        return dst;
    }
}
