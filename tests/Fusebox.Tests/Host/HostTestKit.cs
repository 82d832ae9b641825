using System.Runtime.CompilerServices;
using Fusebox.Engine;
using Fusebox.TestKit;
using Fusebox.Game;

namespace Fusebox.Tests.Host;

/// <summary>A host that accepts every command (or those it is told) and keeps the calls it got.</summary>
internal sealed class RecordingHost : IHostActivity
{
    public readonly List<(string Method, string Text)> Calls = new();
    public Func<string, bool> Has = _ => true;
    public Exception? Throw;

    public bool Invoke(string method, string argument)
    {
        Calls.Add((method, argument));
        if (Throw != null) throw Throw;
        return Has(method);
    }
}

internal static class HostTestKit
{
    public const string Receiver = "ClientIdeMessage";

    public static string Fixture([CallerFilePath] string here = "") =>
        Path.Combine(Path.GetDirectoryName(here)!, "Fixtures", "content");

    /// <summary>The repository's content folder (the host's own files live in content/host).</summary>
    public static string RepoContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    public static string TempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fusebox-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A fresh run of the fixture content, not yet in any scene.</summary>
    public static HeadlessRunner Runner(IHostActivity? host = null)
    {
        GameState.RegisterScripts();
        GameState.ResetForNewRun();
        var run = new HeadlessRunner(new WorldOptions { ContentRoot = Fixture(), DataDirectory = TempDir(), Strict = true });
        run.World.Host = host;
        return run;
    }

    /// <summary>A run with the receiver's scene loaded and started.</summary>
    public static (HeadlessRunner Run, ClientIdeMessage Receiver) WithReceiver(IHostActivity? host = null)
    {
        var run = Runner(host);
        run.Load(0);
        run.Frames();
        return (run, ClientIdeMessage.Instance ?? throw new InvalidOperationException("the receiver did not start"));
    }

    public static T Spawn<T>(HeadlessRunner run, string name) where T : Component, new()
    {
        var o = new GameObject(name);
        var c = o.AddComponent<T>();
        run.World.Spawn(o);
        return c;
    }

    /// <summary>Delivers a callback through the engine's queue, as the host does, and runs the frame.</summary>
    public static void Callback(HeadlessRunner run, string method, string? text = null)
    {
        run.World.Messages.Send(Receiver, method, text);
        run.Frames();
    }

    /// <summary>The log lines written while the action ran.</summary>
    public static List<string> LinesDuring(HeadlessRunner run, Action action)
    {
        int start;
        lock (run.LogLines) start = run.LogLines.Count;
        action();
        lock (run.LogLines) return run.LogLines.Skip(start).ToList();
    }

    /// <summary>The channel fields as "channel|mail|six switches in read order|platform".</summary>
    public static string ChannelState(ClientIdeMessage r) =>
        $"{r.initChannel}|{r.mail}|{B(r.moreGames)}{B(r.ysclBtn)}{B(r.showMail)}{B(r.showAdIcon)}{B(r.showExit)}{B(r.showLogout)}|{r.platform}";

    public static string ChannelState(ChannelObj c) =>
        $"{c.initChannel}|{c.mail}|{B(c.moreGames)}{B(c.ysclBtn)}{B(c.showMail)}{B(c.showAdIcon)}{B(c.showExit)}{B(c.showLogout)}|{c.platform}";

    private static char B(bool b) => b ? '1' : '0';
}
