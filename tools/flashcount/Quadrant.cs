namespace Fusebox.FlashCount;

/// <summary>The four quarters of the window a flash is counted in.</summary>
public enum Quadrant { TopLeft, TopRight, BottomLeft, BottomRight }
