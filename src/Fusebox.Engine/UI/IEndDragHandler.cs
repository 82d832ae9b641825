/*
 * ScrollRect calls this once IsDragging is already false and, without Inertia, Velocity is zeroed.
 */
using System.Numerics;

namespace Fusebox.Engine.UI;

public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
