/*
 * Hands out PNG renderings of a fixed list of SVG files, addressed by their position in that list.
 * The constructor takes a free loopback port and starts AcceptLoop, which passes each request to
 * its own Serve task. Serve turns the path into an index, awaits the shared render task for that
 * index and writes the bytes, or answers 404. The render tasks are the state that requests share,
 * guarded by a lock. Dispose stops the listener, which also ends the loop.
 */
using System.Net;
using System.Net.Sockets;
using SkiaSharp;
using Svg.Skia;

namespace Fusebox.Desktop.Host;

/// <summary>
/// Serves the house adverts' pictures on a loopback HTTP port, so the game fetches them through its
/// real download path without a network. Only the pictures it was given are served, each rendered
/// once from its SVG to PNG on the server's own threads, never on the game thread.
/// </summary>
public sealed class PictureServer : IDisposable
{
    public const int PictureSide = 256;

    private readonly HttpListener listener;
    private readonly IReadOnlyList<string> files;
    private readonly Dictionary<int, Task<byte[]?>> rendered = new();
    /// <summary>
    /// Called from thread-pool threads, possibly several at once, so the callback must not assume
    /// the game thread.
    /// </summary>
    private readonly Action<string> warn;

    /// <summary>The server's address, "http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    /// <param name="files">The SVG files it serves, as /pictures/0.png, /pictures/1.png and so on.</param>
    public PictureServer(IReadOnlyList<string> files, Action<string> warn)
    {
        this.files = files;
        this.warn = warn;
        (listener, BaseUrl) = Listen();
        // Started last, because the loop and its requests use the fields set above.
        _ = Task.Run(AcceptLoop);
    }

    public string UrlOf(int index) => $"{BaseUrl}/pictures/{index}.png";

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
                // Up to five ports are tried; when the fifth fails the filter is false and the
                // exception reaches the constructor's caller.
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
            // Not awaited, so a slow render does not hold up the next request.
            _ = Task.Run(() => Serve(context));
        }
    }

    private async Task Serve(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            // A method other than GET, an unknown path and a failed render all end as null, hence
            // 404.
            var png = context.Request.HttpMethod == "GET" && Index(context.Request.Url?.AbsolutePath) is { } i ? await Picture(i).ConfigureAwait(false) : null;
            if (png == null)
            {
                response.StatusCode = 404;
                response.Close();
                return;
            }
            response.ContentType = "image/png";
            response.ContentLength64 = png.Length;
            await response.OutputStream.WriteAsync(png).ConfigureAwait(false);
            response.Close();
        }
        catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Part of the reply may already be sent, so the connection is dropped instead of
            // changing the status.
            response.Abort();
        }
    }

    private int? Index(string? path)
    {
        const string prefix = "/pictures/";
        if (path == null || !path.StartsWith(prefix, StringComparison.Ordinal) || !path.EndsWith(".png", StringComparison.Ordinal)) return null;
        // "/pictures/12.png" leaves "12". NumberStyles.None refuses signs and spaces, so the index
        // cannot be negative.
        return int.TryParse(path[prefix.Length..^4], System.Globalization.NumberStyles.None, null, out var i) && i < files.Count ? i : null;
    }

    private Task<byte[]?> Picture(int index)
    {
        // The lock covers only finding or storing the task, not the rendering. Simultaneous
        // requests share one task, and a null from a failed render is kept too, so it is not
        // retried.
        lock (rendered)
        {
            if (!rendered.TryGetValue(index, out var task))
                rendered[index] = task = Task.Run(() => Render(files[index]));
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
            // The longer side becomes 256 pixels: a 512 by 256 drawing gets scale 0.5 and a 256 by
            // 128 bitmap.
            var scale = PictureSide / Math.Max(bounds.Width, bounds.Height);
            var (w, h) = ((int)Math.Ceiling(bounds.Width * scale), (int)Math.Ceiling(bounds.Height * scale));
            using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                canvas.Scale(scale);
                // Applied to points before the scale, so the offset is in the drawing's own units
                // and its top left corner lands at 0,0.
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
            }
            using var image = SKImage.FromBitmap(bitmap);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            return data.ToArray();
        }
        catch (Exception ex)
        {
            warn($"house advert picture \"{file}\" cannot be rendered: {ex.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        // Stop makes the pending GetContextAsync throw, which ends AcceptLoop; renders already
        // running are not awaited.
        try { listener.Stop(); } catch (ObjectDisposedException) { }
        listener.Close();
    }
}
