using System.Globalization;
using System.Numerics;
using System.Xml;
using Fusebox.Engine.Audio;

namespace Fusebox.Engine.Content;

/// <summary>
/// Assets by path without extension under content/resources, cached:
///   templates "X.yaml", sprites "X.svg" (or .png / .jpg), clips "X.sound.yaml" (synthesised) or
///   "X.wav", animation clips "X.anim.yaml". A missing or broken asset logs one error naming the path
///   and gives null, so callers can fall back.
/// </summary>
public sealed class Resources
{
    private readonly World? world;
    private readonly Dictionary<(string, Type), object?> cache = new();
    private readonly Dictionary<string, List<GameObject>> scenes = new();
    public string Root { get; }
    public string ContentRoot { get; }

    internal Resources(string contentRoot, World? world)
    {
        ContentRoot = contentRoot;
        Root = Path.Combine(contentRoot, "resources");
        this.world = world;
        if (world != null) Sounds = SoundCache.In(world.Store.Directory);
    }

    /// <summary>A loader outside any world (content checks).</summary>
    public static Resources Standalone(string contentRoot) => new(contentRoot, null);

    public T? Load<T>(string path) where T : class
    {
        try
        {
            return LoadOrThrow<T>(path, msg => new FileNotFoundException(msg));
        }
        catch (Exception ex) when (ex is not ScriptException)
        {
            // A prepared asset that failed has said so once already, when its object loaded.
            if (!failedPrepares.Contains(path)) Report(ex.Message);
            return null;
        }
    }

    /// <summary>Whether content holds a template at this path, without loading it.</summary>
    public bool HasTemplate(string path) => IsInside(path) && File.Exists(BaseWith(path, ".yaml") + ".yaml");

    /// <summary>The file of the template at this path, or null when content has none.</summary>
    internal string? TemplateFile(string path) =>
        IsInside(path) && File.Exists(BasePath(path) + ".yaml") ? BasePath(path) + ".yaml" : null;

    private static bool IsInside(string path) => !path.Contains("..") && !Path.IsPathRooted(path);

    private string BasePath(string path) => BasePath(Root, path);

    private static string BasePath(string root, string path) => Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));

    private readonly List<string> extraRoots = new();

    /// <summary>Adds a resource folder searched after the content's (a loaded content bundle); adding one twice changes nothing.</summary>
    public void AddRoot(string folder)
    {
        var full = Path.GetFullPath(folder);
        if (!extraRoots.Contains(full)) extraRoots.Add(full);
    }

    /// <summary>The base path (no extension) in the first root that holds the path with one of the endings.</summary>
    private string BaseWith(string path, params string[] endings)
    {
        foreach (var root in extraRoots.Prepend(Root))
        {
            var b = BasePath(root, path);
            if (endings.Any(e => File.Exists(b + e))) return b;
        }
        return BasePath(path);
    }

    /// <summary>Loads or throws, naming the file and line of any fault (content checks, tools).</summary>
    public T LoadStrict<T>(string path) where T : class => LoadOrThrow<T>(path, m => new FileNotFoundException(m));

    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>One error line per resource path, however many objects use it.</summary>
    internal void ReportOnce(string path, string message)
    {
        if (reported.Add(path)) Report(message);
    }

    private void Report(string message)
    {
        if (world != null) world.Log.Error(message);
        else Console.Error.WriteLine("[error] " + message);
    }

    // Loads are expected while a scene loads and while objects awake or start; a template parsed or a
    // clip synthesised on any other frame of a playing scene is a hitch, named once per path.
    private int preparing;
    private readonly HashSet<string> lateLoads = new(StringComparer.Ordinal);

    /// <summary>Set by the world while it steps a frame.</summary>
    internal bool InFrame { get; set; }

    /// <summary>Templates and clips loaded on a playing frame instead of at a load (each named once in the log).</summary>
    public IReadOnlyCollection<string> LoadsWhilePlaying => lateLoads;

    /// <summary>How many assets were read or made rather than found in the cache (tests and statistics).</summary>
    public int UncachedLoads { get; private set; }

    internal void BeginPrepare() => preparing++;

    internal void EndPrepare() => preparing--;

    /// <summary>Loads an asset into the cache now, so that a later Load of the path is a cache hit.</summary>
    public void Prepare<T>(string path) where T : class
    {
        BeginPrepare();
        try
        {
            var asset = Load<T>(path);
            if (asset == null) failedPrepares.Add(path);
            // A template prepared is one the scene will instantiate: its copy is made ahead.
            else if (asset is GameObject template) world?.Stock(template);
        }
        finally { EndPrepare(); }
    }

    private readonly HashSet<string> failedPrepares = new(StringComparer.Ordinal);

    internal T LoadOrThrow<T>(string path, Func<string, Exception> fail) where T : class
    {
        var key = (path, typeof(T));
        if (cache.TryGetValue(key, out var hit))
            return hit as T ?? throw fail($"resource \"{path}\" ({typeof(T).Name}) could not be loaded");
        if (InFrame && preparing == 0 && (typeof(T) == typeof(GameObject) || typeof(T) == typeof(AudioClip)) && lateLoads.Add(path))
            world?.Log.Warn($"\"{path}\" was loaded while the scene played; its scene or template should prepare it");
        object? result;
        UncachedLoads++;
        // What the asset itself loads belongs to this one load.
        BeginPrepare();
        try
        {
            result = LoadUncached(path, typeof(T));
        }
        catch (Exception ex) when (ex is not Content.ContentException)
        {
            cache[key] = null;
            throw fail($"resource \"{path}\" ({typeof(T).Name}) could not be loaded: {ex.Message}");
        }
        finally { EndPrepare(); }
        cache[key] = result;
        return result as T ?? throw fail($"resource \"{path}\" ({typeof(T).Name}) not found under {Root}");
    }

    private object? LoadUncached(string path, Type type)
    {
        if (!IsInside(path)) throw new ArgumentException("resource paths stay inside the resource folder");
        var basePath = type == typeof(GameObject) ? BaseWith(path, ".yaml")
            : type == typeof(Sprite) ? BaseWith(path, ".svg", ".png", ".jpg")
            : type == typeof(AudioClip) ? BaseWith(path, ".sound.yaml", ".wav")
            : type == typeof(Animation.AnimationClip) ? BaseWith(path, ".anim.yaml")
            : BasePath(path);
        if (type == typeof(GameObject))
        {
            var file = basePath + ".yaml";
            return File.Exists(file) ? Content.ContentLoader.LoadTemplate(file, Path.GetFileName(path), this) : null;
        }
        if (type == typeof(Sprite))
        {
            if (File.Exists(basePath + ".svg")) return SvgSprite(path, basePath + ".svg");
            foreach (var ext in new[] { ".png", ".jpg" })
                if (File.Exists(basePath + ext)) return ImageSprite.FromBytes(path, File.ReadAllBytes(basePath + ext), 100f);
            return null;
        }
        if (type == typeof(AudioClip))
        {
            if (File.Exists(basePath + ".sound.yaml")) return SynthClip(path, basePath + ".sound.yaml");
            if (File.Exists(basePath + ".wav")) return Wav.Read(path, File.ReadAllBytes(basePath + ".wav"));
            return null;
        }
        if (type == typeof(Animation.AnimationClip))
        {
            var file = basePath + ".anim.yaml";
            return File.Exists(file) ? Animation.AnimationClip.Parse(path, File.ReadAllText(file), file, p => LoadOrThrow<Sprite>(p, m => new FileNotFoundException(m))) : null;
        }
        throw new ArgumentException($"no loader for {type.Name}");
    }

    // Rendering a recipe takes up to a fifth of a second (the background tune); every world of the process
    // shares the result for as long as the file is unchanged. Clips are never written to after they
    // are made. A rendering may run on a worker thread (prepared ahead) while the game thread asks for
    // it: the game thread then waits for that one rendering instead of starting a second.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string File, DateTime Written), Lazy<AudioClip>> synthCache = new();

    /// <summary>Renderings kept between runs, in the data folder (null: none).</summary>
    public SoundCache? Sounds { get; }

    private AudioClip SynthClip(string name, string file) => Rendering(name, file).Value;

    private Lazy<AudioClip> Rendering(string name, string file)
    {
        var key = (Path.GetFullPath(file), File.GetLastWriteTimeUtc(file));
        if (synthCache.TryGetValue(key, out var known)) return known;
        var disk = Sounds;
        var log = world?.Log;
        return synthCache.GetOrAdd(key, k => new Lazy<AudioClip>(() => Render(name, k.File, disk, log), LazyThreadSafetyMode.ExecutionAndPublication));
    }

    private static AudioClip Render(string name, string file, SoundCache? disk, Log? log)
    {
        const int rate = 44100;
        var text = File.ReadAllText(file);
        var info = Audio.Synth.Synthesizer.ReadInfo(text);
        var key = disk == null ? null : SoundCache.Key(text, rate);
        var samples = key == null ? null : disk!.TryRead(key, rate, log == null ? null : log.Line);
        if (samples == null)
        {
            samples = Audio.Synth.Synthesizer.Render(text, rate);
            if (key != null) disk!.TryWrite(key, rate, samples);
        }
        return new AudioClip(name, samples, rate) { LoopHint = info.Loop, Duck = info.Duck };
    }

    private Prefetch? prefetch;

    /// <summary>
    /// Starts reading, on worker threads, a scene file or a template (by path, as <see cref="Load{T}"/>
    /// takes it) with the templates it names, so that the load itself finds them read. Soon (the scene
    /// about to load): every sound they may load is rendered too, side by side. Later (the scenes the
    /// player may open next): one low-priority thread reads the files only. Nothing is added to this
    /// loader's cache here; a fault is reported by the load that meets it, as without preparing.
    /// </summary>
    public void PrepareAhead(IEnumerable<string> filesOrTemplates, bool soon)
    {
        prefetch ??= new Prefetch(Rendering);
        var roots = extraRoots.Prepend(Root).ToArray();
        var files = new List<string>();
        foreach (var f in filesOrTemplates)
        {
            if (File.Exists(f)) files.Add(Path.GetFullPath(f));
            else if (IsInside(f) && roots.Select(r => BasePath(r, f) + ".yaml").FirstOrDefault(File.Exists) is { } template) files.Add(template);
        }
        if (files.Count > 0) prefetch.Start(files, roots, soon);
    }

    /// <summary>Waits until what <see cref="PrepareAhead"/> started is done (tests).</summary>
    public void WaitForPrepared() => prefetch?.Wait();

    /// <summary>The parsed roots of a scene file (cached; the scene manager clones them).</summary>
    internal List<GameObject> LoadSceneRoots(string file)
    {
        if (!scenes.TryGetValue(file, out var roots))
            scenes[file] = roots = Content.ContentLoader.LoadScene(file, this);
        return roots;
    }

    private static readonly char[] ListSeparators = { ' ', ',' };
    public const int MaxSvgDepth = 256;

    private static Sprite SvgSprite(string name, string file)
    {
        using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
        reader.MoveToContent();
        if (reader.LocalName != "svg") throw new FormatException($"{file} is not an SVG file");
        float Px(string? s)
        {
            if (string.IsNullOrEmpty(s)) return 0;
            s = s.Trim();
            if (s.EndsWith("px")) s = s[..^2];
            return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
        }
        var w = Px(reader.GetAttribute("width"));
        var h = Px(reader.GetAttribute("height"));
        var viewBox = reader.GetAttribute("viewBox");
        if ((w <= 0 || h <= 0) && viewBox != null)
        {
            var vb = viewBox.Split(ListSeparators, StringSplitOptions.RemoveEmptyEntries);
            if (vb.Length == 4) { w = Px(vb[2]); h = Px(vb[3]); }
        }
        if (w <= 0 || h <= 0) throw new FormatException($"{file} has no width and height");
        var ppu = Px(reader.GetAttribute("data-ppu"));
        var pivot = new Vector2(0.5f, 0.5f);
        var points = new Dictionary<string, Vector2>();
        if (reader.MoveToFirstAttribute())
        {
            do
            {
                var n = reader.Name;
                if (!n.StartsWith("data-") || n == "data-ppu") continue;
                var parts = reader.Value.Split(ListSeparators, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2) continue;
                var p = new Vector2(Px(parts[0]), Px(parts[1]));
                if (n == "data-pivot") pivot = p;
                else points[n[5..]] = p;
            } while (reader.MoveToNextAttribute());
        }
        // The picture is drawn from this file by a recursive reader: a file nested deeper than any art
        // is refused here, where it is only an error.
        while (reader.Read())
            if (reader.Depth > MaxSvgDepth) throw new FormatException($"{file} is nested deeper than {MaxSvgDepth} elements");
        return new Sprite(name)
        {
            SourcePath = file,
            Width = (int)MathF.Ceiling(w),
            Height = (int)MathF.Ceiling(h),
            PixelsPerUnit = ppu > 0 ? ppu : 100f,
            Pivot = pivot,
            Points = points,
        };
    }
}

