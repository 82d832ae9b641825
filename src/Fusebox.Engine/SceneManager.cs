namespace Fusebox.Engine;

/// <summary>The build-index table (content/scenes/build.yaml), loaded scenes, and scene switches.</summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly string contentRoot;
    private readonly List<string> buildTable = new();
    private readonly List<Scene> loaded = new();
    private readonly Scene survivors = new("DontDestroyOnLoad", -1);
    private (int index, string path)? pendingSwitch;
    private readonly List<SceneLoad> backgroundLoads = new();

    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<string> BuildTable => buildTable;

    /// <summary>The loaded scenes in load order, the survivors last.</summary>
    public IEnumerable<Scene> Loaded
    {
        get
        {
            foreach (var s in loaded) yield return s;
            yield return survivors;
        }
    }

    internal int LoadedCount => loaded.Count + 1;
    internal Scene LoadedAt(int i) => i < loaded.Count ? loaded[i] : survivors;

    internal SceneManager(World world, string contentRoot)
    {
        this.world = world;
        this.contentRoot = contentRoot;
        ActiveScene = new Scene("Empty", -1);
        loaded.Add(ActiveScene);
        var table = System.IO.Path.Combine(contentRoot, "scenes", "build.yaml");
        if (!File.Exists(table)) return;
        try
        {
            buildTable.AddRange(Content.ContentLoader.ReadBuildTable(table));
        }
        catch (Content.ContentException ex)
        {
            BuildTableError = ex.Message;
            world.Log.Error(ex.Message);
        }
    }

    /// <summary>Why the build table could not be read (its file and line), or null.</summary>
    public string? BuildTableError { get; }

    public int SceneCount => buildTable.Count;

    private string PathOf(int index) => System.IO.Path.Combine(contentRoot, "scenes", buildTable[index]);

    /// <summary>Switches to the scene at the end of this frame; the last request of a frame wins.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildTable.Count)
        {
            world.Log.Error($"no scene with build index {buildIndex} (the build table has {buildTable.Count})");
            return;
        }
        pendingSwitch = (buildIndex, PathOf(buildIndex));
        world.Resources.PrepareAhead([PathOf(buildIndex)], soon: true);
    }

    /// <summary>Opens a scene by name: a build scene's file name, a scene file under content/scenes, or
    /// one of a loaded content bundle's scenes.</summary>
    public void LoadScene(string name)
    {
        var idx = buildTable.FindIndex(p => System.IO.Path.GetFileNameWithoutExtension(p) == name);
        if (idx >= 0) { LoadScene(idx); return; }
        var path = SceneFileNamed(name);
        if (path == null)
        {
            var plain = name.Length > 0 && !name.Contains('/') && !name.Contains('\\') && !name.Contains("..");
            world.Log.Error(plain ? $"no scene named \"{name}\"" : $"no scene named \"{name}\": scene names stay inside the scenes folders");
            return;
        }
        pendingSwitch = (-1, path);
        world.Resources.PrepareAhead([path], soon: true);
    }

    private readonly List<string> bundleSceneFolders = new();

    /// <summary>Makes the scene files of a folder openable by name (a loaded content bundle); adding a folder twice changes nothing.</summary>
    public void AddSceneFolder(string folder)
    {
        var full = System.IO.Path.GetFullPath(folder);
        if (!bundleSceneFolders.Contains(full)) bundleSceneFolders.Add(full);
    }

    private string? SceneFileNamed(string name)
    {
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains("..")) return null;
        foreach (var dir in bundleSceneFolders.Prepend(System.IO.Path.Combine(contentRoot, "scenes")))
        {
            var path = System.IO.Path.Combine(dir, name + ".yaml");
            if (File.Exists(path)) return path;
        }
        return null;
    }

    public SceneLoad? LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildTable.Count)
        {
            world.Log.Error($"no scene with build index {buildIndex} (the build table has {buildTable.Count})");
            return null;
        }
        var load = new SceneLoad(buildIndex, PathOf(buildIndex));
        backgroundLoads.Add(load);
        world.Resources.PrepareAhead([load.Path], soon: true);
        return load;
    }

    /// <summary>Loads a scene now, outside a frame (program start and tests).</summary>
    public void LoadImmediately(int buildIndex)
    {
        LoadScene(buildIndex);
        ApplyPending();
    }

    internal void MoveToSurvivors(GameObject root)
    {
        if (root.Scene == survivors) return;
        root.Scene?.rootList.Remove(root);
        root.Transform.DetachFromParentRaw();
        survivors.rootList.Add(root);
        foreach (var o in root.SelfAndDescendants()) o.Scene = survivors;
    }

    internal void ApplyPending()
    {
        foreach (var load in backgroundLoads.ToArray())
        {
            if (load.Advance())
            {
                backgroundLoads.Remove(load);
                pendingSwitch = (load.BuildIndex, load.Path);
                load.IsDone = true;
            }
        }
        if (pendingSwitch is not { } next) return;
        pendingSwitch = null;
        // What the old scene saved is on disk before the new one starts.
        world.Store.Flush();
        // A single-scene load: every object of the old scenes goes, except the survivors.
        foreach (var scene in loaded)
            foreach (var root in scene.rootList.ToArray())
                world.DestroyNow(root);
        loaded.Clear();
        backgroundLoads.Clear();
        var name = System.IO.Path.GetFileNameWithoutExtension(next.path);
        var sceneObj = new Scene(name, next.index);
        loaded.Add(sceneObj);
        ActiveScene = sceneObj;
        world.Resources.BeginPrepare();
        try
        {
            var roots = world.Resources.LoadSceneRoots(next.path);
            var copies = Content.Cloner.CloneAll(roots);
            foreach (var copy in copies) world.AdoptRootOnly(copy, sceneObj);
            world.AwakeRoots(copies);
        }
        finally { world.Resources.EndPrepare(); }
        // The scenes that follow in the build table (the way on from here: menu, hub, play) are read
        // while this one plays.
        if (next.index >= 0) world.Resources.PrepareAhead(buildTable.Skip(next.index + 1).Take(2).Select(f => System.IO.Path.Combine(contentRoot, "scenes", f)), soon: false);
    }
}
