/*
 * Selects how start colours are chosen; an unset value means Constant, the zero member.
 */
using System.Numerics;

namespace Fusebox.Engine.Particles;

public enum StartColorMode { Constant, RandomBetweenTwo, Gradient }
