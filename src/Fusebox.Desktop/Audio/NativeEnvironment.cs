using System.Runtime.InteropServices;

namespace Fusebox.Desktop.Audio;

/// <summary>Environment variables that native libraries read: OpenAL Soft reads the C environment,
/// which Environment.SetEnvironmentVariable does not change on Unix.</summary>
public static partial class NativeEnvironment
{
    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    // ALSA's own error messages (printed to the console while OpenAL looks for a device) go to a handler
    // that drops them; the mixer says in the log whether there is sound.
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AlsaErrorHandler(IntPtr file, int line, IntPtr function, int error, IntPtr format);

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetAlsaErrorHandler(IntPtr handler);

    private static readonly AlsaErrorHandler QuietAlsa = (_, _, _, _, _) => { };

    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        try { SetEnv(name, value, 1); }
        catch (Exception) { /* no libc: the managed copy is all there is */ }
    }

    /// <summary>FUSEBOX_AUDIO=null selects OpenAL Soft's null device (sound runs, nothing is heard);
    /// OpenAL Soft's own console messages are off unless ALSOFT_LOGLEVEL asks for them, and ALSA's always.
    /// Must run before the first sound.</summary>
    public static void ApplyAudioChoice()
    {
        // OpenAL Soft and ALSA report their device probing on the console; the game logs what matters itself.
        if (Environment.GetEnvironmentVariable("ALSOFT_LOGLEVEL") == null) Set("ALSOFT_LOGLEVEL", "0");
        if (OperatingSystem.IsLinux())
        {
            // A refused handler leaves ALSA's messages on the console, nothing worse.
            try { _ = SetAlsaErrorHandler(Marshal.GetFunctionPointerForDelegate(QuietAlsa)); }
            catch (Exception) { /* no ALSA on this machine: nothing to quieten */ }
        }
        if (Environment.GetEnvironmentVariable("FUSEBOX_AUDIO") == "null") Set("ALSOFT_DRIVERS", "null");
    }
}
