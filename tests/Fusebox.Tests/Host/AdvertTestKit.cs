/*
 * Supplies the advert tests with a local web server, generated pictures and a running menu scene.
 * LoopbackServer accepts connections in the background, reads the path of each request and leaves
 * the reply to the test's handler, which can use the static helpers or write raw bytes. AdvertRun
 * loads the scene and finds its two advert views; a test then feeds it JSON built by Record, with
 * picture addresses from LoopbackServer.Url, and steps frames with Until while downloads finish on
 * other threads.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Fusebox.Engine;
using Fusebox.TestKit;
using Fusebox.Game;
using SkiaSharp;

namespace Fusebox.Tests.Host;

/// <summary>
/// A loopback HTTP (or HTTPS) server that answers each request with whatever the test's handler writes
/// on the raw connection: good pictures, errors, stalls, truncated bodies, redirects.
/// </summary>
internal sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so that servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Stream, CancellationToken, Task> handler;
    private readonly X509Certificate2? certificate;
    private readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Raised on pool threads and read by the test, hence the Interlocked and Volatile access.
    /// </summary>
    private int requests;

    public int Port { get; }
    public int Requests => Volatile.Read(ref requests);
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> paths = new();
    /// <summary>The paths asked for, in order of arrival.</summary>
    public List<string> Paths => paths.ToList();

    public LoopbackServer(Func<string, Stream, CancellationToken, Task> handler, X509Certificate2? certificate = null)
    {
        this.handler = handler;
        this.certificate = certificate;
        listener.Start();
        // The real port is known only after Start.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(Accept);
    }

    public string Url(string path) => $"{(certificate != null ? "https" : "http")}://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Serves each client on its own task, so a handler that stalls does not hold up the next
    /// connection. The loop ends on the first exception from accepting, which is also how Dispose
    /// stops it.
    /// </summary>
    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (certificate != null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(certificate);
                    stream = tls;
                }
                var path = await ReadRequestPath(stream);
                // Counted before the handler runs, so stalled and dropped requests are included. A
                // client that fails the TLS handshake never gets this far.
                Interlocked.Increment(ref requests);
                paths.Enqueue(path);
                // The token is cancelled by Dispose; a handler that stalls on purpose should wait
                // on it so that it ends with the server.
                await handler(path, stream, stop.Token);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // A client that gave up, or a handler that dropped the connection on purpose.
            }
        }
    }

    /// <summary>
    /// Reads byte by byte up to the blank line that ends the headers, so nothing after it is
    /// consumed. It also stops at the end of the stream or at 8192 characters. "GET /a.png
    /// HTTP/1.1" gives "/a.png"; a first line without a space gives an empty path.
    /// </summary>
    private static async Task<string> ReadRequestPath(Stream s)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n") && head.Length < 8192)
        {
            if (await s.ReadAsync(one) == 0) break;
            head.Append((char)one[0]);
        }
        var line = head.ToString().Split("\r\n")[0].Split(' ');
        return line.Length > 1 ? line[1] : "";
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    // --- what handlers write -------------------------------------------------------------------

    public static Task Write(Stream s, string text) => s.WriteAsync(Encoding.ASCII.GetBytes(text)).AsTask();

    public static async Task Respond(Stream s, int status, string reason, byte[] body, string contentType = "image/png", string extraHeaders = "")
    {
        // Each extra header must bring its own "\r\n", because the blank line that ends the
        // headers follows directly. Content-Length always matches the body here; a truncated reply
        // has to be put together with Write.
        await Write(s, $"HTTP/1.1 {status} {reason}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n");
        await s.WriteAsync(body);
    }

    public static Task Redirect(Stream s, string location) =>
        Write(s, $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    public static X509Certificate2 SelfSigned()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        // Clients connect by address and not by name, so the address has to be listed as an
        // alternative name for the host check to match.
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        // Starting five minutes back tolerates small clock differences.
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        // Exporting and loading again gives a certificate that carries its own private key and
        // does not depend on key and cert, which are disposed on return.
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }
}

internal static class Pictures
{
    /// <summary>A real PNG of the given size, one colour.</summary>
    public static byte[] Png(int w, int h, SKColor? colour = null)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(colour ?? SKColors.OrangeRed);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>A PNG whose header (with a correct checksum) claims the given size over a tiny body.</summary>
    public static byte[] PngClaiming(int w, int h)
    {
        var png = Png(1, 1);
        // The IHDR chunk: length at 8, type at 12, width at 16, height at 20, its CRC at 29.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        // The checksum covers the chunk's type and data but not its length: 4 + 13 = 17 bytes from
        // offset 12, ending where the CRC itself begins. It must come after both sizes are
        // written, or a decoder could reject the picture for its checksum and never look at the
        // size.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table: it starts from all ones,
    /// shifts right and is inverted at the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}

/// <summary>The real menu scene (with its advert views) and a host that records every command.</summary>
internal sealed class AdvertRun
{
    public HeadlessRunner Run { get; }
    public RecordingHost Host { get; } = new();
    public ADCanvasInfo Full { get; }
    public ADCanvasIconInfo Icon { get; }
    public World World => Run.World;

    public AdvertRun(int width = 576, int height = 1024, Func<World, IHostActivity>? host = null, int scene = 1)
    {
        // Scripts are registered and the static game state reset before the scene loads, so that
        // nothing from an earlier test shows through.
        GameState.RegisterScripts();
        GameState.ResetForNewRun();
        Run = new HeadlessRunner(new WorldOptions
        {
            ContentRoot = HostTestKit.RepoContent(),
            DataDirectory = HostTestKit.TempDir(),
            Strict = true,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        // Set before Load, so that commands sent while the scene starts are caught too. When a
        // test passes its own host, the Host property stays unused and Reports returns an empty
        // list.
        World.Host = host?.Invoke(World) ?? Host;
        Run.Load(scene);
        Run.Frames(2);
        Full = World.FindObjectOfType<ADCanvasInfo>() ?? throw new InvalidOperationException("the menu has no ADCanvasInfo");
        Icon = World.FindObjectOfType<ADCanvasIconInfo>() ?? throw new InvalidOperationException("the menu has no ADCanvasIconInfo");
    }

    public GameObject Get(string name) => Run.Get(name);
    public GameObject? Find(string name) => Run.Find(name);

    public void Native(string json) => HostTestKit.Callback(Run, "callNaviteData", json);
    public void IconAd(string json) => HostTestKit.Callback(Run, "callIconNaviteData", json);

    /// <summary>The host commands whose name has "report" or "Download" in it, as "command id".</summary>
    public List<string> Reports() => Host.Calls.Where(c => c.Method.Contains("report") || c.Method.Contains("Download"))
        .Select(c => $"{c.Method} {c.Text}").ToList();

    /// <summary>Steps frames on real time until the condition holds (downloads finish off the game thread).</summary>
    public bool Until(Func<bool> condition, double seconds = 10) => Run.UntilWallClock(condition, seconds);

    /// <summary>
    /// Other threads may be adding lines, so the list is copied under its lock and the caller gets
    /// a snapshot.
    /// </summary>
    public List<string> Lines() { lock (Run.LogLines) return Run.LogLines.ToList(); }

    /// <summary>A native-advert record: one item, a config and, for the icon view, a placement.</summary>
    public static string Record(int creativeType, string[] pictures, string adId = "ad-1", string title = "Title",
        string icon = "", string config = """{"closeBtnWidth":60,"closeBtnHeight":50,"closePosX":4,"closePosY":6}""",
        string? placement = null, int code = 200)
    {
        // Picture addresses go in without escaping, as do adId and icon below, so they must not
        // contain quotes or backslashes. Only the title is escaped, and may hold any text.
        var list = string.Join(",", pictures.Select(p => "\"" + p + "\""));
        var titleJson = System.Text.Json.JsonSerializer.Serialize(title);
        // Without a placement the top-level "icon" key is left out altogether rather than written
        // as null. It is separate from the "icon" text inside the advert item.
        var placementJson = placement == null ? "" : ",\"icon\":" + placement;
        // With two dollar signs, single braces are literal JSON and double ones insert a value.
        // config and placement are inserted as raw JSON, so a test can pass malformed text there
        // on purpose.
        return $$"""{"code":{{code}},"adList":[{"adId":"{{adId}}","title":{{titleJson}},"source":"Src","clickBtnTxt":"Go","icon":"{{icon}}","creativeType":{{creativeType}},"imgUrlList":[{{list}}]}],"config":{{config}}{{placementJson}}}""";
    }
}
