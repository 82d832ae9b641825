using System.Collections;
using Fusebox.Engine;
using Fusebox.Engine.Animation;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Content;

namespace Fusebox.Game.Crackers;

/// <summary>
/// The single-fuse ground spinner: lights itself on the lighter's flame and wakes its fuse animation,
/// which calls <see cref="chakriroatet"/> when the fire reaches the coil and <see cref="stopRotatewait"/>
/// when the powder is spent. It turns clockwise on a four-step speed ramp; 7.2 s after the powder is
/// spent it shows its spent picture, stops and asks for the result panel.
/// </summary>
public sealed class Chakriscript : Script
{
    /// <summary>The spent spinner.</summary>
    public Sprite? ss;

    private AudioSource? Mu;
    [Runtime] public bool isroatatet;
    /// <summary>Seconds spent turning; only grows, so a restart goes on at the rate it had.</summary>
    [Runtime] public float time;

    protected override void Start()
    {
        Mu = GetComponent<AudioSource>();
        if (Mu != null) Mu.Volume = Effects.Volume;
        else Log.Warn($"'{Name}' has no audio source; the spinner turns silently");
    }

    /// <summary>Degrees per second after this many seconds of turning.</summary>
    public static float RateAt(float time) =>
        time < 1.5f ? 300f : time < 2.5f ? 500f : time < 4f ? 650f : 750f;

    protected override void Update()
    {
        if (!isroatatet) return;
        var dt = Time.Delta;
        time += dt;
        Transform.LocalRotation -= RateAt(time) * dt;
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        if (other.GameObject.Name != "Lighter") return;
        Effects.ChildEffect(GameObject, 0, Log)?.Play();
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = true;
        else Log.Warn($"'{Name}' has no animator; its fire will not reach the coil");
        Destroy(other.GameObject.Parent, 0.3f);
        Mu?.Play();
    }

    public void chakriroatet() => isroatatet = true;

    public void stopRotatewait() => StartRoutine(waitstoprotat());

    public void changeSprite()
    {
        var animator = GetComponent<Animator>();
        if (animator != null) animator.Enabled = false;
        var picture = GetComponent<SpriteRenderer>();
        if (picture != null) picture.Sprite = ss;
        StartRoutine(waitover());
    }

    public IEnumerator waitstoprotat()
    {
        yield return Wait.Seconds(6.5f);
        changeSprite();
    }

    public IEnumerator waitover()
    {
        yield return Wait.Seconds(0.7f);
        UiManager.isResult = true;
        isroatatet = false;
        Effects.ChildEffect(GameObject, 0, Log)?.Stop();
    }
}
