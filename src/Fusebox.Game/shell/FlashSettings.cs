using Fusebox.Engine;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Shell;

/// <summary>
/// The player's reduced-flash mode, kept in the store under a key of the desktop game's own (0 off,
/// 1 on). While on, the world's flash limiter softens every light effect as it starts.
/// </summary>
public static class FlashSettings
{
    public const string Key = "FuseboxReducedFlash";

    public static bool Read(World world)
    {
        var v = world.Store.GetInt(Key, 0);
        if (v is 0 or 1) return v == 1;
        world.Log.Warn($"the saved {Key} {v} is neither 0 nor 1; reduced flash stays off");
        return false;
    }

    /// <summary>Sets the saved choice on the limiter (once a run, and after each change).</summary>
    public static void Apply(World world) => world.Flashes.Enabled = Read(world);

    public static void Save(World world, bool on)
    {
        world.Store.SetInt(Key, on ? 1 : 0);
        Apply(world);
    }
}

/// <summary>The options card's reduced-flash switch: a tap turns it over, its check mark shows it on.</summary>
public sealed class ReducedFlashToggle : Script
{
    public GameObject? Check;

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button == null)
        {
            Log.Warn($"'{Name}' has no button; reduced flash cannot be switched here");
            return;
        }
        if (Check == null) Log.Warn($"'{Name}' has no check mark to show the setting");
        Show(FlashSettings.Read(World));
        button.AddListener(Flip);
    }

    private void Flip()
    {
        Effects.Click(GetComponent<Fusebox.Engine.Audio.AudioSource>());
        var on = !FlashSettings.Read(World);
        FlashSettings.Save(World, on);
        Show(on);
    }

    private void Show(bool on) => Check?.SetActive(on);
}
