using System.Collections;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Game.Crackers;

// The ground bomb and the two string bombs: the fuse ends, 2 s later the body goes, the burst and
// its debris stay, and the result panel is asked for 2 s after that.
public sealed partial class fireanimdestroy
{
    private static readonly Vector3 GroundBurstPosition = new(0f, -2.3f, 0f);

    private AudioClip? Bob;
    private GameObject? part;

    public void Destroyanim()
    {
        FuseEnd(stopSparks: true);
        StartRoutine(waitg());
    }

    public void Destroyanim555()
    {
        FuseEnd(stopSparks: true);
        StartRoutine(waitg555());
    }

    public void DestroyanimSutli()
    {
        FuseEnd(stopSparks: true);
        StartRoutine(waitgsutli());
    }

    private IEnumerator waitg()
    {
        yield return Wait.Seconds(2f);
        GroundBurst(extraSprite: -1, "Sound/B1", "Partycle/part_" + bombname);
    }

    private IEnumerator waitg555()
    {
        yield return Wait.Seconds(2f);
        GroundBurst(extraSprite: 0, "Sound/Sutli", "Partycle/part_555");
    }

    private IEnumerator waitgsutli()
    {
        yield return Wait.Seconds(2f);
        GroundBurst(extraSprite: 1, "Sound/Sutli", "Partycle/part_sutli");
    }

    private void GroundBurst(int extraSprite, string sound, string debris)
    {
        Effects.ChildEffect(GameObject, 0, Log)?.Stop();
        HideBody(extraSprite);
        Spawn("Partycle/B1", GroundBurstPosition);
        Bob = World.Resources.Load<AudioClip>(sound);
        PlayThroughMu(Bob);
        part = Spawn(debris);
        StartRoutine(waitresultpopup(2f));
    }

    /// <summary>Hides the body tagged "B2" and, for a string bomb, the string's own picture (its
    /// child 0 or 1).</summary>
    private void HideBody(int extraSprite)
    {
        var body = FindWithTag("B2");
        if (body == null)
        {
            Log.Warn("no object tagged \"B2\" for the cracker's body");
            return;
        }
        HideSprite(body);
        if (extraSprite < 0) return;
        var child = Effects.Child(body, extraSprite, Log);
        if (child != null) HideSprite(child);
    }

    private void HideSprite(GameObject obj)
    {
        var sprite = obj.GetComponent<SpriteRenderer>();
        if (sprite != null) sprite.Enabled = false;
        else Log.Warn($"'{obj.Name}' has no sprite renderer to hide");
    }
}
