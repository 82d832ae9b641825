/*
 * Runs the bundle loading scene headlessly, gives it addresses through the callAbPath callback,
 * and checks the log, the cache folder and the scene that opens next. Loader sets up one run with
 * its data folder, while Serve answers from a loopback server with good, stalled, cut or forbidden
 * archives. Success ends in harbour_show and failure in menu, so tests wait for the scene name
 * before they read the log. WithLimits changes a static setting for the length of one call. The
 * GameState collection keeps these tests from running beside others that share the static game
 * state.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Fusebox.Engine;
using Fusebox.TestKit;
using Fusebox.Engine.UI;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Host.HostTestKit;

namespace Fusebox.Tests.Host;

/// <summary>The bundle loading scene on the real content, with bundles from a loopback server.</summary>
[Collection("GameState")]
public class BundleLoaderTests
{
    private sealed class Loader
    {
        public HeadlessRunner Run { get; }
        public string Data { get; }
        /// <summary>
        /// Passing the Data of an earlier loader starts a new run on the same folder, which is how
        /// the cache is tested across runs. The game state is static, so it is reset before the new
        /// world is built.
        /// </summary>
        public Loader(string? data = null)
        {
            GameState.RegisterScripts();
            GameState.ResetForNewRun();
            Data = data ?? TempDir();
            Run = new HeadlessRunner(new WorldOptions { ContentRoot = RepoContent(), DataDirectory = Data, Strict = true });
            Run.World.Host = new RecordingHost();
            Run.Load(5);
            Run.Frames(2);
        }

        public void Paths(params string[] urls) => Callback(Run, "callAbPath", JsonSerializer.Serialize(urls));

        /// <summary>
        /// Downloads take real time, so this waits by the wall clock. The condition is evaluated
        /// repeatedly, and a caller may use it to take samples as well.
        /// </summary>
        public bool Until(Func<bool> condition, double seconds = 10) => Run.UntilWallClock(condition, seconds);

        public string Scene => Run.World.Scenes.ActiveScene.Name;
        /// <summary>
        /// Takes a copy under the lock, so that the caller can go through the lines while the run
        /// is still adding to its list.
        /// </summary>
        public List<string> Lines() { lock (Run.LogLines) return Run.LogLines.ToList(); }
    }

    /// <summary>
    /// Entry names are written as given, including "../" and rooted ones, which the bad bundles
    /// depend on. The archive must be disposed before ToArray because the zip directory is written
    /// only then; leaveOpen keeps the memory stream usable afterwards.
    /// </summary>
    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(data);
            }
        return memory.ToArray();
    }

    /// <summary>
    /// Packs the real harbour folder. Names are made relative to it and use forward slashes, so the
    /// archive is laid out alike on each platform.
    /// </summary>
    private static byte[] Harbour()
    {
        var folder = Path.Combine(RepoContent(), "bundles", "harbour");
        return Zip(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes(f))).ToArray());
    }

    private static readonly byte[] Scene = Encoding.UTF8.GetBytes("objects:\n  - name: Marker\n");

    private static async Task Serve(string path, Stream s, CancellationToken stop)
    {
        switch (path)
        {
            case "/harbour.bundle": await LoopbackServer.Respond(s, 200, "OK", Harbour(), "application/zip"); break;
            case "/extra.bundle": await LoopbackServer.Respond(s, 200, "OK", Zip(("scenes/extra.yaml", Scene)), "application/zip"); break;
            // Promises 5000 bytes and sends none, then waits until the server stops, so only the
            // loader's own deadline can end the download.
            case "/stall.bundle":
                await LoopbackServer.Write(s, "HTTP/1.1 200 OK\r\nContent-Length: 5000\r\n\r\n");
                await s.FlushAsync(stop);
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case "/truncated.bundle":
                // The stated length is the half that is really sent, so the HTTP reply is
                // complete. The failure has to come from the archive, whose directory stood at the
                // end and was cut off.
                var whole = Harbour();
                await LoopbackServer.Write(s, $"HTTP/1.1 200 OK\r\nContent-Length: {whole.Length / 2}\r\nConnection: close\r\n\r\n");
                await s.WriteAsync(whole.AsMemory(0, whole.Length / 2), stop);
                break;
            // The first entry is acceptable, so the test also shows that nothing of it stays
            // behind when a later entry is refused.
            case "/climb.bundle": await LoopbackServer.Respond(s, 200, "OK", Zip(("scenes/a.yaml", Scene), ("../../escaped.yaml", Scene)), "application/zip"); break;
            case "/absolute.bundle": await LoopbackServer.Respond(s, 200, "OK", Zip(("/tmp/fusebox-absolute.yaml", Scene)), "application/zip"); break;
            // Starts inside an allowed folder but goes down two levels and up three, ending one
            // above the bundle. Looking at the start of the name alone would miss it.
            case "/nested-climb.bundle": await LoopbackServer.Respond(s, 200, "OK", Zip(("resources/x/../../../escaped.yaml", Scene)), "application/zip"); break;
            case "/big-entry.bundle": await LoopbackServer.Respond(s, 200, "OK", Zip(("resources/Big.wav", new byte[300_000])), "application/zip"); break;
            // Each entry of 200,000 bytes is below the entry limit of 256,000, but six make
            // 1,200,000, over the total of 1,000,000.
            case "/bomb.bundle": await LoopbackServer.Respond(s, 200, "OK", Zip(Enumerable.Range(0, 6).Select(i => ($"resources/Z{i}.wav", new byte[200_000])).ToArray()), "application/zip"); break;
            case "/code.bundle": await LoopbackServer.Respond(s, 200, "OK", Zip(("scenes/a.yaml", Scene), ("resources/Evil.dll", new byte[] { 0x4d, 0x5a })), "application/zip"); break;
            case "/script.bundle": await LoopbackServer.Respond(s, 200, "OK", Zip(("scenes/Evil.cs", Scene)), "application/zip"); break;
            default: await LoopbackServer.Respond(s, 404, "Not Found", Array.Empty<byte>()); break;
        }
    }

    /// <summary>
    /// The limits are static, so the test must finish its loading inside the call; the finally
    /// block puts the old values back even when an assertion fails.
    /// </summary>
    private static T WithLimits<T>(Func<T> test)
    {
        var saved = BundleCache.DefaultLimits;
        BundleCache.DefaultLimits = new BundleLimits { Deadline = TimeSpan.FromSeconds(1.5), MaxEntryBytes = 256_000, MaxTotalBytes = 1_000_000, MaxArchiveBytes = 4 << 20 };
        try { return test(); }
        finally { BundleCache.DefaultLimits = saved; }
    }

    [Fact]
    public void Two_bundles_fill_the_bar_in_two_steps_and_open_the_bundled_scene()
    {
        using var server = new LoopbackServer(Serve);
        var l = new Loader();

        l.Paths(server.Url("/extra.bundle"), server.Url("/harbour.bundle"));
        Assert.True(l.Until(() => l.Scene == "harbour_show"));

        // A progress line holds the step, the number of paths and their quotient: 1 of 2 gives
        // 0.5. The pattern keeps only lines that start with two whole numbers.
        var lines = l.Lines();
        Assert.Equal(new[] { "加载AB包", "1 2 0.5", "2 2 1", "AB包加载完成" },
            lines.Where(x => x is "加载AB包" or "AB包加载完成" || System.Text.RegularExpressions.Regex.IsMatch(x, @"^\d+ \d+ ")));
        // The bundle's own picture and the game's harbour backdrop both load.
        Assert.Equal("Bonus/HarbourBanner", l.Run.Get("Banner").GetComponent<Image>()!.Sprite?.Name);
        Assert.Equal("Bgsprite/8", l.Run.Get("Harbour").GetComponent<Image>()!.Sprite?.Name);
        Assert.Empty(l.Run.Errors());

        // The show's home button (or the back key) returns to the menu.
        l.Run.Tap(l.Run.Get("HomeButton"));
        l.Run.Frames();
        Assert.Equal("menu", l.Scene);
    }

    /// <summary>
    /// An empty path counts as a step but sends no request: three progress lines, two requests. One
    /// third prints as 0.33333334 in single precision; a double would print more digits and fail.
    /// </summary>
    [Fact]
    public void Three_paths_log_their_fractions_in_single_precision_and_the_bar_ends_full()
    {
        using var server = new LoopbackServer(Serve);
        var l = new Loader();
        var bar = l.Run.Get("Fill").GetComponent<Image>()!;
        var fills = new List<float>();

        l.Paths(server.Url("/extra.bundle"), "", server.Url("/harbour.bundle"));
        // The bar is sampled on each check of the condition, so the test can see it part full
        // before the scene changes.
        Assert.True(l.Until(() => { fills.Add(bar.FillAmount); return l.Scene == "harbour_show"; }));

        Assert.Equal(new[] { "1 3 0.33333334", "2 3 0.6666667", "3 3 1" }, l.Lines().Where(x => x.Contains(" 3 ")));
        Assert.Equal(2, server.Requests);
        Assert.Contains(fills, f => f > 0 && f < 0.5f);
    }

    [Fact]
    public void A_bundle_is_fetched_once_cached_by_url_and_version_and_loaded_once()
    {
        using var server = new LoopbackServer(Serve);
        var l = new Loader();
        l.Paths(server.Url("/harbour.bundle"));
        Assert.True(l.Until(() => l.Scene == "harbour_show"));
        var cached = Directory.GetDirectories(Path.Combine(l.Data, BundleCache.FolderName));
        // Exactly one folder is expected, named from the address and version 1.
        Assert.Equal(new[] { new BundleCache(l.Data).NameFor(server.Url("/harbour.bundle"), 1) }, cached.Select(Path.GetFileName));

        // The loader again, in the same run: an empty path fetches nothing and the scene opens.
        l.Run.Load(5);
        l.Run.Frames(2);
        l.Paths("");
        Assert.True(l.Until(() => l.Scene == "harbour_show"));

        // A new run with the same data folder takes the cached copy.
        var again = new Loader(l.Data);
        again.Paths(server.Url("/harbour.bundle"));
        Assert.True(again.Until(() => again.Scene == "harbour_show"));
        // The server counts one request over all three loads, so neither the second load in the
        // same run nor the new run fetched the bundle again.
        Assert.Equal(1, server.Requests);
        Assert.Empty(l.Run.Errors());
        Assert.Empty(again.Run.Errors());
    }

    [Fact]
    public void An_error_on_the_second_of_three_stops_the_loader_and_the_game_goes_on_to_the_menu()
    {
        using var server = new LoopbackServer(Serve);
        var l = new Loader();

        l.Paths(server.Url("/extra.bundle"), server.Url("/missing.bundle"), server.Url("/harbour.bundle"));
        Assert.True(l.Until(() => l.Scene == "menu"));

        // The paths are taken in order and one at a time: the third was never requested, so the
        // failure stopped the queue.
        Assert.Equal(new[] { "/extra.bundle", "/missing.bundle" }, server.Paths);
        Assert.DoesNotContain("AB包加载完成", l.Lines());
        Assert.Contains($"bundle \"{server.Url("/missing.bundle")}\": HTTP/1.1 404 Not Found", l.Lines());
    }

    /// <summary>
    /// The reason is looked for as part of the failure line. The empty one matches any text, so the
    /// truncated row only requires that some failure is logged.
    /// </summary>
    [Theory]
    [InlineData("/missing.bundle", "HTTP/1.1 404 Not Found")]
    [InlineData("/stall.bundle", "timed out after 1.5 s")]
    [InlineData("/truncated.bundle", "")]
    [InlineData("/climb.bundle", "leaves the bundle")]
    [InlineData("/nested-climb.bundle", "leaves the bundle")]
    [InlineData("/absolute.bundle", "leaves the bundle")]
    [InlineData("/big-entry.bundle", "the limit is 256000")]
    [InlineData("/bomb.bundle", "add up to more than 1000000 bytes")]
    [InlineData("/code.bundle", "is not data a bundle may carry")]
    [InlineData("/script.bundle", "is not data a bundle may carry")]
    [InlineData("file:///etc/passwd", "only http and https bundles are fetched")]
    public void A_bad_bundle_writes_nothing_logs_why_and_the_game_goes_on(string path, string reason)
    {
        using var server = new LoopbackServer(Serve);
        // The loader is made and run to the menu inside the call, so the small limits hold
        // throughout; the log and the files are checked afterwards.
        var l = WithLimits(() =>
        {
            var loader = new Loader();
            loader.Paths(path.StartsWith('/') ? server.Url(path) : path);
            Assert.True(loader.Until(() => loader.Scene == "menu", seconds: 8));
            return loader;
        });

        var failure = Assert.Single(l.Lines(), x => x.StartsWith("bundle \""));
        Assert.Contains(reason, failure);
        Assert.Contains(l.Lines(), x => x.StartsWith("[warn] the content bundles are not all loaded"));
        Assert.DoesNotContain("AB包加载完成", l.Lines());
        // Nothing but the store's files (its data and the folder's lock), and an empty cache folder.
        var files = Directory.EnumerateFileSystemEntries(l.Data, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(l.Data, f)).ToList();
        Assert.All(files, f => Assert.True(f == BundleCache.FolderName || f.StartsWith("prefs.json") || f == KeyValueStore.LockName, $"left behind: {f}"));
        // The listing above covers only the data folder, so places outside it that the climbing
        // and rooted names aim at are checked on their own.
        Assert.False(File.Exists(Path.Combine(Path.GetTempPath(), "escaped.yaml")));
        Assert.False(File.Exists("/tmp/fusebox-absolute.yaml"));
        Assert.Empty(l.Run.Errors());
    }
}
