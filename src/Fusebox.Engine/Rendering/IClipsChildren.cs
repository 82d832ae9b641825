using System.Numerics;
using Fusebox.Engine.Particles;
using Fusebox.Engine.UI;

namespace Fusebox.Engine.Rendering;

/// <summary>Marks a UI element whose rectangle clips its children's drawing and presses (viewports).</summary>
public interface IClipsChildren { }
