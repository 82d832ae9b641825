using System.Collections;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Particles;

namespace Fusebox.Game.Crackers;

/// <summary>
/// Effect stoppers for the effect children of a cracker template. No script calls them: the
/// child's animation does, at the moments its art needs. A cracker without a timeline of its own
/// (the sparkler) ends through <see cref="Stopsound"/>.
/// </summary>
public sealed class Stopanim : Script
{
    /// <summary>Stops this object's sparks, then the cracker's sound on the parent.</summary>
    public void StopSparkaleParticlae()
    {
        OwnEffect()?.Stop();
        var parent = GameObject.Parent;
        var sound = parent?.GetComponent<AudioSource>();
        if (sound == null) Log.Warn($"'{Name}' has no parent with an audio source to stop");
        else sound.Stop();
    }

    /// <summary>Stops this object's sparks; sounds are left alone.</summary>
    public void Stoppart() => OwnEffect()?.Stop();

    /// <summary>Asks for the result panel 1.25 s from now. Every call waits on its own.</summary>
    public void Stopsound() => StartRoutine(waitstopsound());

    public IEnumerator waitstopsound()
    {
        yield return Wait.Seconds(1.25f);
        UiManager.isResult = true;
    }

    private ParticleSystem? OwnEffect()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps == null) Log.Warn($"'{Name}' has no particle effect to stop");
        return ps;
    }
}
