using System.Numerics;
using System.Reflection;

namespace Fusebox.Engine.Input;

/// <summary>Whatever took a press: a UI element or an object with a pointer handler.</summary>
public interface IPointerHandler
{
    GameObject GameObject { get; }
    void PointerDown(Vector2 screen);
    void PointerDrag(Vector2 screen);
    void PointerUp(Vector2 screen);
}
