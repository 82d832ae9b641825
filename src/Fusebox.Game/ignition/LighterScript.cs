/*
 * Lights a cracker when the lighter's trigger touches a collider whose object has a known name;
 * other names are ignored. Each case turns on the object's animator and plays child effects picked
 * by index, so renaming objects or reordering children breaks lighting. The object tagged
 * "lighter" is then destroyed, at once for single crackers but only after the third wick for a
 * wheel.
 */
using Fusebox.Engine;
using Fusebox.Engine.Animation;
using Fusebox.Engine.Audio;

namespace Fusebox.Game.Ignition;

/// <summary>The lighter's flame: wakes the cracker it touches, recognised by the cracker's name.</summary>
public sealed class LighterScript : Script
{
    public GameObject? li;
    /// <summary>Spinner wicks this lighter has lit; never reset.</summary>
    public int count;

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        var cracker = other.GameObject;
        switch (cracker.Name)
        {
            case "K":
            case "Rocketbomb":
            case "patibomb":
            case "Rocket":
                EnableAnimator(cracker);
                Effects.ChildEffect(cracker, 1, Log)?.Play();
                Effects.ChildEffect(cracker, 2, Log)?.Play();
                li = FindWithTag("lighter");
                Destroy(li, 0.3f);
                break;
            case "fog":
                EnableAnimator(cracker);
                Effects.ChildEffect(cracker, 1, Log)?.Play();
                li = FindWithTag("lighter");
                cracker.GetComponent<AudioSource>()?.Stop();
                Destroy(li, 0.3f);
                break;
            case "vat1":
            case "vat2":
            case "vat3":
                var col = cracker.GetComponent<BoxCollider2D>();
                // A lit wick's collider goes off so that touching it again cannot raise the count,
                // and OneButtonLighting.LitObject then moves on to the next wick.
                if (col != null) col.Enabled = false;
                if (GlobalValue.IsMusic) cracker.GetComponent<AudioSource>()?.Play();
                EnableAnimator(cracker);
                Effects.ChildEffect(cracker, 0, Log)?.Play();
                li = FindWithTag("lighter");
                count = count + 1;
                // Wicks may be lit in any order: vat2 then vat1 gives 2 and the lighter stays,
                // vat3 gives 3 and it goes 0.3 s later.
                if (count == 3) Destroy(li, 0.3f);
                break;
        }
    }

    private void EnableAnimator(GameObject cracker)
    {
        var animator = cracker.GetComponent<Animator>();
        if (animator == null) Log.Warn($"'{cracker.Name}' has no animator");
        else animator.Enabled = true;
    }
}
