using System.Collections.Concurrent;
using YamlDotNet.RepresentationModel;

namespace Fusebox.Engine.Content;

/// <summary>
/// Content files read ahead on a worker thread (see <see cref="Prefetch"/>), waiting for the load that
/// needs them. A load takes its file's tree out, so no tree is ever read by two loads; one whose file
/// has changed since is dropped and the file is read again.
/// </summary>
internal static class ParsedDocuments
{
    /// <summary>More than the content holds: files read ahead that no load took are not kept without end.</summary>
    public const int MaxKept = 1024;

    private static readonly ConcurrentDictionary<string, (DateTime Written, long Length, YamlNode? Root)> ready = new(StringComparer.Ordinal);

    public static void Offer(string fullPath, DateTime written, long length, YamlNode? root)
    {
        if (ready.Count < MaxKept) ready[fullPath] = (written, length, root);
    }

    public static bool TryTake(string path, out YamlNode? root)
    {
        root = null;
        if (ready.IsEmpty || !ready.TryRemove(Path.GetFullPath(path), out var kept)) return false;
        var now = new FileInfo(path);
        if (!now.Exists || now.LastWriteTimeUtc != kept.Written || now.Length != kept.Length) return false;
        root = kept.Root;
        return true;
    }
}
