using System.Runtime.InteropServices;

namespace Fusebox.Desktop.Window;

/// <summary>
/// The left button's presses and releases as the window system sent them, in order, taken from SDL's
/// event stream underneath MonoGame (which only keeps the button's state at each poll, so a click
/// shorter than a frame would be lost). Installed once; when SDL cannot be reached, the caller polls.
/// </summary>
internal static class SdlMouseEvents
{
    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const byte LeftButton = 1;
    private const uint TouchMouse = uint.MaxValue; // SDL_TOUCH_MOUSEID: a touch turned into a mouse event

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_AddEventWatch", CallingConvention = CallingConvention.Cdecl)]
    private static extern void AddEventWatch(EventFilter filter, IntPtr userdata);

    private static readonly EventFilter Filter = OnEvent; // kept alive for as long as SDL holds it
    private static readonly Queue<(bool Down, int X, int Y)> Pending = new();
    private static bool installed, failed;

    /// <summary>Starts listening; false when the events cannot be had on this system.</summary>
    public static bool Install()
    {
        if (installed || failed) return installed;
        try
        {
            if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException();
            AddEventWatch(Filter, IntPtr.Zero);
            installed = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or PlatformNotSupportedException)
        {
            failed = true;
        }
        return installed;
    }

    /// <summary>The oldest button change not yet taken.</summary>
    public static bool TryTake(out (bool Down, int X, int Y) change)
    {
        lock (Pending) return Pending.TryDequeue(out change);
    }

    // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks,
    // padding (1 byte each), x, y (4 bytes each).
    private static int OnEvent(IntPtr userdata, IntPtr e)
    {
        var type = (uint)Marshal.ReadInt32(e, 0);
        if (type is not (MouseButtonDown or MouseButtonUp)) return 1;
        if ((uint)Marshal.ReadInt32(e, 12) == TouchMouse || Marshal.ReadByte(e, 16) != LeftButton) return 1;
        lock (Pending)
        {
            if (Pending.Count < 256) Pending.Enqueue((type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)));
        }
        return 1;
    }
}
