using Fusebox.Engine;
using Fusebox.TestKit;
using Fusebox.Game;
using Fusebox.Tests.Game;
using Fusebox.Tests.Host;
using Xunit;

namespace Fusebox.Tests.Shell;

/// <summary>A fresh run of the real content with a host that records every command.</summary>
internal sealed class ShellRun
{
    public HeadlessRunner Run { get; }
    public RecordingHost Host { get; } = new();
    public World World => Run.World;

    public ShellRun(Action? choose = null, string? contentRoot = null, int width = 576, int height = 1024)
    {
        Run = GameFixture.Run(choose, contentRoot: contentRoot);
        World.Host = Host;
        World.Screen.Width = width;
        World.Screen.Height = height;
    }

    public int Scene => World.Scenes.ActiveScene.BuildIndex;

    public ShellRun At(int buildIndex, int frames = 1)
    {
        Run.Load(buildIndex);
        Run.Frames(frames);
        return this;
    }

    public void Tap(string name) => Run.Tap(Run.Get(name));

    /// <summary>The host commands received since the mark.</summary>
    public List<(string, string)> CommandsSince(int mark) => Host.Calls.Skip(mark).ToList();

    public int LogCount(string line) { lock (Run.LogLines) return Run.LogLines.Count(l => l == line); }

    public float ClickLength => World.Resources.Load<Fusebox.Engine.Audio.AudioClip>("Sound/Click")!.Length;

    /// <summary>Steps frame by frame until the active scene is the given one; the game time it took.</summary>
    public double SecondsUntilScene(int buildIndex, int maxFrames = 600)
    {
        var start = World.Time.Total;
        Assert.True(Run.Until(() => Scene == buildIndex, maxFrames), $"scene {buildIndex} never became active (at {Scene})");
        return World.Time.Total - start;
    }

    public static readonly (string, string)[] CommandsA = { ("ADShowNative", "108"), ("TestADInterstitial", "") };
    public static readonly (string, string)[] CommandsB = { ("ADShowNative", "108"), ("TestADShowNative", "101") };
}
