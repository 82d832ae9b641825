using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Fusebox.Engine;
using SkiaSharp;

namespace Fusebox.Game.Host;

/// <summary>The bounds every advert picture download keeps. One gate per instance limits how many run at once.</summary>
public sealed class PictureLimits
{
    /// <summary>For the whole download: connecting, the headers and the body.</summary>
    public TimeSpan Deadline { get; init; } = TimeSpan.FromSeconds(10);
    public long MaxBytes { get; init; } = 4 << 20;
    public int MaxSide { get; init; } = 2048;
    public long MaxPixels { get; init; } = 2048L * 2048;
    public int MaxAtOnce { get; init; } = 4;
    public int MaxRedirects { get; init; } = 3;
    /// <summary>Tests' loopback HTTPS servers bring their own certificate; null keeps the system's checks.</summary>
    internal Func<X509Certificate2?, bool>? TrustCertificate { get; init; }

    private SemaphoreSlim? gate;
    private HttpClient? client;
    internal SemaphoreSlim Gate => LazyInitializer.EnsureInitialized(ref gate, () => new SemaphoreSlim(MaxAtOnce, MaxAtOnce));

    internal HttpClient Client => LazyInitializer.EnsureInitialized(ref client, () => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MaxRedirects,
        // Encoded bodies would let a small download grow past the byte cap.
        AutomaticDecompression = DecompressionMethods.None,
        ConnectTimeout = Deadline,
        MaxResponseHeadersLength = 64,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        SslOptions = TrustCertificate is { } trust
            ? new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = (_, cert, _, _) => trust(cert as X509Certificate2) }
            : new SslClientAuthenticationOptions(),
    })
    { Timeout = Timeout.InfiniteTimeSpan });
}

/// <summary>What a download gave: a sprite, or the reason there is none (Cancelled: its show is over).</summary>
public sealed record PictureResult(Sprite? Sprite, string? Error, bool Cancelled = false);

/// <summary>
/// Fetches advert pictures off the game thread: HTTP and HTTPS only (redirects too: the handler never
/// follows one from HTTPS to HTTP or to another scheme), one deadline over the whole download, a byte
/// cap, and the image's header dimensions checked before any pixels are decoded. The sprite holds
/// decoded pixels, so nothing is parsed when it is first drawn.
/// </summary>
public static class PictureDownload
{
    /// <summary>The limits the advert views use.</summary>
    public static PictureLimits Limits { get; set; } = new();

    public static Task<PictureResult> Fetch(string url, PictureLimits limits, CancellationToken show) =>
        Task.Run(() => FetchAsync(url, limits, show));

    private static async Task<PictureResult> FetchAsync(string url, PictureLimits limits, CancellationToken show)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new PictureResult(null, $"refused \"{Shorten(url)}\": only http and https pictures are fetched");
        try
        {
            await limits.Gate.WaitAsync(show).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return new PictureResult(null, null, Cancelled: true);
        }
        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(show);
            deadline.CancelAfter(limits.Deadline);
            try
            {
                var bytes = await Download(uri, limits, deadline.Token).ConfigureAwait(false);
                return bytes.Error != null ? new PictureResult(null, bytes.Error) : Decode(url, bytes.Body!, limits);
            }
            catch (OperationCanceledException) when (show.IsCancellationRequested)
            {
                return new PictureResult(null, null, Cancelled: true);
            }
            catch (OperationCanceledException)
            {
                return new PictureResult(null, $"timed out after {limits.Deadline.TotalSeconds:0.###} s");
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
            {
                return new PictureResult(null, ex.Message);
            }
        }
        finally
        {
            limits.Gate.Release();
        }
    }

    private static async Task<(byte[]? Body, string? Error)> Download(Uri uri, PictureLimits limits, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await limits.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            return (null, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd());
        if (response.Content.Headers.ContentLength > limits.MaxBytes)
            return (null, $"the picture is {response.Content.Headers.ContentLength} bytes; the limit is {limits.MaxBytes}");
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var n = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            if (body.Length + n > limits.MaxBytes) return (null, $"the picture is larger than {limits.MaxBytes} bytes");
            body.Write(buffer, 0, n);
        }
        return (body.ToArray(), null);
    }

    /// <summary>Decodes a picture, refusing from its header alone one that is not an image or is too large.</summary>
    public static PictureResult Decode(string name, byte[] bytes, PictureLimits limits)
    {
        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec == null) return new PictureResult(null, "the body is not a picture");
        var (w, h) = (codec.Info.Width, codec.Info.Height);
        if (w <= 0 || h <= 0 || w > limits.MaxSide || h > limits.MaxSide || (long)w * h > limits.MaxPixels)
            return new PictureResult(null, $"the picture is {w}x{h}; the limit is {limits.MaxSide} on a side");
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var decoded = codec.GetPixels(info, bitmap.GetPixels());
        if (decoded != SKCodecResult.Success) return new PictureResult(null, $"the picture cannot be decoded ({decoded})");
        // The pivot at the lower-left corner, the whole picture as the sprite.
        return new PictureResult(new Sprite(name) { Pixels = bitmap.Bytes, Width = w, Height = h, Pivot = System.Numerics.Vector2.Zero }, null);
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";
}
