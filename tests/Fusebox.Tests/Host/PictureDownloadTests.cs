/*
 * Runs PictureDownload.Fetch against loopback servers that stall, lie about length, redirect,
 * trickle or send rubbish, and checks that each call ends in a picture, a reason or a cancellation
 * in time. Plain maps a request path to one kind of behaviour, and the tests choose a path to get
 * it. The first two tests call Fetch directly with tight limits; the last two go through the
 * advert views, where a picture arrives while the game's frames run. One of those swaps the static
 * PictureDownload.Limits and must put it back.
 */
using System.Diagnostics;
using Fusebox.Game;
using Xunit;
using static Fusebox.Tests.Host.LoopbackServer;

namespace Fusebox.Tests.Host;

/// <summary>Advert pictures from a loopback server that misbehaves in every way it can.</summary>
[Collection("GameState")]
public class PictureDownloadTests
{
    /// <summary>
    /// Kept short so that the stalling cases end quickly. This value and Cap reappear in the
    /// expected messages as "1.5 s" and "65536", so they must change together.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(1.5);
    private const int Cap = 64 * 1024;

    /// <summary>
    /// The certificate callback accepts everything because the TLS server here uses a self-signed
    /// certificate, which ordinary validation would refuse.
    /// </summary>
    private static PictureLimits Limits(int atOnce = 4) => new()
    {
        Deadline = Deadline,
        MaxBytes = Cap,
        MaxAtOnce = atOnce,
        TrustCertificate = _ => true,
    };

    /// <summary>
    /// Decodes to 32 * 24 * 4 = 3072 bytes of pixels, the size checked after a successful download.
    /// </summary>
    private static readonly byte[] Good = Pictures.Png(32, 24);

    /// <summary>The plain server's answers, by path.</summary>
    private static async Task Plain(string path, Stream s, CancellationToken stop)
    {
        switch (path)
        {
            case "/good.png": await Respond(s, 200, "OK", Good); break;
            case "/404": await Respond(s, 404, "Not Found", Array.Empty<byte>(), "text/plain"); break;
            case "/500": await Respond(s, 500, "Internal Server Error", "oops"u8.ToArray(), "text/plain"); break;
            // The flush gets the headers to the client before the wait begins, so the deadline has
            // to cover the body as well as the wait for an answer. The wait ends only when stop is
            // cancelled.
            case "/stall-after-headers":
                await Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {Good.Length}\r\n\r\n");
                await s.FlushAsync(stop);
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case "/stall-in-body":
                await Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {Good.Length}\r\n\r\n");
                await s.WriteAsync(Good.AsMemory(0, Good.Length / 2), stop);
                await s.FlushAsync(stop);
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case "/truncated":
                // Says the whole picture is coming, sends half and hangs up.
                await Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {Good.Length}\r\nConnection: close\r\n\r\n");
                await s.WriteAsync(Good.AsMemory(0, Good.Length / 2), stop);
                break;
            // One byte over the cap, 65537, with the length declared, so it can be refused from
            // the header alone; its message differs from that of the streamed case.
            case "/over-cap-declared": await Respond(s, 200, "OK", new byte[Cap + 1]); break;
            case "/over-cap-streamed":
                // No length given: the body just goes on until the connection closes.
                await Write(s, "HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nConnection: close\r\n\r\n");
                // Sends 40 * 4096 = 163840 bytes, far past the 65536 cap, which can only be
                // noticed by counting while reading.
                for (var i = 0; i < 40; i++) await s.WriteAsync(new byte[4096], stop);
                break;
            case "/redirect-loop": await Redirect(s, "/redirect-loop"); break;
            case "/redirect-once": await Redirect(s, "/good.png"); break;
            case "/huge-header": await Respond(s, 200, "OK", Pictures.PngClaiming(100_000, 100_000)); break;
            case "/not-an-image": await Respond(s, 200, "OK", "<html><body>hello</body></html>"u8.ToArray(), "image/png"); break;
            case "/trickle":
                await Write(s, $"HTTP/1.1 200 OK\r\nContent-Type: image/png\r\nContent-Length: {Good.Length}\r\nConnection: close\r\n\r\n");
                // The step size gives at most eight pieces: a 100-byte picture would go as seven
                // pieces of 13 and one of 9. Eight waits of 90 ms make 720 ms, so a slow body that
                // keeps within the 1.5 s deadline must still succeed.
                for (var i = 0; i < Good.Length; i += Good.Length / 8 + 1)
                {
                    await s.WriteAsync(Good.AsMemory(i, Math.Min(Good.Length / 8 + 1, Good.Length - i)), stop);
                    await s.FlushAsync(stop);
                    await Task.Delay(90, stop);
                }
                break;
            default: await Respond(s, 404, "Not Found", Array.Empty<byte>()); break;
        }
    }

    /// <summary>
    /// A null error means the picture must arrive; otherwise the text must occur in the reason. One
    /// redirect is followed, but an endless chain and a step down from https to http both end with
    /// the 302 itself as the reason.
    /// </summary>
    [Theory]
    [InlineData("good", null)]
    [InlineData("404", "HTTP/1.1 404 Not Found")]
    [InlineData("500", "HTTP/1.1 500 Internal Server Error")]
    [InlineData("stall-after-headers", "timed out after 1.5 s")]
    [InlineData("stall-in-body", "timed out after 1.5 s")]
    [InlineData("truncated", "")]
    [InlineData("over-cap-declared", "the limit is 65536")]
    [InlineData("over-cap-streamed", "larger than 65536 bytes")]
    [InlineData("redirect-loop", "HTTP/1.1 302 Found")]
    [InlineData("redirect-once", null)]
    [InlineData("https-to-http", "HTTP/1.1 302 Found")]
    [InlineData("https-good", null)]
    [InlineData("file", "only http and https pictures are fetched")]
    [InlineData("ftp", "only http and https pictures are fetched")]
    [InlineData("relative", "only http and https pictures are fetched")]
    [InlineData("huge-header", "the picture is 100000x100000")]
    [InlineData("not-an-image", "the body is not a picture")]
    [InlineData("trickle", null)]
    public async Task A_download_gives_the_picture_or_a_reason_within_the_deadline(string kind, string? error)
    {
        using var plain = new LoopbackServer(Plain);
        // Any path but /good.png redirects to the plain server, which makes the https-to-http
        // case.
        using var tls = new LoopbackServer((path, s, _) => path == "/good.png"
            ? Respond(s, 200, "OK", Good)
            : Redirect(s, plain.Url("/good.png")), SelfSigned());
        var url = kind switch
        {
            "https-to-http" => tls.Url("/down"),
            "https-good" => tls.Url("/good.png"),
            "file" => "file:///etc/hostname",
            "ftp" => $"ftp://127.0.0.1:{plain.Port}/good.png",
            "relative" => "/good.png",
            "good" => plain.Url("/good.png"),
            _ => plain.Url("/" + kind),
        };
        // Counts allocations of the whole process, servers included, so the 32 MiB bound used
        // below is loose but still tiny beside the claimed pixels.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);

        var clock = Stopwatch.StartNew();
        // The outer ten seconds turn a download that ignores its own deadline into a failed test
        // instead of a hung run.
        var result = await PictureDownload.Fetch(url, Limits(), CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(10));
        clock.Stop();

        Assert.True(clock.Elapsed < Deadline + TimeSpan.FromSeconds(1), $"took {clock.Elapsed}");
        Assert.False(result.Cancelled);
        if (error == null)
        {
            Assert.Null(result.Error);
            Assert.Equal((32, 24, 32 * 24 * 4), (result.Sprite!.Width, result.Sprite.Height, result.Sprite.Pixels!.Length));
        }
        else
        {
            Assert.Null(result.Sprite);
            Assert.Contains(error, result.Error);
            // Hanging up half way must be noticed from the closed connection, not by waiting out
            // the deadline.
            if (kind == "truncated") Assert.DoesNotContain("timed out", result.Error);
        }
        // The ftp address names the plain server's real port, so zero requests shows that the
        // scheme is refused before anything is sent.
        if (kind is "file" or "ftp" or "relative") Assert.Equal(0, plain.Requests);
        // The claimed 40 GB of pixels is never asked for.
        if (kind == "huge-header") Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocated < 32 << 20);
    }

    [Fact]
    public async Task Only_a_few_downloads_run_at_once_and_a_cancelled_one_ends_at_once()
    {
        var now = 0;
        var most = 0;
        // Counts the requests being handled at once. Each is held for 200 ms so that downloads
        // allowed to run together really overlap.
        using var server = new LoopbackServer(async (_, s, _) =>
        {
            var n = Interlocked.Increment(ref now);
            lock (this) most = Math.Max(most, n);
            await Task.Delay(200, CancellationToken.None);
            // Must come before the answer: once answered, the client may start its next download,
            // and a request still counted here would push the peak to 3.
            Interlocked.Decrement(ref now);
            await Respond(s, 200, "OK", Good);
        });
        var limits = Limits(atOnce: 2);

        var all = Enumerable.Range(0, 6).Select(i => PictureDownload.Fetch(server.Url($"/{i}.png"), limits, CancellationToken.None)).ToArray();
        var results = await Task.WhenAll(all).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.All(results, r => Assert.NotNull(r.Sprite));
        // Exactly 2 shows both that the limit holds and that downloads do run side by side.
        Assert.Equal(2, most);

        using var stalled = new LoopbackServer(Plain);
        using var show = new CancellationTokenSource();
        // The clock includes the 200 ms before the cancel. Ending under 1.5 s proves that the
        // cancel stopped the stalled download and not its deadline.
        var clock = Stopwatch.StartNew();
        var pending = PictureDownload.Fetch(stalled.Url("/stall-in-body"), limits, show.Token);
        await Task.Delay(200);
        show.Cancel();
        var cancelled = await pending.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.True(cancelled.Cancelled);
        Assert.True(clock.Elapsed < Deadline, $"took {clock.Elapsed}");
    }

    /// <summary>
    /// A null line means that the wording isn't pinned, just that some failure line appears.
    /// </summary>
    [Theory]
    [InlineData(false, "/404", "HTTP/1.1 404 Not Found-----------------")]
    [InlineData(false, "/not-an-image", "the body is not a picture-----------------")]
    [InlineData(false, "/stall-after-headers", "timed out after 1.5 s-----------------")]
    [InlineData(true, "/404", "[error] HTTP/1.1 404 Not Found-----------------")]
    [InlineData(true, "/truncated", null)]
    public void A_failed_picture_leaves_the_image_empty_and_the_advert_shown(bool icon, string path, string? line)
    {
        using var server = new LoopbackServer(Plain);
        // The limits are static and used by the views' own downloads, so they are restored even
        // when an assertion fails.
        var saved = PictureDownload.Limits;
        PictureDownload.Limits = Limits();
        try
        {
            var a = new AdvertRun();
            // The icon view shows nothing without a placement, so that case supplies one.
            var json = AdvertRun.Record(2, new[] { server.Url(path) },
                placement: icon ? """{"type":1,"horizontal":"left","vertical":"top","horizontal_num":0,"vertical_num":0}""" : null);
            if (icon) a.IconAd(json); else a.Native(json);
            var failures = icon ? (Func<bool>)(() => a.Lines().Any(l => l.StartsWith("[error] ") && l.EndsWith("-----------------")))
                : () => a.Lines().Any(l => l.EndsWith("-----------------"));

            Assert.True(a.Until(failures, seconds: 5));
            if (line != null) Assert.Contains(line, a.Lines());
            // The advert outlives its picture: the view stays active and the show is reported
            // once, with only the image left empty.
            Assert.Null(icon ? a.Icon.Icon_AdImage!.Sprite : a.Full.AdImage!.Sprite);
            Assert.True(icon ? a.Icon.Icon_NativeAd!.ActiveSelf : a.Full.NativeAd!.ActiveSelf);
            Assert.Single(a.Reports());
            Assert.DoesNotContain(a.Lines(), l => l.Contains("图片加载完成"));
        }
        finally
        {
            PictureDownload.Limits = saved;
        }
    }

    [Theory]
    [InlineData("second show")]
    [InlineData("close")]
    [InlineData("host close")]
    public void A_picture_that_arrives_after_its_show_ended_is_dropped(string ending)
    {
        // Declared before the server so that it is disposed after it, since usings are undone in
        // reverse order and a handler may still be waiting on it.
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackServer(async (path, s, _) =>
        {
            // The first show's picture waits until the test lets it go.
            if (path == "/slow.png") await Task.Run(() => release.Wait(TimeSpan.FromSeconds(10)));
            // The width tells the pictures apart: 8 for the held-back one, 16 for the second
            // show's.
            await Respond(s, 200, "OK", Pictures.Png(path == "/slow.png" ? 8 : 16, 16));
        });
        var a = new AdvertRun();

        a.Native(AdvertRun.Record(2, new[] { server.Url("/slow.png") }, adId: "one"));
        // The show may end only once its request has reached the server; otherwise there would be
        // no download in flight to drop.
        Assert.True(a.Until(() => server.Requests == 1));
        switch (ending)
        {
            case "second show": a.Native(AdvertRun.Record(2, new[] { server.Url("/fast.png") }, adId: "two")); break;
            case "close": a.Full.onNativeClose(); break;
            default: HostTestKit.Callback(a.Run, "hideNavite"); break;
        }
        // The second picture must be in place before the first is released, so that a late first
        // one would visibly overwrite it.
        if (ending == "second show") Assert.True(a.Until(() => a.Full.AdImage!.Sprite != null));
        release.Set();
        Assert.True(a.Until(() => server.Paths.Count == (ending == "second show" ? 2 : 1)));
        // The condition is never true, so this just lets the game run half a second, giving the
        // late picture time to do harm if it is not dropped.
        a.Until(() => false, seconds: 0.5);

        Assert.Equal(ending == "second show" ? 16 : null, a.Full.AdImage!.Sprite?.Width);
        Assert.Equal(ending == "second show", a.Full.NativeAd!.ActiveSelf);
        Assert.Equal(ending == "second show" ? 1 : 0, a.Lines().Count(l => l.StartsWith("图片加载完成")));
    }
}
