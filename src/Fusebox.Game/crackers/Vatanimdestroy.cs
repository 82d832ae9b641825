using System.Collections;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Particles;

namespace Fusebox.Game.Crackers;

/// <summary>
/// One wick of the three-wick spinner wheel. The lighter lights it; its burn animation calls
/// <see cref="SpinerVat1"/> and its <c>Part</c> when the wick has burned, which speeds the wheel and adds
/// a pair of fire effects. Once all three have burned, every wick runs the wheel's 48-second show on its
/// own clock: spin-up, smoke, the fading whirr, wind-down, and the result 0.7 s after 48 s.
/// </summary>
public sealed class Vatanimdestroy : Script
{
    /// <summary>Wicks burned down, shared by the three wicks of the wheel.</summary>
    public static int counter;

    /// <summary>The spent wheel.</summary>
    public Sprite? s;
    /// <summary>The spinning sound.</summary>
    public AudioClip? spinnerchakri;

    private float timeleft;
    // The run's clock in the engine's exact ticks, so 48 s of frames add up to 48 s without drift.
    private long timeleftFlicks;
    private GameObject? Smoke;
    private GameObject? Sparkle;
    private GameObject? Fire;
    private AudioSource? Mu;

    // The show's bands repeat their actions every frame; these keep the one-off ones to one.
    private bool spinningSoundStarted;
    private bool resultRequested;
    private bool smokeMissingLogged;
    private RotateSpinner? spinner;

    protected override void Start()
    {
        counter = 0;
        Mu = GetComponent<AudioSource>();
        if (Mu != null) Mu.Volume = Effects.Volume;
        else Log.Warn($"'{Name}' has no audio source; the wheel spins silently");
    }

    public void SpinerVat1()
    {
        counter = counter + 1;
        Effects.ChildEffect(GameObject, 0, Log)?.Stop();
        speedSpinner();
    }

    public void speedSpinner()
    {
        if (counter == 1) SetSpeed(25f);
        if (counter == 2) SetSpeed(50f);
        if (counter == 3) SetSpeed(75f);
    }

    public void Part1() => Part(0);
    public void Part2() => Part(1);
    public void Part3() => Part(2);

    private void Part(int pair)
    {
        Sparkle = Find("Sparkle");
        Fire = Find("Fire");
        PlayChild(Sparkle, "Sparkle", pair);
        PlayChild(Fire, "Fire", pair);
        speedSpinner();
    }

    protected override void Update()
    {
        if (counter < 3) return;
        timeleftFlicks += Time.DeltaFlicks;
        timeleft = (float)(timeleftFlicks / (double)Fusebox.Engine.Time.FlicksPerSecond);
        var t = timeleft;
        if (t < 1f) return;
        if (t < 4f)
        {
            SetSpeed(150f);
            if (!spinningSoundStarted)
            {
                // Once, as the band begins: restarting it every frame would only stutter.
                spinningSoundStarted = true;
                if (Mu != null)
                {
                    Mu.Clip = spinnerchakri;
                    Mu.Play();
                }
            }
        }
        else if (t < 6f) SetSpeed(300f);
        else if (t < 10f) SetSpeed(700f);
        else if (t < 15f) SetSpeed(1000f);
        else if (t < 25f)
        {
            SetSpeed(1200f);
            // Looked up once: the wheel's smoke stays for the whole show.
            Smoke ??= Find("Smoke");
            if (Smoke != null) for (var i = 0; i < 3; i++) PlayIfIdle(Effects.ChildEffect(Smoke, i, Log));
            else if (!smokeMissingLogged)
            {
                smokeMissingLogged = true;
                Log.Warn($"no \"Smoke\" in the scene for '{Name}'");
            }
        }
        else if (t < 27f) { SetSpeed(700f); SetVolume(0.7f); }
        else if (t < 30f) { SetSpeed(500f); SetVolume(0.4f); }
        else if (t < 32f)
        {
            var wheel = Transform.Parent?.GameObject.GetComponent<SpriteRenderer>();
            if (wheel != null) wheel.Sprite = s;
            Sparkle ??= Find("Sparkle");
            Fire ??= Find("Fire");
            for (var i = 0; i < 3; i++)
            {
                StopChild(Sparkle, i);
                StopChild(Fire, i);
            }
            SetSpeed(350f);
            SetVolume(0.2f);
        }
        else if (t < 35f) { SetSpeed(250f); SetVolume(0.1f); }
        else if (t < 37f) { SetSpeed(150f); SetVolume(0f); }
        else if (t < 40f) SetSpeed(100f);
        else if (t < 42f) SetSpeed(50f);
        else if (t < 44f) SetSpeed(25f);
        else if (t < 46f) SetSpeed(15f);
        else if (t < 48f) SetSpeed(5f);
        else
        {
            SetSpeed(0f);
            Smoke ??= Find("Smoke");
            for (var i = 0; i < 3; i++) StopChild(Smoke, i);
            // One result request: a new one every frame from here on would pile up routines.
            if (!resultRequested)
            {
                resultRequested = true;
                StartRoutine(waitover());
            }
        }
    }

    public IEnumerator waitover()
    {
        yield return Wait.Seconds(0.7f);
        UiManager.isResult = true;
    }

    /// <summary>The first active wheel's speed; the wheel is found again only when it has gone.</summary>
    private void SetSpeed(float value)
    {
        if (spinner == null || !spinner.IsActiveAndEnabled) spinner = FindObjectOfType<RotateSpinner>();
        if (spinner != null) spinner.speed = value;
    }

    // Written whatever the music switch says: the fade is part of the show.
    private void SetVolume(float value)
    {
        if (Mu != null) Mu.Volume = value;
    }

    private void PlayChild(GameObject? holder, string name, int index)
    {
        if (holder == null) { Log.Warn($"no \"{name}\" in the scene for '{Name}'"); return; }
        Effects.ChildEffect(holder, index, Log)?.Play();
    }

    private void StopChild(GameObject? holder, int index)
    {
        if (holder == null || index >= holder.ChildCount) return;
        var effect = holder.GetChild(index).GetComponent<ParticleSystem>();
        if (effect != null && effect.IsPlaying) effect.Stop();
    }

    // The bands repeat their actions every frame; an effect already playing is left as it is, which
    // is what playing it again would do, without walking its children every frame.
    private static void PlayIfIdle(ParticleSystem? effect)
    {
        if (effect != null && !effect.IsPlaying) effect.Play();
    }
}
