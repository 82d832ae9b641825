/*
 * Distinguishes a pointer's press, move and release; a default-initialised value reads as Press.
 */
using System.Numerics;
using System.Reflection;

namespace Fusebox.Engine.Input;

public enum PointerAction { Press, Move, Release }
