using Fusebox.Engine;

namespace Fusebox.Game.Selection;

// The scene files name this script in lower case.

/// <summary>A lighter tile: shows its check mark at start when it is the lighter saved as chosen
/// ("ls"), and marks a press as coming from a lighter tile.</summary>
public sealed class lighterselect : Script
{
    protected override void Start() => TileMarks.StartTile(this, World, "ls");
}
