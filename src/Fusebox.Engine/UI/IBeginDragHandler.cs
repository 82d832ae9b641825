/*
 * ScrollRect calls this on its object's other enabled components when a drag starts, with zero
 * Delta.
 */
using System.Numerics;

namespace Fusebox.Engine.UI;

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
