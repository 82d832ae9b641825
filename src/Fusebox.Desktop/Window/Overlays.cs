using System.Numerics;
using Fusebox.Desktop.Rendering;
using Fusebox.Engine;
using Microsoft.Xna.Framework.Graphics;

namespace Fusebox.Desktop.Window;

/// <summary>What an overlay draws with: the frame's batch (screen pixels, premultiplied colours), text and a white texture.</summary>
public sealed record OverlayCanvas(QuadBatch Batch, TextRenderer Text, Texture2D White, int Width, int Height);

/// <summary>
/// Something of the program itself drawn above the game (frame rate, the desktop host's toasts and
/// dialogs). Visible overlays are asked about input before the game, the last added first.
/// </summary>
public interface IOverlay
{
    bool IsVisible { get; }
    /// <summary>Every frame, visible or not, with the real time since the last frame.</summary>
    void Update(double dt);
    /// <summary>A pointer event in window pixels. True takes it; a press taken keeps its moves and release here.</summary>
    bool OnPointer(PointerAction action, Vector2 position);
    /// <summary>The back key went down; true if the overlay used it (the game then sees neither down nor up).</summary>
    bool OnBack();
    void Draw(OverlayCanvas canvas);
}

/// <summary>The overlays of the window, bottom to top, and the routing of input through them.</summary>
/// <summary>An overlay that scrolls with the mouse wheel (its text, when it has one on top).</summary>
public interface IWheelTarget
{
    /// <summary>Notches turned (positive away from the player, as MonoGame counts); true when taken.</summary>
    bool OnWheel(float notches);
}

public sealed class OverlayLayers
{
    private readonly List<IOverlay> overlays = new();
    private IOverlay? captured;

    public IReadOnlyList<IOverlay> Items => overlays;

    public void Add(IOverlay overlay) => overlays.Add(overlay);

    public void Remove(IOverlay overlay)
    {
        overlays.Remove(overlay);
        if (captured == overlay) captured = null;
    }

    // Over a copy (an overlay may add or remove one), kept for reuse: a frame makes no garbage here.
    private IOverlay[] updating = Array.Empty<IOverlay>();

    public void Update(double dt)
    {
        var n = overlays.Count;
        var copy = updating.Length >= n ? updating : new IOverlay[n];
        updating = Array.Empty<IOverlay>();
        overlays.CopyTo(copy);
        try
        {
            for (var i = 0; i < n; i++) copy[i].Update(dt);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            updating = copy;
        }
    }

    /// <summary>The wheel goes to the topmost visible overlay that scrolls; false when none took it.</summary>
    public bool RouteWheel(float notches)
    {
        for (var i = overlays.Count - 1; i >= 0; i--)
            if (overlays[i].IsVisible && overlays[i] is IWheelTarget w && w.OnWheel(notches)) return true;
        return false;
    }

    /// <summary>True when an overlay took the event; otherwise it is the game's.</summary>
    public bool RoutePointer(PointerAction action, Vector2 position)
    {
        if (action == PointerAction.Press)
        {
            captured = null;
            for (var i = overlays.Count - 1; i >= 0; i--)
            {
                var o = overlays[i];
                if (!o.IsVisible || !o.OnPointer(action, position)) continue;
                captured = o;
                return true;
            }
            return false;
        }
        if (captured == null) return false;
        var owner = captured;
        if (action == PointerAction.Release) captured = null;
        owner.OnPointer(action, position);
        return true;
    }

    public bool RouteBack()
    {
        for (var i = overlays.Count - 1; i >= 0; i--)
            if (overlays[i].IsVisible && overlays[i].OnBack()) return true;
        return false;
    }

    public void Draw(OverlayCanvas canvas)
    {
        foreach (var o in overlays)
            if (o.IsVisible) o.Draw(canvas);
    }
}
