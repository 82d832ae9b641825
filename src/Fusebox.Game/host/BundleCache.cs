using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Fusebox.Engine;

namespace Fusebox.Game.Host;

/// <summary>The bounds a content bundle is fetched and unpacked within.</summary>
public sealed class BundleLimits
{
    /// <summary>For the whole download: connecting, the headers and the body.</summary>
    public TimeSpan Deadline { get; init; } = TimeSpan.FromSeconds(30);
    public long MaxArchiveBytes { get; init; } = 32 << 20;
    public long MaxEntryBytes { get; init; } = 8 << 20;
    public long MaxTotalBytes { get; init; } = 64 << 20;
    public int MaxEntries { get; init; } = 2000;

    private HttpClient? client;
    internal HttpClient Client => LazyInitializer.EnsureInitialized(ref client, () => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        ConnectTimeout = Deadline,
    })
    { Timeout = Timeout.InfiniteTimeSpan });
}

/// <summary>A fetched bundle: the folder it was unpacked into, or the reason there is none.</summary>
public sealed record BundleFetch(string? Folder, string? Error);

/// <summary>
/// Content bundles fetched by URL into a cache folder under the data folder. A bundle is a zip archive
/// of data only, "scenes/*.yaml" and "resources/…" (templates, sprites, clips, animations); an entry of
/// any other kind, one whose path leaves the bundle, one over the size caps, or an archive that inflates
/// past them, refuses the whole bundle. A bundle is unpacked beside its final place and moved there in
/// one step, so the cache never holds half a bundle; the cached copy is named by a hash of its URL and
/// version and is used again. Loading a bundle makes its scenes openable by name and its resources
/// loadable; loading it again changes nothing.
/// </summary>
public sealed class BundleCache
{
    public const string FolderName = "bundles";

    private static readonly string[] DataEndings = { ".yaml", ".svg", ".png", ".jpg", ".wav" };

    private readonly string root;
    private readonly HashSet<string> loaded = new(StringComparer.Ordinal);

    public BundleLimits Limits { get; }

    public BundleCache(string dataDirectory, BundleLimits? limits = null)
    {
        root = Path.GetFullPath(Path.Combine(dataDirectory, FolderName));
        Limits = limits ?? new BundleLimits();
    }

    /// <summary>The world's cache, in its data folder.</summary>
    public static BundleCache For(World world)
    {
        lock (caches)
        {
            if (!caches.TryGetValue(world, out var cache))
                caches.Add(world, cache = new BundleCache(world.Store.Directory, DefaultLimits));
            return cache;
        }
    }

    /// <summary>The limits new caches take.</summary>
    public static BundleLimits DefaultLimits { get; set; } = new();

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, BundleCache> caches = new();

    /// <summary>Whether the cache folder can be used.</summary>
    public bool ready
    {
        get
        {
            try
            {
                Directory.CreateDirectory(root);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    public string NameFor(string url, int version) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(version + "\n" + url)))[..32].ToLowerInvariant();

    public Task<BundleFetch> Fetch(string url, int version, CancellationToken cancel = default) =>
        Task.Run(() => FetchAsync(url, version, cancel));

    private async Task<BundleFetch> FetchAsync(string url, int version, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new BundleFetch(null, $"bundle \"{url}\" refused: only http and https bundles are fetched");
        var final = Path.Combine(root, NameFor(url, version));
        if (Directory.Exists(final)) return new BundleFetch(final, null);
        var download = final + ".download-" + Guid.NewGuid().ToString("N");
        var unpack = final + ".unpack-" + Guid.NewGuid().ToString("N");
        try
        {
            Directory.CreateDirectory(root);
            using (var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel))
            {
                deadline.CancelAfter(Limits.Deadline);
                var error = await Download(uri, download, deadline.Token).ConfigureAwait(false);
                if (error != null) return new BundleFetch(null, $"bundle \"{url}\": {error}");
            }
            var refused = Unpack(download, unpack);
            if (refused != null) return new BundleFetch(null, $"bundle \"{url}\": {refused}");
            try
            {
                Directory.Move(unpack, final);
            }
            catch (IOException) when (Directory.Exists(final))
            {
                // Another fetch of the same bundle finished first; its copy is as good.
            }
            return new BundleFetch(final, null);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new BundleFetch(null, $"bundle \"{url}\": timed out after {Limits.Deadline.TotalSeconds:0.###} s");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException or InvalidDataException)
        {
            return new BundleFetch(null, $"bundle \"{url}\": {ex.Message}");
        }
        finally
        {
            TryDelete(download);
            if (Directory.Exists(unpack)) TryDeleteFolder(unpack);
        }
    }

    private async Task<string?> Download(Uri uri, string file, CancellationToken token)
    {
        using var response = await Limits.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) return $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
        if (response.Content.Headers.ContentLength > Limits.MaxArchiveBytes) return $"the archive is larger than {Limits.MaxArchiveBytes} bytes";
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using var output = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
        var buffer = new byte[64 * 1024];
        long total = 0;
        while (true)
        {
            var n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
            if (total > Limits.MaxArchiveBytes) return $"the archive is larger than {Limits.MaxArchiveBytes} bytes";
            await output.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
        }
        return null;
    }

    /// <summary>Checks every entry, then writes them under the folder; the reason for a refusal, or null.</summary>
    private string? Unpack(string archive, string folder)
    {
        using var zip = ZipFile.OpenRead(archive);
        if (zip.Entries.Count > Limits.MaxEntries) return $"{zip.Entries.Count} entries; the limit is {Limits.MaxEntries}";
        var full = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        var planned = new List<(ZipArchiveEntry entry, string path)>();
        long declared = 0;
        foreach (var entry in zip.Entries)
        {
            var name = entry.FullName;
            if (name.EndsWith('/')) continue;
            if (name.Contains('\\') || name.StartsWith('/') || name.Contains(':') || name.Split('/').Any(p => p is "" or "." or ".."))
                return $"entry \"{name}\" leaves the bundle";
            var target = Path.GetFullPath(Path.Combine(folder, name));
            if (!target.StartsWith(full, StringComparison.Ordinal)) return $"entry \"{name}\" leaves the bundle";
            if (!(name.StartsWith("scenes/", StringComparison.Ordinal) && name.EndsWith(".yaml", StringComparison.Ordinal) && name.Count(c => c == '/') == 1)
                && !(name.StartsWith("resources/", StringComparison.Ordinal) && DataEndings.Any(e => name.EndsWith(e, StringComparison.Ordinal))))
                return $"entry \"{name}\" is not data a bundle may carry (scenes/*.yaml, resources/ templates, sprites and clips)";
            if (entry.Length > Limits.MaxEntryBytes) return $"entry \"{name}\" is {entry.Length} bytes; the limit is {Limits.MaxEntryBytes}";
            declared += entry.Length;
            if (declared > Limits.MaxTotalBytes) return $"the entries add up to more than {Limits.MaxTotalBytes} bytes";
            planned.Add((entry, target));
        }
        long written = 0;
        var buffer = new byte[64 * 1024];
        foreach (var (entry, target) in planned)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var input = entry.Open();
            using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write);
            long count = 0;
            while (true)
            {
                var n = input.Read(buffer, 0, buffer.Length);
                if (n == 0) break;
                count += n;
                written += n;
                // The sizes in the archive's directory can lie; what inflates is what counts.
                if (count > Limits.MaxEntryBytes || count > entry.Length) return $"entry \"{entry.FullName}\" inflates past its size";
                if (written > Limits.MaxTotalBytes) return $"the entries inflate past {Limits.MaxTotalBytes} bytes";
                output.Write(buffer, 0, n);
            }
        }
        return null;
    }

    /// <summary>Makes a fetched bundle's scenes and resources part of the world's content, once.</summary>
    public void Load(World world, string folder)
    {
        lock (loaded)
            if (!loaded.Add(Path.GetFullPath(folder))) return;
        world.Scenes.AddSceneFolder(Path.Combine(folder, "scenes"));
        world.Resources.AddRoot(Path.Combine(folder, "resources"));
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDeleteFolder(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
