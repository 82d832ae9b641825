using YamlDotNet.RepresentationModel;

namespace Fusebox.Engine.Content;

/// <summary>
/// Reads ahead, off the game thread, the files of a scene or template into trees for the load
/// (<see cref="ParsedDocuments"/>) and renders the sounds they may load: every plain value that names a
/// sound recipe under a resource folder is rendered, every one that names a template is read the same
/// way in turn (a template's base included). That finds more than a load needs at times (a value that
/// happens to name a recipe), never anything a load would not find by the same name; it touches
/// nothing of a world, only the process's shared renderings and trees.
/// </summary>
internal sealed class Prefetch
{
    private readonly Func<string, string, Lazy<Audio.AudioClip>> rendering;
    private readonly object gate = new();
    private readonly List<Task> running = new();

    public Prefetch(Func<string, string, Lazy<Audio.AudioClip>> rendering) => this.rendering = rendering;

    public void Start(IReadOnlyList<string> files, string[] roots, bool soon)
    {
        // Later work must not take the cores from the frames being played meanwhile: one thread of its
        // own, below the game's priority, reading files only. Sounds are large arrays, whose making
        // while a show plays would call for the collections of the oldest generation; they are made
        // when their scene is about to load.
        var task = soon
            ? Task.Run(() => Walk(files, roots, sounds: true))
            : Task.Factory.StartNew(() =>
            {
                Thread.CurrentThread.Priority = ThreadPriority.BelowNormal;
                Walk(files, roots, sounds: false);
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        lock (gate)
        {
            running.RemoveAll(t => t.IsCompleted);
            running.Add(task);
        }
    }

    public void Wait()
    {
        Task[] all;
        lock (gate) all = running.ToArray();
        Task.WaitAll(all);
    }

    private void Walk(IReadOnlyList<string> files, string[] roots, bool sounds)
    {
        var queue = new Queue<string>(files);
        var read = new HashSet<string>(StringComparer.Ordinal);
        var clips = new List<(string Name, string File)>();
        var named = new HashSet<string>(StringComparer.Ordinal);
        while (queue.Count > 0)
        {
            var file = queue.Dequeue();
            if (!read.Add(file)) continue;
            foreach (var value in Values(file))
            {
                if (!Named(value) || !named.Add(value)) continue;
                foreach (var root in roots)
                {
                    var b = Path.Combine(root, value.Replace('/', Path.DirectorySeparatorChar));
                    if (File.Exists(b + ".sound.yaml")) { clips.Add((value, b + ".sound.yaml")); break; }
                    if (File.Exists(b + ".wav")) break;
                    if (File.Exists(b + ".yaml")) { queue.Enqueue(b + ".yaml"); break; }
                }
            }
        }
        if (sounds) Parallel.ForEach(clips, Render);
    }

    // A fault here is left for the load that meets it to report, once, as it would without preparing.
    private void Render((string Name, string File) clip)
    {
        try { _ = rendering(clip.Name, clip.File).Value; }
        catch (Exception ex) when (ex is not OutOfMemoryException) { }
    }

    private static bool Named(string value) =>
        value.Length is > 0 and < 260 && !value.Contains("..") && !Path.IsPathRooted(value)
        && !value.Any(c => char.IsWhiteSpace(c) || c == ':' || c == '\\');

    // What each file named when it was last read ahead, while it is unchanged: a file is parsed ahead
    // once per process, so scene after scene the walks cost a look-up per file and make no garbage
    // (the loads that took its tree keep what they made of it).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, (DateTime Written, long Length, string[] Values)> walked = new(StringComparer.Ordinal);

    // The file's plain values; its tree is kept for the load that will read the file. A file that
    // does not read cleanly is left for that load to report.
    private static string[] Values(string file)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return [];
            var written = info.LastWriteTimeUtc;
            var length = info.Length;
            var full = Path.GetFullPath(file);
            if (walked.TryGetValue(full, out var known) && known.Written == written && known.Length == length) return known.Values;
            var root = SafeYaml.Load(SafeYaml.ReadText(file), file);
            var values = new List<string>();
            if (root != null)
                foreach (var node in root.AllNodes)
                    if (node is YamlScalarNode { Value: { Length: > 0 } v }) values.Add(v);
            ParsedDocuments.Offer(full, written, length, root);
            var found = values.ToArray();
            walked[full] = (written, length, found);
            return found;
        }
        catch (Exception ex) when (ex is ContentException or IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }
}
