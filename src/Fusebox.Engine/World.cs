using System.Numerics;

namespace Fusebox.Engine;

/// <summary>
/// One running game: the objects of the loaded scenes, the clock and every engine service.
/// The frame, in this order (see <see cref="Step"/>):
///   1. pending starts          2. host callbacks and asynchronous timers   3. input events
///   4. trigger contacts        5. updates                                  6. routines resumed
///   7. animators advanced      8. particles simulated                      9. deferred destroys applied
///  10. a requested scene switch or quit carried out, then the audio sources and the music bus gain are synced to the mixer.
/// The backend reads the draw list after Step returns.
/// </summary>
public sealed partial class World
{
    public Time Time { get; } = new();
    public Log Log { get; }
    public GameRandom Random { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public Physics2D Physics { get; }
    public InputState Input { get; }
    public UI.UiSystem Ui { get; }
    public Screen Screen { get; } = new();
    public AppInfo App { get; } = new();
    public KeyValueStore Store { get; }
    public Resources Resources { get; }
    public MessageRouter Messages { get; }
    public AsyncTimers Timers { get; }
    public IHostActivity? Host { get; set; }
    public Audio.IAudioMixer Audio { get; set; }
    public Audio.MusicDucking Ducking { get; }
    public SlowMotion SlowMotion { get; }
    public FrameCapture Capture { get; } = new();
    /// <summary>Strict mode: an exception escaping a script call ends the frame with a <see cref="ScriptException"/>.</summary>
    public bool Strict { get; set; }
    public bool QuitRequested { get; private set; }

    private readonly List<Component> components = new();
    private Component[] componentSnapshot = Array.Empty<Component>();
    private readonly List<IEngineStep> steppers = new();
    private int nextId;

    public World(WorldOptions options)
    {
        Log = options.Log ?? new Log();
        Random = new GameRandom(options.Seed);
        Routines = new RoutineRunner(this);
        Physics = new Physics2D(this);
        Input = new InputState(this);
        Ui = new UI.UiSystem(this);
        Store = new KeyValueStore(options.DataDirectory, Log);
        Resources = new Resources(options.ContentRoot, this);
        Scenes = new SceneManager(this, options.ContentRoot);
        Messages = new MessageRouter(this);
        Timers = new AsyncTimers(this);
        Audio = options.Audio ?? new Audio.RecordingMixer();
        Ducking = new Audio.MusicDucking(this);
        SlowMotion = new SlowMotion(this);
        Strict = options.Strict;
        Screen.Width = options.ScreenWidth;
        Screen.Height = options.ScreenHeight;
    }

    /// <summary>Runs one frame of dt seconds of real time.</summary>
    public void Step(double dt)
    {
        SlowMotion.Advance(dt);
        Resources.InFrame = true;
        try { StepFrame(dt); }
        finally { Resources.InFrame = false; }
    }

    public static readonly long[] ProbeBytes = new long[16];
    private static long probeAt;
    private static void P(int i) { var n = GC.GetAllocatedBytesForCurrentThread(); ProbeBytes[i] += n - probeAt; probeAt = GC.GetAllocatedBytesForCurrentThread(); }
    private void StepFrame(double dt)
    {
        Array.Clear(ProbeBytes);
        probeAt = GC.GetAllocatedBytesForCurrentThread();
        Time.BeginFrame(dt, SlowMotion.Factor);
        RunPendingStarts(); P(0);
        Messages.Deliver(); P(1);
        Timers.Deliver(); P(2);
        Input.Process(); P(3);
        Physics.Step(); P(4);
        RunUpdates(); P(5);
        Routines.ResumeAll(); P(6);
        RunSteppers(EngineStepPhase.Animation); P(7);
        RunSteppers(EngineStepPhase.Particles); P(8);
        ApplyDestroys(); P(9);
        Scenes.ApplyPending(); P(10);
        RunSteppers(EngineStepPhase.Audio); P(11);
        Ducking.Step(); P(12);
        Time.EndFrame();
    }

    public void Quit() => QuitRequested = true;
}
