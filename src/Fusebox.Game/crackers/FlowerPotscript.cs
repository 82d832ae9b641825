using System.Collections;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Game.Crackers;

/// <summary>
/// The flower pot: lights itself on the lighter's flame, burns its fuse for 2 s, settles into its
/// standing place, starts its fountain and the looping hiss at 2.8 s, shows its spent picture at
/// 10.5 s, falls silent at 13.5 s and asks for the result panel at 14 s. The selected bomb number
/// picks the fountain.
/// </summary>
public sealed class FlowerPotscript : Script
{
    /// <summary>The spent pot, shown 8.5 s after the fuse ends.</summary>
    public Sprite? s1;

    private AudioSource? Mu;
    private AudioClip? au1;
    private string sambhu = "";
    private GameObject? blastbombparti;

    private static readonly Vector3 StandingScale = new(0.15f, 0.15f, 1f);
    private static readonly Vector3 StandingPlace = new(-0.161f, -3.36f, 0f);
    private static readonly Vector2 FountainPlace = new(0.048f, -3.166f);

    protected override void Start()
    {
        Log.Line(GlobalValue.SelBomb);
        sambhu = GlobalValue.SelBomb;
        Mu = GetComponent<AudioSource>();
        if (Mu != null) Mu.Volume = Effects.Volume;
        else Log.Warn($"'{Name}' has no audio source; the pot burns silently");
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        if (other.GameObject.Name != "Lighter") return;
        Effects.ChildEffect(GameObject, 0, Log)?.Play();
        Effects.ChildEffect(GameObject, 1, Log)?.Play();
        Effects.ChildEffect(GameObject, 2, Log)?.Play();
        Destroy(FindWithTag("lighter"), 0.3f);
        Mu?.Play();
        StartRoutine(waitsambhu(other));
    }

    /// <summary>The fuse; the collider is the contact that lit it.</summary>
    public IEnumerator waitsambhu(BoxCollider2D c)
    {
        yield return Wait.Seconds(2f);
        Effects.ChildEffect(GameObject, 1, Log)?.Stop();
        Effects.ChildEffect(GameObject, 2, Log)?.Stop();
        Transform.LocalScale = StandingScale;
        Transform.WorldPosition = StandingPlace;
        StartRoutine(waitflowerpotstop());
        StartRoutine(waitspritechange());
    }

    public IEnumerator waitflowerpotstop()
    {
        StartRoutine(waitflowerpotstart());
        yield return Wait.Seconds(10f);
        StartRoutine(waitsoundstop());
        StartRoutine(waitresultpopup(2f));
    }

    public IEnumerator waitflowerpotstart()
    {
        yield return Wait.Seconds(0.8f);
        au1 = World.Resources.Load<AudioClip>("Sound/Flowerpot");
        if (Mu != null)
        {
            Mu.Clip = au1;
            Mu.Loop = true;
            Mu.Play();
        }
        var path = sambhu == "31" ? "Partycle/Flowerpotr" : sambhu == "32" ? "Partycle/Flowerpotp" : "Partycle/Flowerpot";
        var fountain = World.Resources.Load<GameObject>(path);
        if (fountain == null) yield break;
        blastbombparti = Instantiate(fountain);
        blastbombparti.Transform.WorldPosition = new Vector3(FountainPlace, Transform.WorldPosition.Z);
    }

    public IEnumerator waitsoundstop()
    {
        yield return Wait.Seconds(1.5f);
        // Muted, not stopped: the loop runs on silently until the scene is left.
        if (Mu != null) Mu.Volume = 0f;
    }

    public IEnumerator waitspritechange()
    {
        yield return Wait.Seconds(8.5f);
        var picture = GetComponent<SpriteRenderer>();
        if (picture != null) picture.Sprite = s1;
        else Log.Warn($"'{Name}' has no sprite renderer for its spent picture");
    }

    public IEnumerator waitresultpopup(float time)
    {
        yield return Wait.Seconds(time);
        UiManager.isResult = true;
    }
}
