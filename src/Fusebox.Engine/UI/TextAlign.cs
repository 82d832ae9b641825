/*
 * Names a Text's horizontal alignment; Text starts at Center, though Left is the zero value.
 */
using System.Numerics;

namespace Fusebox.Engine.UI;

public enum TextAlign { Left, Center, Right }
