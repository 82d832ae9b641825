using System.Diagnostics;
using Fusebox.Engine;
using Fusebox.Engine.UI;
using Fusebox.Desktop.Host;
using Fusebox.Desktop.Rendering;
using Fusebox.Desktop.Session;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Fusebox.Desktop.Options;

namespace Fusebox.Desktop.Window;

/// <summary>
/// The game in a resizable window: the engine steps at the display's rate with a capped delta, the draw
/// list is drawn after each step, overlays go on top. F11 fullscreen, F12 a picture for the player, F3 frame rate,
/// Esc the back key; the mouse (or a touch) is the pointer; Tab and the arrows move the keyboard's focus;
/// a gamepad stands in for the keys and its stick for a hand on the lighter.
/// </summary>
public sealed class FuseboxWindow : Microsoft.Xna.Framework.Game
{
    /// <summary>The longest frame the engine is given: after a stall the game slows down instead of jumping.</summary>
    public const double MaxDelta = 1.0 / 20.0;

    private readonly GraphicsDeviceManager graphics;
    private readonly DesktopSettings settings;
    private readonly ScreenshotRequests screenshots;
    private readonly bool rememberSize;
    private readonly PointerInput pointer;
    private readonly GamepadInput gamepad;
    private HostDialogFocus? hostFocus;
    private GameSession? session;
    private WorldRenderer? renderer;
    private FrameRateOverlay? frameRate;
    private KeyboardState previousKeys;
    private bool backTakenByOverlay;
    private bool resizing;
    private int windowedWidth, windowedHeight;
    private volatile bool stopRequested;
    // How long a fullscreen request may take before it counts as refused.
    private static readonly TimeSpan FullscreenGrace = TimeSpan.FromSeconds(0.5);
    private readonly Stopwatch fullscreenAsked = new();
    private bool fullscreen;
    private Point windowedPosition;

    public OverlayLayers Overlays { get; } = new();
    public int InitialWidth { get; }
    public int InitialHeight { get; }
    /// <summary>Milliseconds the last frame's drawing took on the CPU.</summary>
    public double LastDrawMilliseconds => Clock.Last.DrawMs;
    public int LastParticleCount => renderer?.ParticleCount ?? 0;
    /// <summary>Measures every frame for the F3 overlay, and for --stats when it is on.</summary>
    public FrameClock Clock { get; } = new();
    private OverlayCanvas? overlayCanvas;

    /// <param name="vsync">Wait for the display (off for benchmarks).</param>
    public FuseboxWindow(DesktopSettings settings, ScreenshotRequests screenshots, bool vsync = true)
    {
        this.settings = settings;
        this.screenshots = screenshots;
        graphics = new GraphicsDeviceManager(this)
        {
            // Frames written to a folder come at the fixed step as fast as they can be written.
            SynchronizeWithVerticalRetrace = vsync && settings.FramesDirectory == null,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Fusebox";
        pointer = new PointerInput(Overlays);
        gamepad = new GamepadInput(Overlays);

        // A script or an explicit size gets exactly that size; otherwise the remembered one, else the
        // default shrunk to fit the display.
        rememberSize = !settings.SizeGiven && settings.ScriptFile == null && settings.BenchDrawParticles == null;
        var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        int w = settings.Width, h = settings.Height;
        if (rememberSize)
        {
            var saved = WindowSettings.Load(settings.DataDirectory);
            if (saved != null)
            {
                (w, h) = WindowSettings.FitInside(saved.Width, saved.Height, display.Width, display.Height);
                fullscreen = saved.Fullscreen;
            }
            else (w, h) = WindowSettings.FitInside(w, h, (int)(display.Width * 0.9), (int)(display.Height * 0.9));
        }
        windowedWidth = w;
        windowedHeight = h;
        windowedPosition = Window.Position;
        if (fullscreen)
        {
            Window.IsBorderless = true;
            Window.Position = Point.Zero;
            fullscreenAsked.Start();
        }
        graphics.PreferredBackBufferWidth = fullscreen ? display.Width : w;
        graphics.PreferredBackBufferHeight = fullscreen ? display.Height : h;
        InitialWidth = graphics.PreferredBackBufferWidth;
        InitialHeight = graphics.PreferredBackBufferHeight;
        Window.ClientSizeChanged += OnClientSizeChanged;
    }

    /// <summary>The run to show; call before Run.</summary>
    public void Attach(GameSession run)
    {
        session = run;
        if (settings.FramesDirectory != null) frameDump = new FrameDump(settings.FramesDirectory, run.World.Log);
    }

    private FrameDump? frameDump;

    private Func<GameSession?>? starting;
    private Func<(Log Log, TextRenderer Text)?>? beforeRun;
    private bool firstFrameStepped;

    /// <summary>A run still being started elsewhere: the window makes its graphics device meanwhile and,
    /// with the run's log and text renderer (<paramref name="logAndText"/>, null when the run could not
    /// open its log), its renderer; then it takes the run. None (the run could not start) closes the
    /// window before any frame.</summary>
    public void Attach(Func<GameSession?> startingRun, Func<(Log Log, TextRenderer Text)?> logAndText)
    {
        starting = startingRun;
        beforeRun = logAndText;
    }

    /// <summary>
    /// Called on the worker that started the run, before the window takes it, while the window makes
    /// its graphics device: steps the run's first two frames, those the window's two updates before its
    /// first draw would step (the first scene's Starts, then the host's first answers), with the text
    /// measured as the window will draw it, and plans the first scene's glyphs; the window then steps
    /// nothing until it has drawn.
    /// </summary>
    public void Prepare(GameSession run, TextRenderer text)
    {
        run.World.Ui.TextMeasurer = text;
        var step = settings.FramesDirectory != null ? 1.0 / 60.0 : 0;
        run.Frame(step);
        run.Frame(step);
        text.BeginScene(run.World);
        firstFrameStepped = true;
    }

    /// <summary>Ends the run as if the window were closed; safe from any thread (a signal handler).</summary>
    public void RequestStop() => stopRequested = true;

    protected override void LoadContent()
    {
        var caches = Path.Combine(settings.DataDirectory, "caches");
        if (beforeRun?.Invoke() is { } early)
        {
            renderer = new WorldRenderer(GraphicsDevice, early.Text, early.Log, caches);
            renderer.WarmUp(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        }
        session ??= starting?.Invoke();
        if (session == null)
        {
            Exit();
            return;
        }
        var world = session.World;
        if (settings.FramesDirectory != null) frameDump ??= new FrameDump(settings.FramesDirectory, world.Log);
        renderer ??= new WorldRenderer(GraphicsDevice, world.Resources.ContentRoot, world.Log, caches);
        // The first scene's art starts coming from the cache now, not at the first frame's drawing.
        renderer.Sprites.BeginFrame(world);
        world.Ui.TextMeasurer = renderer.Text;
        frameRate = new FrameRateOverlay(() => Clock.Last);
        // The game's focus under the program's windows, theirs over them.
        Overlays.Add(new FocusRingOverlay(() => world.Ui.Focus.Rect));
        Overlays.Add(frameRate);
        // Added last, so the host's windows are drawn over the frame rate and see input first.
        if (world.Host is DesktopHost host)
        {
            host.Clipboard ??= SdlClipboard.TryCreate();
            Overlays.Add(new HostOverlay(host));
            hostFocus = new HostDialogFocus(host, Overlays);
            gamepad.Dialogs = hostFocus;
            var dialogs = hostFocus;
            if (session.Script != null) session.Script.KeyFirst = (key, down) => dialogs.TakeKey(key, down, world.Input.IsKeyHeld(Engine.Input.Key.Shift));
            Overlays.Add(new FocusRingOverlay(() => hostFocus.Rect));
        }
    }

    protected override void Update(GameTime gameTime)
    {
        if (session is not { } s) return;
        Clock.BeginFrame();
        var dt = frameDump != null ? 1.0 / 60.0 : Math.Min(gameTime.ElapsedGameTime.TotalSeconds, MaxDelta);
        if (stopRequested) s.Close();
        FollowClientSize();
        var pp = GraphicsDevice.PresentationParameters;
        s.World.Screen.Width = pp.BackBufferWidth;
        s.World.Screen.Height = pp.BackBufferHeight;
        PollKeys(s);
        if (IsActive) gamepad.Poll(s.World);
        pointer.Poll(s.World, IsActive, pp.BackBufferWidth, pp.BackBufferHeight);
        if (pointer.Moved) hostFocus?.Hide();
        Overlays.Update(gameTime.ElapsedGameTime.TotalSeconds);
        // MonoGame updates twice before its first draw; both frames were stepped ahead.
        if (!firstFrameStepped) s.Frame(dt);
        if (s.ExitCode != null && !screenshots.Any) Exit();
        base.Update(gameTime);
        Clock.UpdateDone();
    }

    protected override void Draw(GameTime gameTime)
    {
        if (session == null) return;
        var pp = GraphicsDevice.PresentationParameters;
        var r = renderer!;
        // A picture being taken never misses art that is still being made.
        r.Sprites.WaitForAll = screenshots.Any;
        r.Draw(session!.World, pp.BackBufferWidth, pp.BackBufferHeight);
        firstFrameStepped = false;
        // The canvas is made again only when the window's size changes.
        if (overlayCanvas is not { } oc || oc.Width != pp.BackBufferWidth || oc.Height != pp.BackBufferHeight)
            overlayCanvas = oc = new OverlayCanvas(r.Batch, r.Text, r.White, pp.BackBufferWidth, pp.BackBufferHeight);
        Overlays.Draw(oc);
        r.Batch.End();
        KeepForAnimation(gameTime.TotalGameTime.TotalSeconds);
        frameDump?.Save(GraphicsDevice);
        screenshots.SaveAll(GraphicsDevice);
        base.Draw(gameTime);
        // Read before present, which starts the device's counts afresh.
        Clock.DrawDone(GraphicsDevice.Metrics.DrawCount);
    }

    private Thread? warming;
    private int framesShown;
    private const int WarmAfterFrames = 10;

    protected override void EndDraw()
    {
        base.EndDraw();
        // A few frames after the first is on screen (whatever saves or shows it is under way by then),
        // the game's code is compiled ahead beside it.
        if (warming == null && session != null && ++framesShown >= WarmAfterFrames) warming = CodeWarmer.Start(CodeWarmer.GameAssemblies(), session.World.Log);
        ringReadback?.Presented();
        if (session != null && Clock.EndFrame(session.World)) session.Stats?.Add(Clock.Last);
    }

    private static readonly (Keys, Engine.Input.Key)[] GameKeys =
    {
        (Keys.Space, Engine.Input.Key.Space), (Keys.Enter, Engine.Input.Key.Enter), (Keys.Tab, Engine.Input.Key.Tab),
        (Keys.Up, Engine.Input.Key.Up), (Keys.Down, Engine.Input.Key.Down), (Keys.Left, Engine.Input.Key.Left),
        (Keys.Right, Engine.Input.Key.Right), (Keys.F12, Engine.Input.Key.F12),
    };

    private readonly GifRing ring = new();
    private RingReadback? ringReadback;

    // Ten times a second the drawn frame goes into the ring of recent frames, for an animated capture.
    private void KeepForAnimation(double now)
    {
        screenshots.Ring ??= ring;
        ringReadback ??= new RingReadback(ring, session!.World.Log);
        ringReadback.Keep(GraphicsDevice, now);
    }

    private void PollKeys(GameSession s)
    {
        var keys = Keyboard.GetState();
        bool Pressed(Keys k) => keys.IsKeyDown(k) && !previousKeys.IsKeyDown(k);
        bool Released(Keys k) => !keys.IsKeyDown(k) && previousKeys.IsKeyDown(k);
        if (Pressed(Keys.F11)) ToggleFullscreen();
        if (Pressed(Keys.F3) && frameRate != null) frameRate.IsVisible = !frameRate.IsVisible;
        var shift = keys.IsKeyDown(Keys.LeftShift) || keys.IsKeyDown(Keys.RightShift);
        foreach (var (k, key) in GameKeys)
        {
            if (Pressed(k) && hostFocus?.TakeKey(key, true, shift) != true) s.World.Input.QueueKey(key, true);
            else if (Released(k) && hostFocus?.TakeKey(key, false, shift) != true) s.World.Input.QueueKey(key, false);
        }
        if (shift != (previousKeys.IsKeyDown(Keys.LeftShift) || previousKeys.IsKeyDown(Keys.RightShift)))
            s.World.Input.QueueKey(Engine.Input.Key.Shift, shift);
        if (Pressed(Keys.Escape))
        {
            backTakenByOverlay = Overlays.RouteBack();
            if (!backTakenByOverlay) s.World.Input.QueueBack(true);
        }
        if (Released(Keys.Escape))
        {
            if (!backTakenByOverlay) s.World.Input.QueueBack(false);
            backTakenByOverlay = false;
        }
        previousKeys = keys;
    }

    // Fullscreen is a borderless window over the whole display: a window manager treats it as
    // fullscreen, and without one the X server simply sizes the window, so the window and the back
    // buffer always agree (the system's own fullscreen mode left a 1280x1024 buffer in a small window there).
    private void ToggleFullscreen() => SetFullscreen(!fullscreen);

    private void SetFullscreen(bool on)
    {
        resizing = true;
        if (on)
        {
            windowedWidth = graphics.PreferredBackBufferWidth;
            windowedHeight = graphics.PreferredBackBufferHeight;
            windowedPosition = Window.Position;
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            Window.IsBorderless = true;
            Window.Position = Point.Zero;
            graphics.PreferredBackBufferWidth = display.Width;
            graphics.PreferredBackBufferHeight = display.Height;
            fullscreenAsked.Restart();
        }
        else
        {
            Window.IsBorderless = false;
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
            fullscreenAsked.Reset();
        }
        fullscreen = on;
        graphics.ApplyChanges();
        if (!on) Window.Position = windowedPosition;
        resizing = false;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (!resizing) FollowClientSize();
    }

    // The back buffer is the window's client area, whatever resized it. Fullscreen that the window
    // system has not granted a moment after the request is withdrawn: the window goes back to how it was.
    private void FollowClientSize()
    {
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return;
        if (fullscreen && fullscreenAsked.IsRunning)
        {
            var display = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            if (b.Width == display.Width && b.Height == display.Height) fullscreenAsked.Reset();
            else if (fullscreenAsked.Elapsed >= FullscreenGrace)
            {
                session?.World.Log.Warn($"fullscreen was not granted by the window system ({b.Width}x{b.Height}); the window stays as it was");
                SetFullscreen(false);
                return;
            }
        }
        var pp = GraphicsDevice.PresentationParameters;
        if (b.Width == pp.BackBufferWidth && b.Height == pp.BackBufferHeight) return;
        resizing = true;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
        if (!fullscreen)
        {
            windowedWidth = b.Width;
            windowedHeight = b.Height;
        }
        resizing = false;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        session?.Close();
        if (rememberSize)
        {
            try
            {
                new WindowSettings { Width = windowedWidth, Height = windowedHeight, Fullscreen = fullscreen }
                    .Save(settings.DataDirectory);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                session?.World.Log.Warn($"window size not saved: {ex.Message}");
            }
        }
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        ringReadback?.Dispose();
        base.UnloadContent();
    }
}
