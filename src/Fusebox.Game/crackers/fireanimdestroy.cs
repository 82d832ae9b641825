using System.Collections;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Particles;

namespace Fusebox.Game.Crackers;

/// <summary>
/// The multi-effect cracker, lit by the lighter's dispatch ("K", "Rocketbomb", "patibomb", "fog"):
/// its fuse animation calls one of seven burst operations, each the start of a fixed timeline of
/// effects, sounds and waits that ends by asking for the result panel. The ground and string bombs
/// are in fireanimdestroy.Ground.cs, the rocket bombs in fireanimdestroy.Rocket.cs, the box and fog
/// bombs in fireanimdestroy.Box.cs.
/// </summary>
public sealed partial class fireanimdestroy : Script
{
    private const string LaunchPath = "Sound/Rocket_launch";
    private const string BlastPath = "Sound/Roket_blast";

    private string BgName = "";
    private string bombname = "";
    private AudioSource? Mu;

    protected override void Start()
    {
        BgName = GlobalValue.SelTheme;
        bombname = "B" + GlobalValue.SelBomb;
        Log.Line(GlobalValue.SelBomb);
        Mu = GetComponent<AudioSource>();
        if (Mu != null) Mu.Volume = Effects.Volume;
        else Log.Warn($"'{Name}' has no audio source; the cracker is silent");
        Effects.PrepareDebris(World.Resources, bombname);
        ThemeBackground.Prepare(World, BgName);
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        if (other.GameObject.Name != "Lighter") return;
        Mu?.Play();
    }

    /// <summary>The ten-entry theme change: "BG" shows "Bgsprite/1" … "Bgsprite/10"; any other theme
    /// text leaves it. Never throws; a missing "BG" is logged and the caller's show goes on.</summary>
    public void SpriteBgchange() => ThemeBackground.ChangeTenEntry(this, BgName);

    private IEnumerator waitresultpopup(float time)
    {
        yield return Wait.Seconds(time);
        UiManager.isResult = true;
    }

    /// <summary>Ends the fuse: the fuse glow (child 1) vanishes at once, the trigger goes so nothing
    /// lights the cracker again, the burst flash (child 0) plays and the sparks (child 2) die out.</summary>
    private void FuseEnd(bool stopSparks)
    {
        var glow = Effects.ChildEffect(GameObject, 1, Log);
        if (glow != null) Destroy(glow);
        var trigger = GetComponent<BoxCollider2D>();
        if (trigger != null) Destroy(trigger);
        else Log.Warn($"'{Name}' has no box collider");
        Effects.ChildEffect(GameObject, 0, Log)?.Play();
        if (stopSparks) Effects.ChildEffect(GameObject, 2, Log)?.Stop();
    }

    /// <summary>Makes the clip <see cref="Mu"/>'s and plays it; a missing clip plays nothing.</summary>
    private void PlayThroughMu(AudioClip? clip)
    {
        if (Mu == null) return;
        Mu.Clip = clip;
        Mu.Play();
    }

    /// <summary>The spent body: the object with the family's tag, made small and put at its spot.</summary>
    private void Shrink(string tag, Vector3 spot)
    {
        var body = FindWithTag(tag);
        if (body == null)
        {
            Log.Warn($"no object tagged \"{tag}\" for the cracker's body");
            return;
        }
        body.Transform.LocalScale = new Vector3(0.15f, 0.15f, 1f);
        body.Transform.LocalPosition = spot;
    }

    /// <summary>Instantiates an effect template where the template places it. Null (and the loader's
    /// log line) when the template is missing.</summary>
    private GameObject? Spawn(string path)
    {
        var template = World.Resources.Load<GameObject>(path);
        return template == null ? null : Instantiate(template);
    }

    /// <summary>Instantiates an effect template at a world position.</summary>
    private GameObject? Spawn(string path, Vector3 at)
    {
        var effect = Spawn(path);
        if (effect != null) effect.Transform.WorldPosition = at;
        return effect;
    }

    private static void StopEffect(GameObject? effect)
    {
        if (effect == null || effect.IsDestroyed) return;
        foreach (var ps in effect.GetComponentsInChildren<ParticleSystem>()) ps.Stop(withChildren: false);
    }

    private float Z => Transform.WorldPosition.Z;
}
