using System.Collections;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Content;

namespace Fusebox.Game.Crackers;

/// <summary>
/// The burst line near the top of the play scenes ("Roketcol"): a rocket body (tag "R1") bursts here
/// with the preset burst sound, and a fire-gun shot (tag "FireGunobj") bursts here in its own effect
/// and sound; either way the result panel is asked for 2 s later.
/// </summary>
public sealed class Rocketcol : Script
{
    [Runtime] public AudioSource? Mu;
    [Runtime] public AudioClip? launch;

    protected override void Start()
    {
        Mu = GetComponent<AudioSource>();
        if (Mu == null) Log.Warn($"'{Name}' has no audio source for the burst");
        else Mu.Volume = Effects.Volume;
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        var obj = other.GameObject;
        if (obj.Tag == "R1")
        {
            Mu?.Play();
            StartRoutine(waitresultpopup());
        }
        if (obj.Tag == "FireGunobj")
        {
            var at = obj.Transform.WorldPosition;
            Destroy(obj);
            var template = World.Resources.Load<GameObject>("Partycle/RocketParticale2");
            if (template != null) Instantiate(template).Transform.WorldPosition = at;
            StartRoutine(waitresultpopup());
            launch = World.Resources.Load<AudioClip>("Sound/gunfireblast");
            if (Mu != null)
            {
                Mu.Clip = launch;
                Mu.Play();
            }
        }
    }

    public IEnumerator waitresultpopup()
    {
        yield return Wait.Seconds(2f);
        UiManager.isResult = true;
    }
}
