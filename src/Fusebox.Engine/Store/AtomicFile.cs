namespace Fusebox.Engine.Store;

/// <summary>
/// A file written whole or not at all: into a temporary file beside it ("&lt;path&gt;.&lt;process&gt;.&lt;random&gt;.tmp",
/// which the caches' sweeps know), then renamed over it. On failure the temporary file is removed and
/// the IOException or UnauthorizedAccessException is thrown on to the caller, who decides what it costs.
/// </summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> first, ReadOnlySpan<byte> second = default, ReadOnlySpan<byte> third = default)
    {
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1))
            {
                file.Write(first);
                file.Write(second);
                file.Write(third);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
