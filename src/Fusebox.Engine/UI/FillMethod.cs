/*
 * Selects how an Image is filled; None is the zero value and Image's default.
 */
using System.Numerics;

namespace Fusebox.Engine.UI;

public enum FillMethod { None, Horizontal, Vertical, Radial360 }
