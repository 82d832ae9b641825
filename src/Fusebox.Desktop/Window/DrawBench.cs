/*
 * Builds a world with one camera and one particle emitter, then measures it from an overlay that
 * draws nothing and exists only to be called once a frame. CreateSession comes first, and its
 * session then goes to Attach together with the window. From there Update does the work: it counts
 * frames, sums draw times, writes one result line and closes the session.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Fusebox.Desktop.Session;
using Fusebox.Engine;
using Fusebox.Engine.Particles;
using Fusebox.Desktop.Options;

namespace Fusebox.Desktop.Window;

/// <summary>
/// --bench-draw N: a world holding N live additive particles spread over the view, drawn for a warm-up
/// and then 300 measured frames without vsync; prints the mean frame time and the draw's CPU share.
/// </summary>
public sealed class DrawBench : IOverlay
{
    public const int WarmupFrames = 30;
    public const int MeasuredFrames = 300;

    private readonly GameSession session;
    private readonly FuseboxWindow window;
    private readonly TextWriter output;
    private readonly int particles;
    private readonly Stopwatch clock = new();
    private int frame;
    /// <summary>
    /// Sum in milliseconds of the window's draw times over the measured frames only.
    /// </summary>
    private double drawTotal;

    private DrawBench(GameSession session, FuseboxWindow window, TextWriter output, int particles)
    {
        this.session = session;
        this.window = window;
        this.output = output;
        this.particles = particles;
    }

    public static GameSession CreateSession(DesktopSettings settings, int width, int height, TextWriter stderr)
    {
        var world = new World(new WorldOptions
        {
            ContentRoot = settings.ContentRoot ?? ContentPaths.FindContentRoot(),
            DataDirectory = settings.DataDirectory,
            ScreenWidth = width,
            ScreenHeight = height,
            Seed = 1,
        });
        var template = new GameObject("BenchCamera") { Tag = "MainCamera" };
        var cam = template.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        // The camera's half-height of 5 makes the view 10 units high, and the width follows the
        // aspect: 1600 by 900 gives about 17.8 by 10.
        var view = new Vector2(10f * width / height, 10f);
        var fx = new GameObject("BenchParticles");
        var ps = fx.AddComponent<ParticleSystem>();
        var n = settings.BenchDrawParticles ?? 10000;
        // One burst at time zero emits all n particles, and a lifetime of a million seconds keeps
        // them alive, so the load stays constant while measuring. MaxParticles must not be below
        // n, or the cap would cut the burst.
        ps.Settings = new ParticleEmitterSettings
        {
            Looping = false,
            Duration = 1e6f,
            RateOverTime = 0f,
            Bursts = { new Burst(0f, n) },
            MaxParticles = n,
            Shape = new ShapeSettings { Kind = EmitterShapeKind.Box, Size = view, HalfAngle = 180f },
            StartLifetime = new FloatRange(1e6f, 1e6f),
            StartSpeed = new FloatRange(0f, 0.2f),
            // About 8 pixels on a 1024-pixel-high screen.
            StartSize = new FloatRange(0.08f, 0.08f),
            StartColor = new Color(1f, 0.6f, 0.25f, 0.6f),
            Blend = ParticleBlend.Additive,
            Texture = ParticleTexture.Glow,
        };
        // Fixed, like the world's seed, so that runs can be compared.
        ps.Seed = 7;
        world.Instantiate(template);
        world.Instantiate(fx);
        return GameSession.FromWorld(world, settings, stderr);
    }

    public static void Attach(GameSession session, FuseboxWindow window, TextWriter output) =>
        window.Overlays.Add(new DrawBench(session, window, output, session.Settings.BenchDrawParticles ?? 0));

    public bool IsVisible => false;
    public bool OnPointer(PointerAction action, Vector2 position) => false;
    public bool OnBack() => false;
    public void Draw(OverlayCanvas canvas) { }

    // Called once a frame before the step: the time since the previous call is one whole frame
    // (step, draw, present).
    public void Update(double dt)
    {
        // The clock starts at call 30, and calls 31 to 330 each add the draw of the frame just
        // ended: 300 draws over the same 300 frames the clock spans.
        if (frame == WarmupFrames) clock.Restart();
        else if (frame > WarmupFrames) drawTotal += window.LastDrawMilliseconds;
        // Equality, with frame still counting afterwards, keeps the report to one line even if
        // Update is called again after Close.
        if (frame == WarmupFrames + MeasuredFrames)
        {
            var mean = clock.Elapsed.TotalMilliseconds / MeasuredFrames;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bench-draw: {particles} particles ({window.LastParticleCount} drawn), {MeasuredFrames} frames: mean frame {mean:0.00} ms ({1000 / mean:0.0} fps), draw CPU {drawTotal / MeasuredFrames:0.00} ms"));
            session.Close();
        }
        frame++;
    }
}
