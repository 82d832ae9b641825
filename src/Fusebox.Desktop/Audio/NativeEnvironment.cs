using System.Runtime.InteropServices;

namespace Fusebox.Desktop.Audio;

/// <summary>Environment variables that native libraries read: OpenAL Soft reads the C environment,
/// which Environment.SetEnvironmentVariable does not change on Unix.</summary>
public static partial class NativeEnvironment
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        try { SetEnv(name, value, 1); }
        catch (Exception) { /* no libc: the managed copy is all there is */ }
    }

    /// <summary>FUSEBOX_AUDIO=null selects OpenAL Soft's null device (sound runs, nothing is heard).
    /// Must run before the first sound.</summary>
    public static void ApplyAudioChoice()
    {
        if (Environment.GetEnvironmentVariable("FUSEBOX_AUDIO") == "null") Set("ALSOFT_DRIVERS", "null");
    }
}
