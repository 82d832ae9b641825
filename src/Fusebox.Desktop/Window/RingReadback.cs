using System.Runtime.InteropServices;
using Fusebox.Engine;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Fusebox.Desktop.Window;

/// <summary>
/// Feeds the window's frames into a <see cref="GifRing"/> without waiting for the graphics card: a due frame
/// is read into a pixel-pack buffer, and a frame or more later, once a fence says the copy is done, the buffer
/// is mapped and handed to a <see cref="RingWorker"/>, which shrinks it straight from the mapping (rows
/// bottom-up as GL gives them, blue first as back buffers keep them). The game thread neither flips rows,
/// reorders colours nor shrinks, and allocates nothing.
/// A card reads the frame at the end of its draw. A software renderer instead finishes rasterising on any
/// read, so a read there would move the whole of present's wait into the draw; its swap is a copy that leaves
/// the back buffer as drawn, so there the frame is read just after present, when nothing is left to wait for.
/// If GL lacks what this needs or reports an error, one "[warn] " line says so and frames are read at once
/// as before (a picture for F12 and --frames always are).
/// </summary>
public sealed unsafe class RingReadback : IDisposable
{
    private const int PixelPackBuffer = 0x88EB, PixelPackBufferBinding = 0x88ED, PackAlignment = 0x0D05;
    private const int StreamRead = 0x88E1, Bgra = 0x80E1, UnsignedByte = 0x1401, MapReadBit = 0x0001;
    private const int SyncGpuCommandsComplete = 0x9117, AlreadySignaled = 0x911A, ConditionSatisfied = 0x911C, WaitFailed = 0x911D;
    private const int MajorVersion = 0x821B, MinorVersion = 0x821C, Renderer = 0x1F01;

    // Mesa's software rasterisers, whose swap copies the back buffer out and keeps it.
    private static readonly string[] SoftwareRenderers = { "llvmpipe", "softpipe", "Software Rasterizer" };

    private enum SlotState { Free, Reading, Mapped }

    private struct Slot
    {
        public uint Buffer;
        public int Bytes;
        public SlotState State;
        public IntPtr Fence;
        public int Width, Height;
        public long Order;
    }

    private readonly GifRing ring;
    private readonly Log log;
    private readonly Slot[] slots = new Slot[2];
    private RingWorker? worker;
    private Gl? gl;
    private Gl Api => gl!;
    private bool started, failed, afterPresent;
    private long reads, frames;
    private (int W, int H, double Now)? dueAfterPresent;
    private XnaColor[] backBuffer = Array.Empty<XnaColor>();

    public RingReadback(GifRing ring, Log log)
    {
        this.ring = ring;
        this.log = log;
    }

    /// <summary>Called at the end of every frame's draw, before present, on the thread that owns the GL context.</summary>
    public void Keep(GraphicsDevice device, double now)
    {
        var pp = device.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        if (!started)
        {
            started = true;
            var why = Start();
            if (why != null) FallBack(why);
        }
        frames++;
        if (!failed)
        {
            var why = Advance();
            if (why == null && !afterPresent) why = ReadIfDue(w, h, now);
            // The first present shows the window, and what its back buffer holds after that is not the frame.
            else if (why == null && frames > 1 && ring.Due(now)) dueAfterPresent = (w, h, now);
            if (why == null) return;
            FallBack(why);
        }
        if (!ring.Due(now)) return;
        if (backBuffer.Length != w * h) backBuffer = new XnaColor[w * h];
        device.GetBackBufferData(backBuffer);
        ring.Add(MemoryMarshal.AsBytes(backBuffer.AsSpan()), w, h, now);
    }

    /// <summary>Called right after every present, on the same thread as <see cref="Keep"/>.</summary>
    public void Presented()
    {
        if (dueAfterPresent is not { } due) return;
        dueAfterPresent = null;
        if (!failed && ReadIfDue(due.W, due.H, due.Now) is { } why) FallBack(why);
    }

    private string? Start()
    {
        gl = Gl.Load();
        if (gl == null) return "the GL functions it needs could not be found";
        int major = 0, minor = 0;
        Drain();
        Api.GetIntegerv(MajorVersion, &major);
        Api.GetIntegerv(MinorVersion, &minor);
        if (major < 3 || (major == 3 && minor < 2)) return $"GL {major}.{minor} is older than 3.2";
        var renderer = Marshal.PtrToStringUTF8((IntPtr)Api.GetString(Renderer)) ?? "";
        afterPresent = SoftwareRenderers.Any(r => renderer.Contains(r, StringComparison.OrdinalIgnoreCase));
        var ids = stackalloc uint[slots.Length];
        Api.GenBuffers(slots.Length, ids);
        for (var i = 0; i < slots.Length; i++) slots[i].Buffer = ids[i];
        var error = Api.GetError();
        if (error != 0) return $"GL error 0x{error:X} making its buffers";
        worker = new RingWorker(ring);
        return null;
    }

    // Every frame: a buffer the worker is done with is unmapped, and a finished copy is handed to the worker.
    // Null, or why it cannot go on.
    private string? Advance()
    {
        if (worker!.TakeFailure() is { } broke) return "a frame could not be shrunk: " + broke;
        for (var i = 0; i < slots.Length; i++)
            if (slots[i].State == SlotState.Mapped && !worker.Busy && Unmap(ref slots[i]) is { } why) return why;
        if (worker.Busy) return null;
        var oldest = -1;
        for (var i = 0; i < slots.Length; i++)
            if (slots[i].State == SlotState.Reading && (oldest < 0 || slots[i].Order < slots[oldest].Order)) oldest = i;
        return oldest >= 0 ? Hand(ref slots[oldest]) : null;
    }

    // A due frame is copied into a free buffer; with none free it stays due for the next frame.
    private string? ReadIfDue(int w, int h, double now)
    {
        if (!ring.Due(now)) return null;
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i].State != SlotState.Free) continue;
            if (Read(ref slots[i], w, h) is { } why) return why;
            ring.Started(now);
            break;
        }
        return null;
    }

    private string? Read(ref Slot slot, int w, int h)
    {
        int bound = 0, alignment = 0;
        Drain();
        Api.GetIntegerv(PixelPackBufferBinding, &bound);
        Api.GetIntegerv(PackAlignment, &alignment);
        Api.BindBuffer(PixelPackBuffer, slot.Buffer);
        if (alignment != 4) Api.PixelStorei(PackAlignment, 4);
        var bytes = w * h * 4;
        if (slot.Bytes != bytes)
        {
            Api.BufferData(PixelPackBuffer, bytes, null, StreamRead);
            slot.Bytes = bytes;
        }
        // The order a back buffer is kept in: the driver copies it as it is instead of reordering every pixel.
        Api.ReadPixels(0, 0, w, h, Bgra, UnsignedByte, null);
        slot.Fence = Api.FenceSync(SyncGpuCommandsComplete, 0);
        if (alignment != 4) Api.PixelStorei(PackAlignment, alignment);
        Api.BindBuffer(PixelPackBuffer, (uint)bound);
        var error = Api.GetError();
        if (error != 0 || slot.Fence == IntPtr.Zero) return $"GL error 0x{error:X} reading the frame into a buffer";
        (slot.Width, slot.Height, slot.State, slot.Order) = (w, h, SlotState.Reading, ++reads);
        return null;
    }

    // Maps a buffer whose copy has finished and gives the mapping to the worker; not yet finished, it waits.
    private string? Hand(ref Slot slot)
    {
        var status = Api.ClientWaitSync(slot.Fence, 0, 0);
        if (status == WaitFailed) return "GL could not wait for its copy of the frame";
        if (status != AlreadySignaled && status != ConditionSatisfied) return null;
        Api.DeleteSync(slot.Fence);
        slot.Fence = IntPtr.Zero;
        int bound = 0;
        Drain();
        Api.GetIntegerv(PixelPackBufferBinding, &bound);
        Api.BindBuffer(PixelPackBuffer, slot.Buffer);
        var pixels = (byte*)Api.MapBufferRange(PixelPackBuffer, 0, slot.Bytes, MapReadBit);
        Api.BindBuffer(PixelPackBuffer, (uint)bound);
        var error = Api.GetError();
        if (error != 0 || pixels == null) return $"GL error 0x{error:X} mapping the frame's buffer";
        slot.State = SlotState.Mapped;
        worker!.TryPost((IntPtr)pixels, slot.Width, slot.Height, rowsFromBottom: true, bgra: true);
        return null;
    }

    private string? Unmap(ref Slot slot)
    {
        int bound = 0;
        Drain();
        Api.GetIntegerv(PixelPackBufferBinding, &bound);
        Api.BindBuffer(PixelPackBuffer, slot.Buffer);
        Api.UnmapBuffer(PixelPackBuffer);
        Api.BindBuffer(PixelPackBuffer, (uint)bound);
        slot.State = SlotState.Free;
        var error = Api.GetError();
        return error != 0 ? $"GL error 0x{error:X} unmapping the frame's buffer" : null;
    }

    // Errors left by others' calls are not ours to report (the device checks its own only in debug builds).
    private void Drain()
    {
        for (var i = 0; i < 8 && Api.GetError() != 0; i++) { }
    }

    private void FallBack(string why)
    {
        failed = true;
        log.Warn($"the animated capture reads frames at once: {why}");
        Release();
    }

    private void Release()
    {
        worker?.WaitIdle(TimeSpan.FromSeconds(1));
        if (gl != null)
        {
            dueAfterPresent = null;
            for (var i = 0; i < slots.Length; i++)
            {
                if (slots[i].State == SlotState.Mapped) Unmap(ref slots[i]);
                if (slots[i].Fence != IntPtr.Zero) Api.DeleteSync(slots[i].Fence);
                var id = slots[i].Buffer;
                if (id != 0) Api.DeleteBuffers(1, &id);
                slots[i] = default;
            }
            Drain();
        }
        worker?.Dispose();
        worker = null;
    }

    /// <summary>Lets go of the buffers and the worker; call while the GL context is still current.</summary>
    public void Dispose()
    {
        Release();
        gl = null;
    }

    /// <summary>The GL entry points used here, from the SDL library the window already loaded.</summary>
    private sealed class Gl
    {
        public delegate* unmanaged<int> GetError;
        public delegate* unmanaged<int, int*, void> GetIntegerv;
        public delegate* unmanaged<int, byte*> GetString;
        public delegate* unmanaged<int, uint*, void> GenBuffers;
        public delegate* unmanaged<int, uint*, void> DeleteBuffers;
        public delegate* unmanaged<int, uint, void> BindBuffer;
        public delegate* unmanaged<int, nint, void*, int, void> BufferData;
        public delegate* unmanaged<int, int, void> PixelStorei;
        public delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels;
        public delegate* unmanaged<int, nint, nint, int, void*> MapBufferRange;
        public delegate* unmanaged<int, byte> UnmapBuffer;
        public delegate* unmanaged<int, int, IntPtr> FenceSync;
        public delegate* unmanaged<IntPtr, int, ulong, int> ClientWaitSync;
        public delegate* unmanaged<IntPtr, void> DeleteSync;

        /// <summary>The entry points, or null when SDL, a current context or one of them is missing.</summary>
        public static Gl? Load()
        {
            IntPtr getProc = 0, current = 0;
            foreach (var name in new[] { "libSDL2-2.0.so.0", "SDL2", "libSDL2.dylib" })
                if (NativeLibrary.TryLoad(name, typeof(RingReadback).Assembly, null, out var lib)
                    && NativeLibrary.TryGetExport(lib, "SDL_GL_GetProcAddress", out getProc)
                    && NativeLibrary.TryGetExport(lib, "SDL_GL_GetCurrentContext", out current))
                    break;
            if (getProc == 0 || current == 0 || ((delegate* unmanaged[Cdecl]<IntPtr>)current)() == 0) return null;
            var lookUp = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)getProc;
            var missing = false;
            IntPtr Get(string name)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                IntPtr f;
                fixed (byte* p = bytes) f = lookUp(p);
                missing |= f == 0;
                return f;
            }
            var gl = new Gl
            {
                GetError = (delegate* unmanaged<int>)Get("glGetError"),
                GetIntegerv = (delegate* unmanaged<int, int*, void>)Get("glGetIntegerv"),
                GetString = (delegate* unmanaged<int, byte*>)Get("glGetString"),
                GenBuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenBuffers"),
                DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteBuffers"),
                BindBuffer = (delegate* unmanaged<int, uint, void>)Get("glBindBuffer"),
                BufferData = (delegate* unmanaged<int, nint, void*, int, void>)Get("glBufferData"),
                PixelStorei = (delegate* unmanaged<int, int, void>)Get("glPixelStorei"),
                ReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)Get("glReadPixels"),
                MapBufferRange = (delegate* unmanaged<int, nint, nint, int, void*>)Get("glMapBufferRange"),
                UnmapBuffer = (delegate* unmanaged<int, byte>)Get("glUnmapBuffer"),
                FenceSync = (delegate* unmanaged<int, int, IntPtr>)Get("glFenceSync"),
                ClientWaitSync = (delegate* unmanaged<IntPtr, int, ulong, int>)Get("glClientWaitSync"),
                DeleteSync = (delegate* unmanaged<IntPtr, void>)Get("glDeleteSync"),
            };
            return missing ? null : gl;
        }
    }
}
