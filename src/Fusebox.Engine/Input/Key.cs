namespace Fusebox.Engine.Input;

/// <summary>The keys the game reacts to besides the back key.</summary>
public enum Key { Space, Enter, Tab, Up, Down, Left, Right, F12, Shift }
