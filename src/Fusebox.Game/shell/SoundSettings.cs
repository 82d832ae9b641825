using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Shell;

/// <summary>
/// The player's music and effects volumes, 0 to 100, kept in the store under keys of the desktop
/// game's own. They scale the mixer's buses under whatever the game sets on its sources; the music
/// switch still silences everything when off.
/// </summary>
public static class SoundSettings
{
    public const string MusicKey = "FuseboxMusicVolume";
    public const string EffectsKey = "FuseboxEffectsVolume";
    public const int Full = 100;

    public static int Read(World world, string key)
    {
        var v = world.Store.GetInt(key, Full);
        if (v is >= 0 and <= Full) return v;
        world.Log.Warn($"the saved {key} {v} is outside 0 to {Full}; {Math.Clamp(v, 0, Full)} is used");
        return Math.Clamp(v, 0, Full);
    }

    /// <summary>Sets the saved volumes on the buses (once a run, and after each change).</summary>
    public static void Apply(World world)
    {
        world.Ducking.MusicVolume = Read(world, MusicKey) / (float)Full;
        world.Audio.SetBusGain(AudioBus.Effects, Read(world, EffectsKey) / (float)Full, world.Time.Unscaled);
    }

    public static void Save(World world, string key, int value)
    {
        world.Store.SetInt(key, Math.Clamp(value, 0, Full));
        Apply(world);
    }
}

/// <summary>Binds a slider of the options card to one of the saved volumes.</summary>
public sealed class VolumeSlider : Script
{
    /// <summary>"music" or "effects".</summary>
    public string Volume = "music";

    private string Key => Volume == "effects" ? SoundSettings.EffectsKey : SoundSettings.MusicKey;

    protected override void Start()
    {
        if (Volume is not ("music" or "effects")) Log.Warn($"'{Name}' names the volume '{Volume}'; it sets the music");
        var slider = GetComponent<Slider>();
        if (slider == null)
        {
            Log.Warn($"'{Name}' has no slider");
            return;
        }
        slider.SetWithoutNotify(SoundSettings.Read(World, Key));
        slider.AddListener(v => SoundSettings.Save(World, Key, v));
    }
}
