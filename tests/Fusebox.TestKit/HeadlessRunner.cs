using System.Numerics;

using Fusebox.Engine;

namespace Fusebox.TestKit;

/// <summary>
/// Drives a world without a window: a fixed step (1/60 s by default), pointer and key events as a
/// player would make them, and read-back of objects, the log and the store, for tests and benchmarks.
/// </summary>
public sealed class HeadlessRunner
{
    public World World { get; }
    public List<string> LogLines { get; } = new();
    public double Step { get; set; } = 1.0 / 60.0;

    public HeadlessRunner(WorldOptions options)
    {
        options.Log ??= new Log { ToConsole = false };
        World = new World(options);
        World.Log.AddSink(line => { lock (LogLines) LogLines.Add(line); });
    }

    public Fusebox.Engine.Audio.RecordingMixer? Recorder => World.Audio as Fusebox.Engine.Audio.RecordingMixer;
    public long Frame => World.Time.Frame;

    public void Load(int buildIndex) => World.Scenes.LoadImmediately(buildIndex);

    public void Frames(int n = 1)
    {
        for (var i = 0; i < n && !World.QuitRequested; i++) World.Step(Step);
    }

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 6000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Step(Step);
        }
        return condition();
    }

    /// <summary>Steps frames on the wall clock until the condition holds, for work that finishes off the
    /// game thread (downloads); false if it did not within the time.</summary>
    public bool UntilWallClock(Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            World.Step(Step);
            Thread.Sleep(2);
        }
        return condition();
    }

    public void Seconds(double s) => Frames((int)Math.Round(s / Step));

    public GameObject? Find(string name) => World.Find(name);
    public GameObject Get(string name) => World.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public Vector2 ScreenOf(Vector3 world)
    {
        var cam = World.MainCamera ?? throw new InvalidOperationException("no camera");
        var s = cam.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    public Vector2 ScreenOf(GameObject o) =>
        AimPoint.ScreenCenter(World, o, out var error) ?? throw new InvalidOperationException($"'{o.Name}': {error}");

    public void Press(Vector2 p) { World.Input.QueuePointer(PointerAction.Press, p.X, p.Y); Frames(); }
    public void Move(Vector2 p) { World.Input.QueuePointer(PointerAction.Move, p.X, p.Y); Frames(); }
    public void Release(Vector2 p) { World.Input.QueuePointer(PointerAction.Release, p.X, p.Y); Frames(); }

    public void Tap(GameObject o)
    {
        var p = ScreenOf(o);
        Press(p);
        Release(p);
    }

    /// <summary>Press at a, move in equal steps one a frame, release at b on the last step.</summary>
    public void Drag(Vector2 a, Vector2 b, int steps = 30)
    {
        World.Input.QueuePointer(PointerAction.Press, a.X, a.Y);
        Frames();
        for (var i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(a, b, i / (float)steps);
            World.Input.QueuePointer(PointerAction.Move, p.X, p.Y);
            if (i == steps) World.Input.QueuePointer(PointerAction.Release, p.X, p.Y);
            Frames();
        }
    }

    public void Back()
    {
        World.Input.QueueBack(true);
        Frames();
        World.Input.QueueBack(false);
        Frames();
    }

    public List<string> Errors() { lock (LogLines) return LogLines.Where(l => l.StartsWith("[error] ")).ToList(); }
}
