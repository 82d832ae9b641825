/*
 * ScrollRect calls this after moving its content, with Delta in screen pixels, y down.
 */
using System.Numerics;

namespace Fusebox.Engine.UI;

public interface IDragHandler { void OnDrag(PointerEventData e); }
