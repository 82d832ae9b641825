using System.Collections;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Content;
using Fusebox.Engine.Particles;

namespace Fusebox.Game.Crackers;

/// <summary>
/// The rocket on its stand ("Rocket"): the fuse sound on the lighter's flame; when the fuse animation
/// has burned down, <see cref="Rocketvat"/> lights the motor, and 2.5 s later the sky turns to the
/// chosen theme and the body (tagged "R1") leaves with the launch sound.
/// </summary>
public sealed class RocketScript : Script
{
    [Runtime] public string BgName = "";
    [Runtime] public AudioSource? Mu;
    [Runtime] public AudioClip? launch;
    [Runtime] public GameObject? rb;

    private static readonly Vector2 LaunchPosition = new(0f, -4f);
    private static readonly Vector3 BodyScale = new(0.15f, 0.15f, 1f);

    protected override void Start()
    {
        BgName = GlobalValue.SelTheme;
        ThemeBackground.Prepare(World, BgName);
        Mu = GetComponent<AudioSource>();
        if (Mu == null) Log.Warn($"rocket '{Name}' has no audio source");
        else Mu.Volume = Effects.Volume;
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        if (other.GameObject.Name != "Lighter") return;
        Mu?.Play();
    }

    /// <summary>The fuse has burned down: the motor lights and the launch is 2.5 s away.</summary>
    public void Rocketvat()
    {
        var sparks = Effects.ChildEffect(GameObject, 1, Log);
        if (sparks != null) Destroy(sparks);
        var trigger = GetComponent<BoxCollider2D>();
        if (trigger != null) Destroy(trigger);
        Effects.ChildEffect(GameObject, 0, Log)?.Play();
        Effects.ChildEffect(GameObject, 2, Log)?.Stop();
        StartRoutine(waitrocketshoot());
    }

    public IEnumerator waitrocketshoot()
    {
        yield return Wait.Seconds(2.5f);
        SpriteBgchange();
        Effects.ChildEffect(GameObject, 0, Log)?.Stop();
        rb = FindWithTag("R1");
        if (rb == null)
        {
            // Nothing can fly, so nothing would ever burst: end the show here.
            Log.Warn("no rocket body tagged \"R1\"; showing the result panel");
            StartRoutine(UiManager.ResultOnNextFrame());
            yield break;
        }
        rb.Transform.LocalScale = BodyScale;
        rb.Transform.LocalPosition = new Vector3(LaunchPosition, Transform.WorldPosition.Z);
        launch = World.Resources.Load<AudioClip>("Sound/Rocket_launch");
        if (Mu != null)
        {
            Mu.Clip = launch;
            Mu.Play();
        }
        var flight = rb.GetComponent<RocketController>();
        if (flight == null) Log.Warn($"rocket body '{rb.Name}' has no RocketController");
        else flight.Enabled = true;
    }

    /// <summary>The sky takes the chosen theme's picture ("Bgsprite/" + theme).</summary>
    public void SpriteBgchange() => ThemeBackground.ChangeByPath(this, BgName);
}
