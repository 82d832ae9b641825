/*
 * Decides what a dragged or gliding ScrollRect does past its edges: nothing, spring back, or lose
 * the overshoot at once.
 */
using System.Numerics;

namespace Fusebox.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }
