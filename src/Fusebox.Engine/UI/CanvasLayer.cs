/*
 * Names two canvas layers; a field left unset is Background, the zero value.
 */
using System.Numerics;

namespace Fusebox.Engine.UI;

public enum CanvasLayer { Background, Overlay }
