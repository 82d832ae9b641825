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
    public Audio.PlaybackRate AudioRate { get; }
    public FrameCapture Capture { get; } = new();
    /// <summary>Reduced-flash mode: softens light effects as they start.</summary>
    public Particles.FlashLimiter Flashes { get; } = new();
    /// <summary>Pictures scripts are about to show on images; the window makes their art ahead.</summary>
    public UI.UpcomingPictures Upcoming { get; } = new();
    /// <summary>Strict mode: an exception escaping a script call ends the frame with a <see cref="ScriptException"/>.</summary>
    public bool Strict { get; set; }
    public bool QuitRequested { get; private set; }

    private readonly List<Component> components = new();
    private Component[] componentSnapshot = Array.Empty<Component>();
    private readonly List<IEngineStep> steppers = new();
    /// <summary>Copies of prepared templates made ahead for <see cref="Instantiate"/>.</summary>
    public InstancePool Pool { get; }
    private int nextId;

    public World(WorldOptions options)
    {
        Log = options.Log ?? new Log();
        Random = new GameRandom(options.Seed);
        Pool = new InstancePool(options.CopiesAhead);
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
        AudioRate = new Audio.PlaybackRate(this);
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

    private void StepFrame(double dt)
    {
        Time.BeginFrame(dt, SlowMotion.Factor);
        AudioRate.Step(SlowMotion.Factor);
        Pool.Tick();
        RunPendingStarts();
        Messages.Deliver();
        Timers.Deliver();
        Input.Process();
        Physics.Step();
        RunUpdates();
        Routines.ResumeAll();
        RunSteppers(EngineStepPhase.Animation);
        RunSteppers(EngineStepPhase.Particles);
        ApplyDestroys();
        Scenes.ApplyPending();
        RunSteppers(EngineStepPhase.Audio);
        Ducking.Step();
        Time.EndFrame();
    }

    public void Quit() => QuitRequested = true;
}
