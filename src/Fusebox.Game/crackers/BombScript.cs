/*
 * Carries one ground bomb from contact to result as a chain: the trigger calls Onsalagtu, which
 * starts IsExplosion, which ends by starting waitresultpopup. Start has to run first, because it
 * sets the names and the audio source the later steps use. The last step sets the static
 * UiManager.isResult, which GameState.ResetForNewRun clears.
 */
using System.Collections;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Game.Crackers;

/// <summary>
/// The ground bomb: lights itself on the lighter's flame, burns its fuse for 2 s, then bursts (burst
/// sound, burst effect on the ground for 4 s, picture gone, debris left), and asks for the result
/// panel 2 s after the burst.
/// </summary>
public sealed class BombScript : Script
{
    private AudioSource? Mu;
    private AudioClip? Bob;
    private string PartyName = "";
    private string ClipName = "";
    private string bombname = "";
    private GameObject? part;

    private static readonly Vector3 BurstPosition = new(0f, -2.3f, 0f);

    protected override void Start()
    {
        // The selection names only the debris; the tag names the sound and burst. With selection 3
        // and tag B1, they are part_B3 and B1.
        bombname = "B" + GlobalValue.SelBomb;
        PartyName = Tag;
        ClipName = Tag;
        Mu = GetComponent<AudioSource>();
        if (Mu != null) Mu.Volume = Effects.Volume;
        Effects.PrepareDebris(World.Resources, bombname);
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        if (other.GameObject.Name != "Lighter") return;
        Destroy(other.GameObject.Parent);
        Onsalagtu();
    }

    public void Onsalagtu()
    {
        // Any other tag ends the chain here, with no fuse, burst or result request.
        if (Tag != "B1") return;
        Mu?.Play();
        Effects.ChildEffect(GameObject, 0, Log)?.Play();
        Effects.ChildEffect(GameObject, 1, Log)?.Play();
        StartRoutine(IsExplosion());
    }

    public IEnumerator IsExplosion()
    {
        yield return Wait.Seconds(2f);
        Bob = World.Resources.Load<AudioClip>("Sound/" + ClipName);
        Effects.ChildEffect(GameObject, 1, Log)?.Stop();
        if (Mu != null)
        {
            // Fuse and burst share one source, so the clip is swapped before playing again.
            Mu.Clip = Bob;
            Mu.Play();
        }
        var burstTemplate = World.Resources.Load<GameObject>("Partycle/" + PartyName);
        GameObject? burst = null;
        if (burstTemplate != null)
        {
            burst = Instantiate(burstTemplate);
            burst.Transform.WorldPosition = BurstPosition;
        }
        var picture = GetComponent<SpriteRenderer>();
        // Only the picture is hidden; the object stays while the script goes on to the result
        // wait.
        if (picture != null) picture.Enabled = false;
        Destroy(burst, 4f);
        var debris = World.Resources.Load<GameObject>("Partycle/part_" + bombname);
        if (debris != null) part = Instantiate(debris);
        // Counted from lighting, the result comes at 2 + 2 = 4 s, while the burst effect lasts
        // until 6 s.
        StartRoutine(waitresultpopup(2f));
    }

    public IEnumerator waitresultpopup(float time)
    {
        yield return Wait.Seconds(time);
        UiManager.isResult = true;
    }
}
