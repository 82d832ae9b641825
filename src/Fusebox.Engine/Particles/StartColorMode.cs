using System.Numerics;

namespace Fusebox.Engine.Particles;

public enum StartColorMode { Single, RandomBetweenTwo, Gradient }
