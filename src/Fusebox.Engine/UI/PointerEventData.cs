using System.Numerics;

namespace Fusebox.Engine.UI;

/// <summary>Where the pointer is, for drag events, in screen pixels.</summary>
public readonly record struct PointerEventData(Vector2 Position, Vector2 Delta);
