using System.Collections;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Game.Crackers;

// The rocket bombs. The single-effect one launches and blasts without end (its stop timers silence
// it and ask for the result panel); the three-burst one counts its blasts and stops after three.
// Both are timed by L, the length of the launch clip.
public sealed partial class fireanimdestroy
{
    private AudioClip? launch;
    private AudioClip? blast;
    private GameObject? blastbombparti1;
    private int Colornum;
    private int counter;

    private bool launchMissing;
    private bool blastMissing;

    public void rocketbomb()
    {
        FuseEnd(stopSparks: false);
        StartRoutine(waitrb());
    }

    public void newrocketbomb()
    {
        FuseEnd(stopSparks: true);
        StartRoutine(waitrbn());
    }

    private IEnumerator waitrb()
    {
        yield return Wait.Seconds(2.5);
        SpriteBgchange();
        Callrb();
    }

    private void Callrb()
    {
        PlayLaunch();
        Shrink("B3", new Vector3(0f, -4.1f, Z));
        blastbombparti1 = Spawn("Partycle/Rocketbomb1", new Vector3(0f, -4.1f, Z));
        StartRoutine(waitsoundblast());
    }

    private IEnumerator waitsoundblast()
    {
        yield return Wait.Seconds(Length(launch) + 1.0);
        StartRoutine(waitforrocketstop());
        PlayBlast();
        StartRoutine(waitsoundlaunch());
    }

    private IEnumerator waitsoundlaunch()
    {
        yield return Wait.Seconds(0.6);
        PlayLaunch();
        StartRoutine(waitsoundblast());
    }

    private IEnumerator waitforrocketstop()
    {
        yield return Wait.Seconds(5.5);
        StartRoutine(waitstopsound());
        StopEffect(blastbombparti1);
    }

    private IEnumerator waitstopsound()
    {
        yield return Wait.Seconds(2.85);
        if (Mu != null) Mu.Volume = 0f;
        StartRoutine(waitresultpopup(2f));
    }

    private IEnumerator waitrbn()
    {
        yield return Wait.Seconds(2.5);
        SpriteBgchange();
        Callnrb();
    }

    private void Callnrb()
    {
        Shrink("B3", new Vector3(0f, -3.68f, Z));
        PlayLaunch();
        NewBurst();
        StartRoutine(waitsoundblastnew());
    }

    private IEnumerator waitsoundblastnew()
    {
        // Shorter than 0.8 s the launch leaves a negative wait: the blast comes on the next frame.
        yield return Wait.Seconds(Length(launch) - 0.8);
        PlayBlast();
        StartRoutine(launchbombnew());
        counter = counter + 1;
    }

    private IEnumerator launchbombnew()
    {
        yield return Wait.Seconds(0.7);
        if (counter < 3)
        {
            NewBurst();
            PlayLaunch();
            StartRoutine(waitsoundblastnew());
        }
        else UiManager.isResult = true;
    }

    /// <summary>One burst of the three-burst rocket bomb, in a colour drawn from 1 to 5.</summary>
    private void NewBurst()
    {
        Colornum = World.Random.Range(1, 6);
        blastbombparti1 = Spawn("Partycle/Blast26/bombblast" + Colornum, new Vector3(0f, -3.3f, Z));
    }

    private void PlayLaunch()
    {
        launch = LoadOnce(LaunchPath, ref launchMissing, timesTheShow: true);
        PlayThroughMu(launch);
    }

    private void PlayBlast()
    {
        blast = LoadOnce(BlastPath, ref blastMissing, timesTheShow: false);
        PlayThroughMu(blast);
    }

    /// <summary>Loads a clip, and after a failed load stops asking (the loader has logged it once);
    /// a missing launch clip also says that the show now runs as if it lasted 0 s.</summary>
    private AudioClip? LoadOnce(string path, ref bool missing, bool timesTheShow)
    {
        if (missing) return null;
        var clip = World.Resources.Load<AudioClip>(path);
        if (clip != null) return clip;
        missing = true;
        if (timesTheShow) Log.Warn($"no launch sound \"{path}\": '{Name}' times its show as if it lasted 0 s");
        return null;
    }

    private static double Length(AudioClip? clip) => clip?.LengthSeconds ?? 0.0;
}
