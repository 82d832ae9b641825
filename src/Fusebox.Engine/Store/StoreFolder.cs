namespace Fusebox.Engine.Store;

/// <summary>
/// This process's hold on a data folder: the OS lock, taken once per folder and kept while a store of
/// the folder lives (stores made again on the same folder, as after a restart in tests, share it), and
/// the store that writes there last, so a new one reads only after the old one's writes are done. A
/// folder whose stores are all gone lets its lock go, so many short-lived worlds hold no files open.
/// </summary>
internal sealed class StoreFolder
{
    private static readonly Dictionary<string, StoreFolder> Owned = new(StringComparer.Ordinal);
    private static readonly object RegistryGate = new();

    public StoreMode Mode { get; private init; }
    /// <summary>Why this is not the owner: the text of the one warning.</summary>
    public string? Why { get; private init; }
    // Held open while the folder is in use: closing it drops the lock.
    private FileStream? LockFile { get; init; }
    // A running write holds its store, so a store that is gone has nothing left to write.
    private WeakReference<KeyValueStore>? last;

    private KeyValueStore? Last => last != null && last.TryGetTarget(out var s) ? s : null;

    static StoreFolder()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAll();
    }

    public static StoreFolder Acquire(string directory, KeyValueStore store)
    {
        var key = Path.GetFullPath(directory);
        lock (RegistryGate)
        {
            if (Owned.TryGetValue(key, out var held))
            {
                held.Last?.Flush();
                held.last = new WeakReference<KeyValueStore>(store);
                return held;
            }
            foreach (var (gone, folder) in Owned.Where(p => p.Value.Last == null).ToList())
            {
                folder.LockFile?.Dispose();
                Owned.Remove(gone);
            }
            var taken = Take(directory);
            if (taken.Mode == StoreMode.Owner)
            {
                taken.last = new WeakReference<KeyValueStore>(store);
                Owned[key] = taken;
            }
            return taken;
        }
    }

    public static void FlushAll()
    {
        KeyValueStore?[] stores;
        lock (RegistryGate) stores = Owned.Values.Select(f => f.Last).ToArray();
        foreach (var s in stores) s?.Flush();
    }

    // How .NET reports a file another process has locked: on Windows, and on Linux (EWOULDBLOCK).
    private const int SharingViolation = unchecked((int)0x80070020), WouldBlock = 11;

    private static StoreFolder InUse(string directory) => new()
    {
        Mode = StoreMode.ReadOnly,
        Why = $"another running instance of the game uses the data folder {directory}; this one only reads it, and its changes are not saved",
    };

    private static StoreFolder Take(string directory)
    {
        FileStream? file = null;
        try
        {
            Directory.CreateDirectory(directory);
            try
            {
                file = new FileStream(Path.Combine(directory, KeyValueStore.LockName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            }
            catch (IOException ex) when (ex.HResult is SharingViolation or WouldBlock)
            {
                return InUse(directory); // .NET's own shared lock met the owner's exclusive one
            }
            if (Posix.TryLock(file))
            {
                // A lock file left from a time the folder was writable says nothing of now: the temp
                // file every save starts with must be makeable.
                var probe = Path.Combine(directory, $"{KeyValueStore.FileName}.{Environment.ProcessId}.tmp");
                File.WriteAllBytes(probe, Array.Empty<byte>());
                File.Delete(probe);
                return new StoreFolder { Mode = StoreMode.Owner, LockFile = file };
            }
            file.Dispose();
            return InUse(directory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            file?.Dispose();
            return new StoreFolder
            {
                Mode = StoreMode.InMemory,
                Why = $"the data folder {directory} cannot be written ({ex.Message}); this run keeps its changes in memory and saves nothing",
            };
        }
    }
}
