using System.Runtime.InteropServices;

namespace Fusebox.Engine.Store;

/// <summary>
/// The few POSIX calls the store needs and .NET does not offer: an advisory lock that dies with its
/// process (flock), a file type check that cannot block on a FIFO, and a folder fsync after a rename.
/// Elsewhere than Linux the checks fall back to what .NET can tell.
/// </summary>
internal static class Posix
{
    private const int LockExclusive = 2, LockNonBlocking = 4;
    private const int OpenReadOnly = 0, OpenNonBlocking = 0x800, OpenCloseOnExec = 0x80000;
    private const int TypeMask = 0xF000, TypeRegular = 0x8000;

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fstat", SetLastError = true)]
    private static extern int Fstat(int fd, [Out] byte[] buffer);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    private static bool Linux => OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>Takes the exclusive lock of an open file without waiting; false when another process holds it.</summary>
    public static bool TryLock(FileStream file)
    {
        if (!Linux) return true; // FileShare.None already locks the file on the other systems .NET runs on
        return Flock((int)file.SafeFileHandle.DangerousGetHandle(), LockExclusive | LockNonBlocking) == 0;
    }

    /// <summary>
    /// Opens a regular file for reading, or returns null and why not. The open never blocks (a FIFO
    /// named like the file has no writer), and anything but a regular file is refused.
    /// </summary>
    public static FileStream? OpenRegular(string path, out string? why)
    {
        why = null;
        if (!Linux)
        {
            var info = new FileInfo(path);
            if ((info.Attributes & FileAttributes.Directory) != 0) { why = "it is a folder"; return null; }
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        }
        var fd = Open(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            if (errno == 2) throw new FileNotFoundException(path);
            throw new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }
        // struct stat: st_mode follows dev, ino and (on x86-64) nlink.
        var stat = new byte[256];
        if (Fstat(fd, stat) != 0)
        {
            var err = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            _ = Close(fd);
            throw new IOException(err);
        }
        var mode = BitConverter.ToUInt32(stat, RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16);
        if ((mode & TypeMask) != TypeRegular)
        {
            _ = Close(fd);
            why = "it is not a regular file";
            return null;
        }
        return new FileStream(new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true), FileAccess.Read);
    }

    /// <summary>Makes a rename in the folder durable. Best effort: a folder that cannot be opened is left.</summary>
    public static void SyncFolder(string directory)
    {
        if (!Linux) return;
        var fd = Open(directory, OpenReadOnly | OpenCloseOnExec);
        if (fd < 0) return;
        _ = Fsync(fd); // best effort, as above
        _ = Close(fd);
    }
}
