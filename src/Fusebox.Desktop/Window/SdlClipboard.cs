/*
 * Reaches SDL's clipboard function through a raw pointer found at run time. TryCreate tries
 * library names in turn and keeps the first that loads and exports the function; SetText then
 * calls it.
 */
using System.Runtime.InteropServices;
using System.Text;
using Fusebox.Desktop.Host;

namespace Fusebox.Desktop.Window;

/// <summary>The window's clipboard, through the SDL library MonoGame already loads.</summary>
public sealed unsafe class SdlClipboard : IClipboard
{
    private readonly delegate* unmanaged[Cdecl]<byte*, int> setText;

    private SdlClipboard(IntPtr function) { setText = (delegate* unmanaged[Cdecl]<byte*, int>)function; }

    /// <summary>The clipboard, or null when SDL cannot be found.</summary>
    public static SdlClipboard? TryCreate()
    {
        foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2.dylib" })
            if (NativeLibrary.TryLoad(name, typeof(SdlClipboard).Assembly, null, out var lib)
                && NativeLibrary.TryGetExport(lib, "SDL_SetClipboardText", out var f))
                return new SdlClipboard(f);
        return null;
    }

    public bool SetText(string text)
    {
        // SDL reads a C string, so the terminating zero must be added, and it returns 0 on
        // success.
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes) return setText(p) == 0;
    }
}
