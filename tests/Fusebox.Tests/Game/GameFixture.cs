using Fusebox.Engine;
using Fusebox.Engine.Hosting;
using Fusebox.Game;

namespace Fusebox.Tests.Game;

/// <summary>The real engine on the real content, headless, from a fresh run and an empty data folder.</summary>
internal static class GameFixture
{
    public static HeadlessRunner Run(Action? choose = null, int? seed = 1)
    {
        GameState.RegisterScripts();
        GameState.ResetForNewRun();
        choose?.Invoke();
        var data = Path.Combine(Path.GetTempPath(), "fusebox-game-" + Guid.NewGuid().ToString("N"));
        return new HeadlessRunner(new WorldOptions { ContentRoot = ContentPaths.FindContentRoot(), DataDirectory = data, Seed = seed, Strict = true });
    }
}
