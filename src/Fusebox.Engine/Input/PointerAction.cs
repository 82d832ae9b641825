using System.Numerics;
using System.Reflection;

namespace Fusebox.Engine;

public enum PointerAction { Press, Move, Release }
