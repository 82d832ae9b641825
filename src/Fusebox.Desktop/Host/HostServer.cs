using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using SkiaSharp;
using Svg.Skia;

namespace Fusebox.Desktop.Host;

/// <summary>
/// The desktop host's loopback HTTP server: it serves what the host offers the game over the network
/// on a phone (house advert pictures, content bundles), so the game's real download paths run offline.
/// Only the paths registered are served; each body is made once, on the server's own threads, never
/// on the game thread.
/// </summary>
public sealed class HostServer : IDisposable
{
    public const int PictureSide = 256;

    private readonly HttpListener listener;
    private readonly Dictionary<string, (string type, Func<byte[]?> make)> routes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<byte[]?>> made = new(StringComparer.Ordinal);
    private readonly Action<string> warn;

    /// <summary>The server's address, "http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    public HostServer(Action<string> warn)
    {
        this.warn = warn;
        (listener, BaseUrl) = Listen();
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>Serves the body at the path ("/pictures/0.png"); returns its URL.</summary>
    public string Offer(string path, string contentType, Func<byte[]?> make)
    {
        lock (routes) routes[path] = (contentType, make);
        return BaseUrl + path;
    }

    /// <summary>An SVG file rendered to a PNG whose longer side is <see cref="PictureSide"/> pixels.</summary>
    public string OfferPicture(string path, string svgFile) => Offer(path, "image/png", () => Render(svgFile));

    /// <summary>A folder packed as a zip archive (a content bundle).</summary>
    public string OfferFolderAsZip(string path, string folder) => Offer(path, "application/zip", () => Zip(folder));

    // HttpListener wants a port number; a free one is found by binding port 0, then taken. Another
    // program can take it in between, so a few tries.
    private static (HttpListener, string) Listen()
    {
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var l = new HttpListener();
            var url = $"http://127.0.0.1:{port}";
            l.Prefixes.Add(url + "/");
            try
            {
                l.Start();
                return (l, url);
            }
            catch (HttpListenerException) when (attempt < 4)
            {
                l.Close();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var path = context.Request.Url?.AbsolutePath ?? "";
            (string type, Func<byte[]?> make) route = default;
            bool known;
            lock (routes) known = routes.TryGetValue(path, out route);
            var body = context.Request.HttpMethod == "GET" && known ? await Body(path, route.make).ConfigureAwait(false) : null;
            if (body == null)
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            response.ContentType = route.type;
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body).ConfigureAwait(false);
            response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            response.Abort();
        }
    }

    private Task<byte[]?> Body(string path, Func<byte[]?> make)
    {
        lock (made)
        {
            if (!made.TryGetValue(path, out var task)) made[path] = task = Task.Run(make);
            return task;
        }
    }

    private byte[]? Render(string file)
    {
        try
        {
            using var svg = new SKSvg();
            if (svg.Load(file) is not { } picture) throw new InvalidDataException("not readable SVG");
            var bounds = picture.CullRect;
            var scale = PictureSide / Math.Max(bounds.Width, bounds.Height);
            var (w, h) = ((int)Math.Ceiling(bounds.Width * scale), (int)Math.Ceiling(bounds.Height * scale));
            using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(scale);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
            }
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
        catch (Exception ex)
        {
            warn($"host picture \"{file}\" cannot be rendered: {ex.Message}");
            return null;
        }
    }

    private byte[]? Zip(string folder)
    {
        try
        {
            using var memory = new MemoryStream();
            using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
                foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                    zip.CreateEntryFromFile(file, Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/'));
            return memory.ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn($"host bundle \"{folder}\" cannot be packed: {ex.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        try { listener.Stop(); } catch (ObjectDisposedException) { }
        listener.Close();
    }
}
