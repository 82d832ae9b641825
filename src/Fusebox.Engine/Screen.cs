using System.Numerics;

namespace Fusebox.Engine;

/// <summary>Device state the scripts may read or set.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 576;
    public int Height { get; set; } = 1024;
    /// <summary>Keep the display awake (the desktop honours it by disabling the screen saver).</summary>
    public bool NeverSleep { get; set; }
}
