/*
 * Drives the game through a HeadlessRunner with seeded random input and turns what goes wrong into
 * an exit code. Run loads a scene, has Act perform a batch of actions in it, and repeats until the
 * action budget is spent, with Safely counting whatever an action throws. Measure compares the
 * menu with its first measurement, so that first call must come after the warm-up tour of scenes
 * and sounds. When the game asks to quit, Collect must take the runner's frames and log lines
 * before NewRun replaces it.
 */
using System.Diagnostics;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Fusebox.Game.Shell;
using Fusebox.TestKit;

namespace Fusebox.Proofs;

/// <summary>
/// The monkey: random taps on buttons, random presses, drags and releases anywhere, the back key, host
/// callbacks with good and broken texts, and scene changes over every scene, on the real content,
/// headless. No exception may escape; at each return to the menu the object count must be what it
/// was the first time, and the managed heap after a full collection at most 5 MB above the first.
/// </summary>
public static class SoakProof
{
    private const long HeapAllowance = 5L << 20;
    /// <summary>
    /// The upper limit for one scene load; a quit or the end of the action budget cuts a visit
    /// short.
    /// </summary>
    private const int ActionsPerVisit = 200;

    /// <summary>
    /// Each method is paired with texts it may be sent: well-formed ones, empty ones, cut-off or
    /// wrongly typed JSON, a lone surrogate, 5,000 nested brackets and very long strings. A null
    /// entry sends the method with no text.
    /// </summary>
    private static readonly (string Method, string?[] Texts)[] HostCalls =
    {
        ("callMsg", new[] { "watched", "" }),
        ("callFail", new[] { "closed", new string('x', 100_000) }),
        ("callChannel", new[] { "", """{"channelName":"vivo","mail":"a@b","moreGames":true,"ysclBtn":true,"showMail":true,"showAdIcon":true,"platform":"Android"}""",
            """{"channelName":"\ud800"}""", "{", "[1,2]", """{"showMail":"yes"}""", new string('[', 5000) }),
        ("callYSVal", new[] { "", "Privacy policy text. " + new string('w', 20_000), "隐私政策" }),
        ("callAbPath", new[] { "", "[\"a\",\"b\"]", "not json" }),
        ("abMask", new[] { "x" }),
        ("IconSetActive", new[] { "true", "false", "True" }),
        ("hideIconNavite", new string?[] { null }),
        ("hideNavite", new string?[] { null }),
        ("callNaviteData", new[] { "{}", "{\"code\":200,\"adList\":[{\"adId\":\"a\",\"title\":\"T\",\"imgUrlList\":[\"u\"]}],\"config\":{}}", "[" }),
        ("callIconNaviteData", new[] { "{\"code\":200,\"adList\":[{\"adId\":\"i\"}],\"config\":{},\"icon\":{\"type\":2}}", "null" }),
    };

    public static int Run(int actions, int seed)
    {
        var rng = new Random(seed);
        var clock = Stopwatch.StartNew();
        GameState.RegisterScripts();
        GameState.ResetForNewRun();
        var data = Path.Combine(Path.GetTempPath(), "fusebox-soak-" + Guid.NewGuid().ToString("N"));
        var content = ContentPaths.FindContentRoot();
        // Every runner shares the one data directory, so what a run saved is there for the next,
        // while its world seed is drawn from the same rng as the actions.
        HeadlessRunner NewRun()
        {
            GameState.ResetForNewRun();
            return new HeadlessRunner(new WorldOptions { ContentRoot = content, DataDirectory = data, Seed = rng.Next(), Strict = true });
        }
        var run = NewRun();
        var bombs = Numbers(content, "B");
        var guns = Numbers(content, "Gun/G");
        var scenes = run.World.Scenes.SceneCount;
        Console.WriteLine($"soak: seed {seed}, {actions} actions over {scenes} scenes ({bombs.Count} crackers, {guns.Count} guns)");

        int exceptions = 0, menuVisits = 0, countFaults = 0, heapFaults = 0, errors = 0, quits = 0;
        var errorLines = new List<string>();
        long frames = 0;
        int? menuObjects = null;
        long? firstHeap = null;
        long maxHeapGrowth = 0;
        run.Load(0);

        // Every scene once first, and every sound rendered once (the process keeps rendered clips for
        // good, and which ones the monkey hears is luck), so the first measure holds all of it.
        var order = Enumerable.Range(0, scenes).Concat(new[] { 1 }).ToList();
        var resources = Path.Combine(content, "resources");
        foreach (var recipe in Directory.EnumerateFiles(resources, "*.sound.yaml", SearchOption.AllDirectories))
        {
            // The resource name is the path below resources with forward slashes and no suffix, so
            // ui/click.sound.yaml loads as ui/click.
            var name = Path.GetRelativePath(resources, recipe).Replace(Path.DirectorySeparatorChar, '/')[..^".sound.yaml".Length];
            run.World.Resources.Load<Fusebox.Engine.Audio.AudioClip>(name);
        }
        var done = 0;
        var visit = 0;
        while (done < actions)
        {
            var next = visit < order.Count ? order[visit] : rng.Next(scenes);
            visit++;
            // The choice is made before the load so that it is in place when the scene starts, and
            // it is drawn from numbers whose template file exists.
            if (next == 3 && bombs.Count > 0) GlobalValue.SelBomb = bombs[rng.Next(bombs.Count)].ToString();
            if (next == 4 && guns.Count > 0) GlobalValue.SelGun = guns[rng.Next(guns.Count)].ToString();
            if (!Safely(() => { run.World.Scenes.LoadScene(next); run.Frames(1); }, ref exceptions)) continue;
            // visit is already incremented here. With 5 scenes, order has 6 entries, so the menu's
            // first visit (visit 2) is skipped and its second (visit 6) sets the baseline; later
            // menu visits are compared with that.
            if (next == 1 && visit >= order.Count) Measure();
            // Keeps done from passing the budget: 250 actions split into 200 and then 50 if
            // nothing quits.
            var n = Math.Min(ActionsPerVisit, actions - done);
            for (var i = 0; i < n; i++)
            {
                Safely(() => Act(run, rng), ref exceptions);
                // An action that threw still counts, so a failing action cannot stall this inner
                // loop.
                done++;
                if (!run.World.QuitRequested) continue;
                // The back key on the menu ends the game: the player starts it again.
                quits++;
                Collect(run);
                run = NewRun();
                Safely(() => run.Load(0), ref exceptions);
                break;
            }
        }
        // Ends on the menu wherever the loop stopped, so even a short run gets a measurement; if
        // the tour was not completed, this one is the baseline and has nothing to be compared
        // with.
        Safely(() => { run.World.Scenes.LoadScene(1); run.Frames(1); }, ref exceptions);
        Measure();
        Collect(run);
        foreach (var line in errorLines.Distinct().Take(5)) Console.WriteLine("soak: logged " + Log.ForConsole(line)[..Math.Min(300, line.Length)]);

        Console.WriteLine($"soak: {done} actions in {clock.Elapsed.TotalSeconds:0} s, {frames} frames; exceptions {exceptions}; " +
                          $"{quits} quits and new runs; {menuVisits} returns to the menu with {menuObjects} objects, count faults {countFaults}; " +
                          $"heap growth at most {maxHeapGrowth / 1024} KiB (allowed {HeapAllowance >> 20} MiB), heap faults {heapFaults}; {errors} error lines logged");
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        // Logged error lines and quits are reported but do not affect the result.
        return exceptions == 0 && countFaults == 0 && heapFaults == 0 ? 0 : 1;

        void Collect(HeadlessRunner r)
        {
            frames += r.Frame;
            lock (r.LogLines)
            {
                // ToList runs the lazy filter while the lock is still held; without it the lines
                // would be read after the lock is released.
                var found = r.LogLines.Where(l => l.StartsWith("[error] ", StringComparison.Ordinal)).ToList();
                errors += found.Count;
                errorLines.AddRange(found);
            }
        }

        void Measure()
        {
            menuVisits++;
            var count = run.World.AllObjects(includeInactive: true).Count();
            if (menuObjects == null) menuObjects = count;
            else if (count != menuObjects)
            {
                countFaults++;
                Console.WriteLine($"soak: the menu has {count} objects, the first time {menuObjects}");
            }
            // The first collection queues unreachable objects that have finalizers, the wait lets
            // those run, and the next collection can then free them, so garbage is not mistaken
            // for growth.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var heap = GC.GetTotalMemory(forceFullCollection: true);
            firstHeap ??= heap;
            maxHeapGrowth = Math.Max(maxHeapGrowth, heap - firstHeap.Value);
            // Growth of exactly 5,242,880 bytes still passes. The comparison is with the first
            // measurement, not the previous one, so a slow leak adds up until it shows.
            if (heap - firstHeap.Value > HeapAllowance)
            {
                heapFaults++;
                Console.WriteLine($"soak: the heap is {(heap - firstHeap.Value) >> 10} KiB above the first");
            }
        }
    }

    /// <summary>
    /// Returns false after counting and printing the exception, so the soak carries on. A stack
    /// overflow cannot be caught this way; it ends the process.
    /// </summary>
    private static bool Safely(Action action, ref int exceptions)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception ex)
        {
            exceptions++;
            Console.WriteLine($"soak: {ex.GetType().Name}: {ex.Message}");
            return false;
        }
    }

    /// <summary>
    /// One roll from 0 to 99 picks the action: 45 in 100 tap a button, 15 drag, 10 press and
    /// release, 8 go back, 12 send a host call and 10 just let frames pass.
    /// </summary>
    private static void Act(HeadlessRunner run, Random rng)
    {
        var w = run.World;
        var screen = new Vector2(w.Screen.Width, w.Screen.Height);
        Vector2 Anywhere() => new((float)rng.NextDouble() * screen.X, (float)rng.NextDouble() * screen.Y);
        switch (rng.Next(100))
        {
            case < 45:
                var buttons = w.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled && b.Interactable).ToList();
                // With no usable button the action becomes idle frames, which lets waits and scene
                // changes move on.
                if (buttons.Count == 0) goto default;
                var target = buttons[rng.Next(buttons.Count)].GameObject;
                var at = AimPoint.ScreenCenter(w, target, out _);
                // A button with no aim point, or one whose centre is off the screen, is left
                // alone, yet the action is still spent.
                if (at is { } p && p.X >= 0 && p.Y >= 0 && p.X < screen.X && p.Y < screen.Y) { run.Press(p); run.Release(p); }
                break;
            case < 60:
                run.Drag(Anywhere(), Anywhere(), rng.Next(1, 12));
                break;
            case < 70:
                run.Press(Anywhere());
                run.Frames(rng.Next(0, 3));
                run.Release(Anywhere());
                break;
            case < 78:
                // MainManuUi and UiManager act on BackUp in their Update, so the release needs a
                // frame of its own after the press.
                w.Input.QueueBack(true);
                run.Frames(1);
                w.Input.QueueBack(false);
                run.Frames(1);
                break;
            case < 90:
                var (method, texts) = HostCalls[rng.Next(HostCalls.Length)];
                w.Messages.Send("ClientIdeMessage", method, texts[rng.Next(texts.Length)]);
                run.Frames(1);
                break;
            default:
                run.Frames(rng.Next(1, 30));
                break;
        }
    }

    /// <summary>
    /// Tries 1 to 200 and keeps the numbers that have a file, so gaps are fine: prefix "Gun/G"
    /// finds Gun/G7.yaml as 7. Higher numbers are not looked for.
    /// </summary>
    private static List<int> Numbers(string content, string prefix)
    {
        var res = Path.Combine(content, "resources");
        return Enumerable.Range(1, 200).Where(n => File.Exists(Path.Combine(res, prefix + n + ".yaml"))).ToList();
    }
}
