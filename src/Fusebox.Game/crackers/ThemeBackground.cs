using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Crackers;

/// <summary>
/// The change of sky: the play scene's background image "BG" takes the chosen theme's picture
/// "Bgsprite/" + theme. Crackers call it from their own <c>SpriteBgchange</c>.
/// </summary>
internal static class ThemeBackground
{
    private static readonly string[] Themes = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "10" };

    /// <summary>The ten-entry form: only the exact texts "1" … "10" change the picture ("01", "11" and ""
    /// leave it). Never throws; a missing "BG" or picture is logged and the caller's show goes on.</summary>
    public static void ChangeTenEntry(Component caller, string bgName)
    {
        if (Array.IndexOf(Themes, bgName) < 0) return;
        Apply(caller, bgName);
    }

    /// <summary>Reads the theme's picture into the cache as the cracker starts, and tells the renderer
    /// "BG" will show it, so the change of sky on its burst frame neither parses nor draws a picture.</summary>
    public static void Prepare(World world, string bgName)
    {
        if (Array.IndexOf(Themes, bgName) < 0) return;
        world.Resources.Prepare<Sprite>("Bgsprite/" + bgName);
        if (world.Find("BG")?.GetComponent<Image>() is { } image && world.Resources.Load<Sprite>("Bgsprite/" + bgName) is { } sprite)
            world.Upcoming.Expect(image, sprite);
    }

    /// <summary>The path form: whatever the theme text, "BG" is asked to show "Bgsprite/" + theme; a
    /// theme with no picture logs and leaves the background as it is.</summary>
    public static void ChangeByPath(Component caller, string bgName)
    {
        if (Array.IndexOf(Themes, bgName) < 0)
        {
            // Content has pictures for the ten themes only: say so instead of a failed load.
            caller.World.Log.Warn($"no background picture \"Bgsprite/{bgName}\"; the sky stays as it is");
            return;
        }
        Apply(caller, bgName);
    }

    private static void Apply(Component caller, string bgName)
    {
        var world = caller.World;
        var bg = world.Find("BG");
        if (bg == null)
        {
            world.Log.Warn("no active \"BG\" for the theme background; the sky stays as it is");
            return;
        }
        var image = bg.GetComponent<Image>();
        if (image == null)
        {
            world.Log.Warn("\"BG\" has no image for the theme background");
            return;
        }
        var sprite = world.Resources.Load<Sprite>("Bgsprite/" + bgName);
        if (sprite == null) return;
        if (world.Flashes.Enabled && image.Sprite != null && image.Sprite != sprite) SkyFade.Over(bg, image);
        image.Sprite = sprite;
    }
}
