using System.Text;

namespace Fusebox.Engine.Store;

/// <summary>How a store keeps its values.</summary>
public enum StoreMode
{
    /// <summary>This process owns the data folder and saves every change.</summary>
    Owner,
    /// <summary>Another running instance owns the folder: values are read, changes stay in memory.</summary>
    ReadOnly,
    /// <summary>The folder cannot be written: values live in memory for this run.</summary>
    InMemory,
}

/// <summary>
/// The saved keys: integers and texts in prefs.json in the data folder (format: <see cref="StoreFile"/>).
/// One process owns the folder through an OS lock on prefs.lock (it dies with the process, so a killed
/// owner leaves nothing stale); another instance on the same folder reads it and writes nothing.
/// A change is saved off the game thread: one write at a time, each of the latest values. A write goes
/// to a temp file that is flushed to disk; the old file becomes prefs.json.bak, the temp file is
/// renamed over prefs.json and the folder is synced, so a kill leaves the old or the new value of every
/// key. A damaged file found at start is moved aside and the last good copy is used.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";
    public const string BackupName = FileName + ".bak";
    public const string LockName = "prefs.lock";

    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly Log log;
    private readonly object gate = new();
    private int version, savedVersion;
    private bool writing;
    private bool fileIsGood;
    private string? lastWriteError;

    public string Directory { get; }
    public string FilePath => Path.Combine(Directory, FileName);
    public string BackupPath => Path.Combine(Directory, BackupName);
    public StoreMode Mode { get; }

    public KeyValueStore(string directory, Log log)
    {
        Directory = directory;
        this.log = log;
        var folder = StoreFolder.Acquire(directory, this);
        Mode = folder.Mode;
        Load(folder.Why);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string? GetString(string key, string? defaultValue = null)
    {
        lock (gate) return texts.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (gate) return ints.ContainsKey(key) || texts.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        lock (gate) ints[key] = value;
        Changed();
    }

    public void SetString(string key, string value)
    {
        lock (gate) texts[key] = value;
        Changed();
    }

    /// <summary>Waits until every change made so far is on disk (scene changes and exit call it).</summary>
    public void Flush()
    {
        lock (gate)
            while (writing) Monitor.Wait(gate);
    }

    /// <summary>The file's text for a set of values.</summary>
    public static string Serialize(IReadOnlyDictionary<string, int> ints, IReadOnlyDictionary<string, string> texts) =>
        StoreFile.Serialize(ints, texts);

    private void Changed()
    {
        if (Mode != StoreMode.Owner) return;
        lock (gate)
        {
            version++;
            if (writing) return; // the running write picks the latest values up when it is done
            writing = true;
        }
        Task.Run(WriteLoop);
    }

    private void WriteLoop()
    {
        while (true)
        {
            Dictionary<string, int> i;
            Dictionary<string, string> t;
            int v;
            lock (gate)
            {
                if (savedVersion == version)
                {
                    writing = false;
                    Monitor.PulseAll(gate);
                    return;
                }
                v = version;
                // Copied under the lock (quick); the text is made outside it so the game thread never waits on it.
                i = new Dictionary<string, int>(ints, StringComparer.Ordinal);
                t = new Dictionary<string, string>(texts, StringComparer.Ordinal);
            }
            var error = Write(StoreFile.Serialize(i, t));
            lock (gate) savedVersion = v;
            Report(error);
        }
    }

    // One line when saving starts failing, one when it works again: a full disk does not fill the log.
    private void Report(string? error)
    {
        if (error == lastWriteError) return;
        lastWriteError = error;
        if (error != null) log.Error($"could not save {FilePath}: {error}");
        else log.Warn($"{FilePath} is saved again");
    }

    private string? Write(string text)
    {
        var bytes = new UTF8Encoding(false).GetBytes(text);
        if (bytes.Length > StoreFile.MaxBytes) return $"the data would be larger than {StoreFile.MaxBytes / 1024} KiB; kept in memory only";
        var tmp = Path.Combine(Directory, $"{FileName}.{Environment.ProcessId}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // The file being replaced is a good copy: it becomes the backup (between the two renames a
            // start finds only the backup, which is the old state).
            if (fileIsGood) File.Move(FilePath, BackupPath, overwrite: true);
            File.Move(tmp, FilePath, overwrite: true);
            fileIsGood = true;
            Posix.SyncFolder(Directory);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return ex.Message;
        }
    }

    private void Load(string? folderWhy)
    {
        var notes = new List<string>();
        if (folderWhy != null) notes.Add(folderWhy);
        if (Mode == StoreMode.Owner) RemoveStaleTemps();

        var main = StoreFile.ReadFile(FilePath);
        StoreRead? used = main.Good ? main : null;
        if (!main.Good)
        {
            var backup = StoreFile.ReadFile(BackupPath);
            if (main.Damage != null) notes.Add($"{FilePath} is damaged ({main.Damage}); {SetAside(FilePath)}");
            if (backup.Good)
            {
                used = backup;
                notes.Add(main.Missing ? $"{FilePath} is missing; the last good copy {BackupName} is used"
                                       : $"the last good copy {BackupName} is used");
            }
            else if (main.Damage != null)
                notes.Add(backup.Missing ? "there is no good copy: the game starts from defaults"
                                         : $"the copy {BackupName} is damaged too ({backup.Damage}): the game starts from defaults");
        }
        if (used != null)
        {
            foreach (var p in used.Ints) ints[p.Key] = p.Value;
            foreach (var p in used.Texts) texts[p.Key] = p.Value;
            if (used.BadKeys.Count > 0)
                notes.Add($"in {(used == main ? FilePath : BackupPath)} {Quote(used.BadKeys)} {(used.BadKeys.Count == 1 ? "has a value" : "have values")} of the wrong kind and read{(used.BadKeys.Count == 1 ? "s" : "")} as default; the other keys are kept");
        }
        // Only a file read whole may become the backup at the next save.
        fileIsGood = main.Good && main.BadKeys.Count == 0;
        if (notes.Count > 0) log.Warn("saved data: " + string.Join("; ", notes));
    }

    private string SetAside(string path)
    {
        if (Mode != StoreMode.Owner) return "it is left as it is";
        var aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff");
        try
        {
            File.Move(path, aside);
            return $"it was moved to {aside}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it could not be moved aside ({ex.Message}) and is left as it is";
        }
    }

    // Only the owner writes, and this process owns the folder now: every temp file is a dead writer's.
    private void RemoveStaleTemps()
    {
        try
        {
            foreach (var tmp in System.IO.Directory.EnumerateFiles(Directory, FileName + ".*.tmp"))
            {
                try { File.Delete(tmp); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    private static string Quote(List<string> keys) =>
        string.Join(", ", keys.Take(5).Select(k => "\"" + (k.Length > 40 ? k[..40] + "…" : k) + "\"")) + (keys.Count > 5 ? $" and {keys.Count - 5} more" : "");

    /// <summary>Waits for every store of this process (exit).</summary>
    public static void FlushAll() => StoreFolder.FlushAll();
}
