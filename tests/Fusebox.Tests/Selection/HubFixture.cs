using System.Numerics;
using Fusebox.Engine;
using Fusebox.TestKit;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Fusebox.Tests.Host;

namespace Fusebox.Tests.Selection;

/// <summary>The real hub scene, headless, with a recording host; a fresh run unless a data folder
/// of an earlier run is given.</summary>
internal sealed class Hub
{
    public HeadlessRunner Run { get; }
    public RecordingHost Host { get; }
    public string DataDir { get; }
    public World World => Run.World;
    public KeyValueStore Store => Run.World.Store;

    private Hub(HeadlessRunner run, RecordingHost host, string dataDir)
    {
        Run = run;
        Host = host;
        DataDir = dataDir;
    }

    /// <summary>Opens the hub and runs its first frame (everything shown has started).</summary>
    public static Hub Open(Action? choose = null, string? dataDir = null, int width = 576, int height = 1024,
        Action<KeyValueStore>? saved = null, bool newRun = true)
    {
        GameState.RegisterScripts();
        if (newRun) GameState.ResetForNewRun();
        choose?.Invoke();
        dataDir ??= Path.Combine(Path.GetTempPath(), "fusebox-hub-" + Guid.NewGuid().ToString("N"));
        var host = new RecordingHost();
        var run = new HeadlessRunner(new WorldOptions
        {
            ContentRoot = ContentPaths.FindContentRoot(),
            DataDirectory = dataDir,
            Seed = 1,
            Strict = true,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        run.World.Host = host;
        saved?.Invoke(run.World.Store);
        run.Load(2);
        run.Frames(1);
        return new Hub(run, host, dataDir);
    }

    public SelectionScript Selection => World.FindObjectOfType<SelectionScript>() ?? throw new InvalidOperationException("no SelectionScript");

    /// <summary>An object anywhere below the named root (shown or not).</summary>
    public GameObject Under(string root, string name)
    {
        var r = World.AllObjects(includeInactive: true).FirstOrDefault(o => o.Name == root && o.Parent == null)
                ?? throw new InvalidOperationException($"no root '{root}'");
        return r.SelfAndDescendants().FirstOrDefault(o => o.Name == name && o != r)
               ?? throw new InvalidOperationException($"nothing named '{name}' under '{root}'");
    }

    public GameObject List(string name) =>
        World.AllObjects(includeInactive: true).First(o => o.Name == name && o.Parent == null);

    public bool Shown(string list) => World.Find(list) != null;

    public ScrollSnapRect Carousel(string list) => List(list).GetComponentInChildren<ScrollSnapRect>(includeInactive: true)!;

    /// <summary>The tiles of a list by item number, in order.</summary>
    public List<GameObject> Tiles(string list)
    {
        var content = Carousel(list).GetComponent<ScrollRect>()!.Content!.GameObject;
        var holder = list is "LighterCanvas" or "ThemeCanvas" ? content.GetChild(0) : content;
        return Enumerable.Range(0, holder.ChildCount).Select(holder.GetChild).ToList();
    }

    public GameObject Tile(string list, int number) => Tiles(list).Single(t => t.Name == number.ToString());

    /// <summary>Presses and releases at the centre of the object, as a player would; fails when the
    /// press would reach something else (covered, clipped, off screen).</summary>
    public void Tap(GameObject o)
    {
        var p = Run.ScreenOf(o);
        var reached = World.Input.HitTest(p)?.GameObject;
        if (reached == null || !o.IsDescendantOf(reached))
            throw new InvalidOperationException($"a press on '{o.Name}' reaches '{reached?.Name ?? "nothing"}'");
        Run.Press(p);
        Run.Release(p);
    }

    public void Tap(string root, string name) => Tap(Under(root, name));

    public void Frames(int n = 1) => Run.Frames(n);

    /// <summary>Host calls made while the action ran.</summary>
    public List<(string Method, string Text)> CallsDuring(Action action)
    {
        var start = Host.Calls.Count;
        action();
        return Host.Calls.Skip(start).ToList();
    }

    public List<string> LinesDuring(Action action) => HostTestKit.LinesDuring(Run, action);

    public void Callback(string method, string? text = null) => HostTestKit.Callback(Run, method, text);

    public static readonly (string, string)[] CommandsB = { ("ADShowNative", "108"), ("TestADShowNative", "101") };
    public static readonly (string, string)[] CommandsA = { ("ADShowNative", "108"), ("TestADInterstitial", "") };

    public Vector2 Content(string list) => Carousel(list).GetComponent<ScrollRect>()!.Content!.AnchoredPosition;
}
