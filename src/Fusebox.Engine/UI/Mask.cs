using System.Numerics;

namespace Fusebox.Engine.UI;

/// <summary>Clips its children's drawing and presses to its own rectangle.</summary>
public sealed class Mask : Component, IClipsChildren { }
