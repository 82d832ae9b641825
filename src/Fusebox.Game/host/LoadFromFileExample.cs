using System.Collections;
using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Host;

/// <summary>
/// The bundle loading scene's script: asks the host where the content bundles are, fetches and loads
/// them one at a time in list order through the bundle cache while the bar fills, then opens the scene
/// named <see cref="sceneName"/>, which the bundles carry. A failed bundle stops it: its error is logged,
/// the bundles after it are not fetched, and the game goes on to the menu.
/// </summary>
public sealed class LoadFromFileExample : Script
{
    public const int CacheVersion = 1;

    [Fusebox.Engine.Content.Runtime] public List<string> PathArr = new();
    public string sceneName = "";
    public Image? LodingImage;
    /// <summary>Where the game goes on when a bundle cannot be loaded (the main menu).</summary>
    public int FallbackScene = 1;

    private CancellationTokenSource? cancel;

    protected override void Start()
    {
        Log.Line("加载AB包");
        ClientIdeSystem.Control(World, ClientIde.ABPath, (List<string> paths) => Paths(paths));
    }

    private void Paths(List<string> paths)
    {
        if (IsDestroyed || paths.Count == 0) return;
        PathArr = paths;
        StartRoutine(LoadScene(StartGame));
    }

    protected override void OnDestroy() => cancel?.Cancel();

    public IEnumerator LoadScene(Action complete)
    {
        var cache = BundleCache.For(World);
        while (!cache.ready) yield return Wait.Frame;
        cancel ??= new CancellationTokenSource();
        var num = 0;
        foreach (var path in PathArr.ToList())
        {
            num++;
            StartRoutine(ImageUpdate(num, PathArr.Count));
            if (path.Length == 0) continue;
            while (!cache.ready)
            {
                Log.Line("加载失败");
                yield return Wait.Frame;
            }
            var fetch = cache.Fetch(path, CacheVersion, cancel.Token);
            yield return Wait.Until(() => fetch.IsCompleted);
            if (fetch.Result.Error is { } error)
            {
                // The rest is not fetched and the bundle scene is not opened; a loading screen that
                // never ends would leave the player stuck, so the game goes on without the bundles.
                Log.Line(error);
                Log.Warn($"the content bundles are not all loaded; going on to scene {FallbackScene}");
                World.Scenes.LoadScene(FallbackScene);
                yield break;
            }
            cache.Load(World, fetch.Result.Folder!);
        }
        complete();
    }

    public IEnumerator ImageUpdate(int num, int max)
    {
        var fill = 0f;
        var target = num / (float)max;
        Log.Line(num + " " + max + " " + Log.Format(target));
        while (fill <= target)
        {
            yield return Wait.Seconds(0.01f);
            fill += 0.05f;
            if (LodingImage != null) LodingImage.FillAmount = fill;
        }
    }

    public void StartGame()
    {
        Log.Line("AB包加载完成");
        World.Scenes.LoadScene(sceneName);
    }
}
