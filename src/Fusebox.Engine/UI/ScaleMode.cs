/*
 * Decides whether CanvasScaler.FactorFor returns ScaleFactor unchanged or blends the
 * screen-to-reference ratios.
 */
using System.Numerics;

namespace Fusebox.Engine.UI;

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
