using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Animation;
using Fusebox.Engine.Audio;
using Fusebox.TestKit;
using Fusebox.Engine.Particles;
using Fusebox.Game;
using Fusebox.Tests.Game;
using Xunit;

namespace Fusebox.Tests.Crackers.MultiEffect;

/// <summary>A multi-effect cracker chosen in a fresh run, lit by dragging the lighter onto its fuse as a
/// player would, and stepped to the frame its fuse animation calls the burst operation.</summary>
internal sealed class LitCracker
{
    public HeadlessRunner Run { get; }
    public GameObject Lit { get; }
    /// <summary>The frame of the contact (the animator woke, the fuse sound started).</summary>
    public long Contact { get; }
    /// <summary>The frame on which the animation called the burst operation.</summary>
    public long E { get; }
    public ParticleSystem[] Children { get; }

    private LitCracker(HeadlessRunner run, GameObject lit, long contact, long e, ParticleSystem[] children)
    {
        Run = run; Lit = lit; Contact = contact; E = e; Children = children;
    }

    public static string LitName(int bomb) => bomb switch
    {
        13 or 14 => "Rocketbomb",
        15 or 16 => "patibomb",
        17 => "fog",
        _ => "K",
    };

    public static LitCracker Light(int bomb, bool music = true, string theme = "3", int seed = 1, string? content = null)
    {
        var run = GameFixture.Run(() =>
        {
            GlobalValue.SelBomb = bomb.ToString();
            GlobalValue.IsMusic = music;
            GlobalValue.SelTheme = theme;
        }, seed, content);
        run.World.Strict = false;
        run.Load(3);
        run.Frames(2);
        var lit = run.Get(LitName(bomb));
        var children = Enumerable.Range(0, lit.ChildCount)
            .Select(i => lit.GetChild(i).GetComponent<ParticleSystem>()).Where(p => p != null).Cast<ParticleSystem>().ToArray();
        var animator = lit.GetComponent<Animator>()!;
        Assert.False(animator.Enabled);
        run.Drag(run.ScreenOf(run.Get("Lighter")), run.ScreenOf(lit));
        Assert.True(animator.Enabled);
        var fuse = run.Recorder!.Events.First(e => e.Action == "play" && e.Clip == lit.GetComponent<AudioSource>()!.Clip!.Name);
        var contact = FrameOf(fuse.Time);
        // The fuse end takes the glow's effect away: that frame is E.
        var glow = children[1];
        Assert.True(run.Until(() => glow.IsDestroyed, 600));
        return new LitCracker(run, lit, contact, run.Frame, children);
    }

    /// <summary>Steps to the end of the frame E + s seconds of waits in a row (each wait ends on the first
    /// frame at which its time is reached).</summary>
    public void To(params double[] waits) => Run.Until(() => Run.Frame == At(waits), 20000);

    public long At(params double[] waits) => E + waits.Sum(Frames);

    public static long Frames(double seconds) => Math.Max(1, (long)Math.Ceiling(seconds * 60 - 1e-6));

    public static double LaunchLength(HeadlessRunner run) =>
        run.World.Resources.Load<AudioClip>("Sound/Rocket_launch")?.LengthSeconds ?? 0;

    /// <summary>The frame (as <see cref="HeadlessRunner.Frame"/> reads after it) on which a sound event
    /// happened: the clock shows the frame's start while it runs.</summary>
    public static long FrameOf(double time) => (long)Math.Round(time * 60) + 1;

    public List<long> Frames(string action, string clip) =>
        Run.Recorder!.Events.Where(e => e.Action == action && e.Clip == clip).Select(e => FrameOf(e.Time)).ToList();

    public int Count(string prefix) => Run.World.AllObjects().Count(o => o.Name.StartsWith(prefix) && !o.IsDestroyed);

    public static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Z, actual.Z, 3);
    }

    public static string ContentWith(string launchRecipe)
    {
        var root = GameFixture.ContentWithStandIns();
        var file = Path.Combine(root, "resources", "Sound", "Rocket_launch.sound.yaml");
        if (launchRecipe == "") File.Delete(file);
        else File.WriteAllText(file, launchRecipe);
        return root;
    }

    public static string Tone(double seconds) =>
        $"duration: {seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}\nlayers:\n  - type: noise\n";
}
