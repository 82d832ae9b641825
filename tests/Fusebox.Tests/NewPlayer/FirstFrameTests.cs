/*
 * Builds the draw list at chosen moments and checks which objects are in it and in what colour.
 * The helpers start a headless game, and each test then loads a scene by number, steps frames by
 * hand and rebuilds the list, so the state between two frames can be inspected. Items are traced
 * to game objects through their Source component and its parents. The classes share the GameState
 * collection because the game keeps its choices in static fields, and xUnit runs the tests of one
 * collection one after another.
 */
using Fusebox.Engine;
using Fusebox.Engine.Rendering;
using Fusebox.Engine.UI;
using Fusebox.Engine.Input;
using Fusebox.Game;
using Fusebox.TestKit;
using Fusebox.Tests.Host;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.NewPlayer;

/// <summary>What the player sees on the first frame of a screen: nothing that its scripts have not set up yet.</summary>
[Collection("GameState")]
public class FirstFrameTests
{
    /// <summary>
    /// Runs no frame: the list shows the world as it stands at the call, so where a test calls this
    /// between steps is part of what it checks.
    /// </summary>
    private static List<DrawItem> DrawList(HeadlessRunner run)
    {
        var items = new List<DrawItem>();
        DrawListBuilder.Build(run.World, items);
        return items;
    }

    /// <summary>
    /// False for an item whose Source is not a Component. The object itself counts as its own
    /// ancestor, so an image sitting directly on the canvas matches too.
    /// </summary>
    private static bool Under(DrawItem item, string ancestor) =>
        item.Source is Component c && Ancestors(c.GameObject).Any(a => a.Name == ancestor);

    private static IEnumerable<GameObject> Ancestors(GameObject o)
    {
        for (var p = o; p != null; p = p.Parent) yield return p;
    }

    /// <summary>
    /// The Kind filter leaves out anything named Check that is drawn as something other than an
    /// image.
    /// </summary>
    private static int CheckMarks(List<DrawItem> items, string list) =>
        items.Count(i => i.Kind == DrawKind.Image && i.Source is Component c && c.GameObject.Name == "Check" && Under(i, list));

    /// <summary>
    /// Static state is reset before the world is built, and the data directory has a new name each
    /// time, so no saved choice from another test leaks in. No scene is loaded yet, which lets a
    /// caller write to the store first.
    /// </summary>
    private static HeadlessRunner Fresh()
    {
        GameState.RegisterScripts();
        GameState.ResetForNewRun();
        // As the menu's play button leaves them: the hub opens on its categories.
        GlobalValue.isBackbombscene = false;
        GlobalValue.isBackgunscene = false;
        var data = Path.Combine(Path.GetTempPath(), "fusebox-first-" + Guid.NewGuid().ToString("N"));
        var run = new HeadlessRunner(new WorldOptions
        {
            ContentRoot = ContentPaths.FindContentRoot(),
            DataDirectory = data,
            Seed = 1,
            Strict = true,
            ScreenWidth = 576,
            ScreenHeight = 1024,
        });
        run.World.Host = new RecordingHost();
        return run;
    }

    [Fact]
    public void Entering_the_hub_shows_no_list_before_its_scripts_have_chosen_what_is_open()
    {
        var run = Fresh();
        run.Load(2);
        // No frame may run between the load and this call, or the test would miss the state it is
        // about.
        var first = DrawList(run);                         // what a window would draw before the first frame runs
        Assert.DoesNotContain(first, i => Under(i, "GunCanvas") || Under(i, "BombCanvas"));
        Assert.Contains(first, i => Under(i, "MainCanvas")); // the plain parts of the screen are there at once
        run.Frames(1);
        var next = DrawList(run);
        Assert.DoesNotContain(next, i => Under(i, "GunCanvas") || Under(i, "BombCanvas"));
        // The category labels are only required here, after one frame; before it the test asks
        // just for something under MainCanvas.
        Assert.Contains(next, i => i.Kind == DrawKind.Text && Under(i, "Categories"));
    }

    [Theory]
    [InlineData("LighterButton", "LighterCanvas", "ls", 3)]
    [InlineData("ThemeButton", "ThemeCanvas", "sl", 2)]
    public void A_list_opens_with_the_one_check_mark_of_the_saved_choice(string button, string list, string key, int chosen)
    {
        var run = Fresh();
        // Saved before the scene loads, so the choice is already there whenever the hub's scripts
        // read it.
        run.World.Store.SetInt(key, chosen);
        run.Load(2);
        run.Frames(2);
        run.Tap(run.Get(button));
        Assert.NotNull(run.Find(list));
        Assert.Equal(0, CheckMarks(DrawList(run), list));  // the frame the list opens: tiles not set up yet
        run.Frames(1);
        var items = DrawList(run);
        Assert.Equal(1, CheckMarks(items, list));
        // Single fails on a second mark. The mark's parent is the tile, named after its number:
        // with 3 saved under "ls", the parent must be called "3".
        var mark = items.Single(i => i.Source is Component c && c.GameObject.Name == "Check" && Under(i, list));
        Assert.Equal(chosen.ToString(), ((Component)mark.Source!).GameObject.Parent!.Name);
        Assert.DoesNotContain(items, i => Under(i, "GunCanvas"));
    }

    [Fact]
    public void A_subtree_appears_on_the_frame_after_its_script_started_and_the_start_keeps_its_place()
    {
        var run = Fresh();
        run.Load(2);
        run.Frames(2);
        var starts = new List<long>();
        var probe = new GameObject("Probe");
        probe.AddComponent<RectTransform>();
        probe.AddComponent<Image>().Color = Color.White;
        var script = probe.AddComponent<StartProbe>();
        script.OnStart = () => starts.Add(run.Frame);
        run.World.Spawn(probe, run.Get("MainCanvas").Transform);
        // Spawned between frames, so its Start has not run and the image must be held back,
        // although the object is already in the world.
        Assert.DoesNotContain(DrawList(run), i => i.Source is Image img && img.GameObject == probe);
        // Read before stepping, because Frame moves on afterwards: if it reads 10 here, Start must
        // have recorded 10.
        var before = run.Frame;
        run.Frames(1);
        Assert.Equal(new[] { before }, starts);            // started in the very next frame, as always
        Assert.Contains(DrawList(run), i => i.Source is Image img && img.GameObject == probe);
    }

    private sealed class StartProbe : Script
    {
        /// <summary>
        /// Must be set before the object is spawned and a frame runs; with null, Start does
        /// nothing.
        /// </summary>
        public Action? OnStart;
        protected override void Start() => OnStart?.Invoke();
    }
}

[Collection("GameState")]
public class PressedStateTests
{
    /// <summary>
    /// Single makes this throw when the button has no drawn image of its own or has more than one.
    /// </summary>
    private static Color Drawn(HeadlessRunner run, GameObject button)
    {
        var items = new List<DrawItem>();
        DrawListBuilder.Build(run.World, items);
        return items.Single(i => i.Source is Image img && img.GameObject == button).Color;
    }

    [Fact]
    public void Play_looks_pressed_from_the_press_until_the_hub_replaces_the_menu()
    {
        var run = GameFixture.Run();
        run.World.Screen.Width = 576;
        run.World.Screen.Height = 1024;
        run.Load(1);
        run.Frames(2);
        var play = run.Get("PlayButton");
        var rest = Drawn(run, play);
        var p = run.ScreenOf(play);
        // A quick click: press and release reach the game in the same frame.
        run.World.Input.QueuePointer(PointerAction.Press, p.X, p.Y);
        // Both events are queued before a frame runs; a frame between them would make this a long
        // press and hide the case under test.
        run.World.Input.QueuePointer(PointerAction.Release, p.X, p.Y);
        run.Frames(1);
        Assert.NotEqual(rest, Drawn(run, play));
        var pressed = Drawn(run, play);
        // The colour is compared before each step, so the last frame that still has the button is
        // checked as well. The frame limit turns a hub that never loads into a failure instead of
        // an endless loop.
        while (run.Find("PlayButton") != null)
        {
            Assert.Equal(pressed, Drawn(run, play));
            run.Frames(1);
            Assert.True(run.Frame < 600, "the hub never came");
        }
    }

    [Fact]
    public void A_quick_click_on_an_ordinary_button_is_drawn_pressed_for_one_frame()
    {
        var run = GameFixture.Run();
        run.World.Screen.Width = 576;
        run.World.Screen.Height = 1024;
        run.Load(1);
        run.Frames(2);
        var music = run.World.FindObjectOfType<MainManuUi>()!.MusicButton!.GameObject;
        var rest = Drawn(run, music);
        var p = run.ScreenOf(music);
        run.World.Input.QueuePointer(PointerAction.Press, p.X, p.Y);
        run.World.Input.QueuePointer(PointerAction.Release, p.X, p.Y);
        run.Frames(1);
        Assert.NotEqual(rest, Drawn(run, music));
        // Unlike the play button, this one stays on its screen, so one more frame must bring back
        // the resting colour.
        run.Frames(1);
        Assert.Equal(rest, Drawn(run, music));
    }
}
