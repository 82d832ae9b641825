/*
 * Tells draw items apart: DrawListBuilder pairs Sprite and Particles with world space, Image and
 * Text with screen space.
 */
using System.Numerics;
using Fusebox.Engine.Particles;
using Fusebox.Engine.UI;

namespace Fusebox.Engine.Rendering;

public enum DrawKind { Sprite, Particles, Image, Text }
