using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Game.Crackers;

/// <summary>
/// The sound an effect carries with it (a debris effect's crackle): its object's audio source plays once
/// when the effect starts, at the volume the music switch allows, and stops with the effect.
/// </summary>
public sealed class EffectSound : Script
{
    protected override void Start()
    {
        var source = GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Warn($"'{Name}' has no audio source to play");
            return;
        }
        source.Volume = Effects.Volume;
        source.Play();
    }
}
