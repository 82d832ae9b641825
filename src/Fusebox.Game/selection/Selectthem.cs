using Fusebox.Engine;

namespace Fusebox.Game.Selection;

/// <summary>A theme tile: shows its check mark at start when it is the theme saved as chosen ("sl"),
/// and marks a press as coming from a theme tile.</summary>
public sealed class Selectthem : Script
{
    protected override void Start() => TileMarks.StartTile(this, World, "sl");
}
