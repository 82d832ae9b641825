using System.Collections;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Animation;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Content;
using Fusebox.Engine.Particles;

namespace Fusebox.Game.Crackers;

/// <summary>
/// The loom: the lighter lights its fuse; 2.5 s later the sky takes the chosen theme, the loom
/// settles into its place and pours its waterfall of sparks (its animation) with a looping sound and
/// smoke. The animation calls <see cref="loomdestroy"/> at its end; the result panel comes 1 s later.
/// </summary>
public sealed class LoomScript : Script
{
    [Runtime] public GameObject? smoke;
    [Runtime] public string BgName = "";
    [Runtime] public AudioSource? Mu;
    [Runtime] public AudioClip? au;

    private static readonly Vector3 BurnScale = new(0.6f, 0.6f, 1f);
    private static readonly Vector3 BurnPosition = new(0f, -4.11f, 1f);

    protected override void Start()
    {
        BgName = GlobalValue.SelTheme;
        ThemeBackground.Prepare(World, BgName);
        Mu = GetComponent<AudioSource>();
        if (Mu == null) Log.Warn($"'{Name}' has no audio source");
        else Mu.Volume = Effects.Volume;
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        if (other.GameObject.Name != "Lighter") return;
        Mu?.Play();
        // Taken at once: the flame never touches the loom twice.
        Destroy(FindWithTag("lighter"));
        Effects.ChildEffect(GameObject, 0, Log)?.Play();
        StartRoutine(waitloom(other));
    }

    /// <summary>The fuse; the touching collider is passed along but not needed.</summary>
    public IEnumerator waitloom(BoxCollider2D c)
    {
        yield return Wait.Seconds(2.5f);
        SpriteBgchange();
        Transform.LocalScale = BurnScale;
        Transform.LocalPosition = BurnPosition;
        au = World.Resources.Load<AudioClip>("Sound/LoomSound");
        if (Mu != null)
        {
            Mu.Clip = au;
            Mu.Loop = true;
            Mu.Play();
        }
        Effects.ChildEffect(GameObject, 0, Log)?.Stop();
        var animator = GetComponent<Animator>();
        if (animator == null)
        {
            // Nothing will call the end: end on our own so the result panel still comes.
            Log.Warn($"'{Name}' has no animator; the loom ends at once");
        }
        else animator.Enabled = true;
        var template = World.Resources.Load<GameObject>("Partycle/loom");
        if (template != null)
        {
            smoke = Instantiate(template);
            var ps = smoke.GetComponent<ParticleSystem>();
            if (ps == null) Log.Warn("\"Partycle/loom\" has no particle effect on its root");
            else ps.Play();
        }
        if (animator == null) loomdestroy();
    }

    /// <summary>The ten-entry theme change.</summary>
    public void SpriteBgchange() => ThemeBackground.ChangeTenEntry(this, BgName);

    /// <summary>The end of the loom; its animation calls it when the waterfall has run its course.</summary>
    public void loomdestroy()
    {
        var picture = GetComponent<SpriteRenderer>();
        if (picture != null) picture.Enabled = false;
        var col = GetComponent<BoxCollider2D>();
        if (col != null) col.Enabled = false;
        if (Mu != null) Mu.Volume = 0f;
        StartRoutine(waitresultpopup(1f));
        smoke?.GetComponent<ParticleSystem>()?.Stop();
    }

    public IEnumerator waitresultpopup(float time)
    {
        yield return Wait.Seconds(time);
        UiManager.isResult = true;
    }
}
