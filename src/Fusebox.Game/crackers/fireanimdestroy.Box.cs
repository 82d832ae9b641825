using System.Collections;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Game.Crackers;

// The box bomb fires shot after shot without end (its stop timers silence it and ask for the result
// panel; no new shot once the panel is asked for); the fog bomb rolls out its smoke for 25 s.
public sealed partial class fireanimdestroy
{
    private const double FogSeconds = 25.0;

    private GameObject? blastbombparti;
    private AudioClip? launchp;
    private AudioClip? blastp;
    private int colorpeti;

    public void Petibomb()
    {
        FuseEnd(stopSparks: true);
        StartRoutine(waitpb());
    }

    public void fogbomb()
    {
        // The fog bomb has no sparks child to stop.
        FuseEnd(stopSparks: false);
        StartRoutine(waitfoggbomb());
    }

    private IEnumerator waitpb()
    {
        yield return Wait.Seconds(2.5);
        SpriteBgchange();
        Callpb();
    }

    private void Callpb()
    {
        PlayLaunchPeti();
        Shrink("B4", new Vector3(-0.15f, -4.15f, Z));
        blastbombparti = NewShot(new Vector3(0f, -4f, Z));
        StartRoutine(waitsoundblastpeti());
    }

    private IEnumerator waitsoundblastpeti()
    {
        yield return Wait.Seconds(Length(launchp));
        StartRoutine(stopparticle());
        blastp = LoadOnce(BlastPath, ref blastMissing, timesTheShow: false);
        PlayThroughMu(blastp);
        StartRoutine(waitsoundlaunchpeti());
    }

    private IEnumerator waitsoundlaunchpeti()
    {
        yield return Wait.Seconds(1.12);
        if (!UiManager.isResult) blastbombparti = NewShot(null);
        PlayLaunchPeti();
        StartRoutine(waitsoundblastpeti());
    }

    private IEnumerator stopparticle()
    {
        yield return Wait.Seconds(13.0);
        StartRoutine(waitstopsoundpeti());
        StopEffect(blastbombparti);
    }

    private IEnumerator waitstopsoundpeti()
    {
        yield return Wait.Seconds(1.0);
        if (Mu != null) Mu.Volume = 0f;
        UiManager.isResult = true;
    }

    /// <summary>One box-bomb shot in a colour drawn from 1 to 6; only the first is moved, the others
    /// stand where their template puts them.</summary>
    private GameObject? NewShot(Vector3? at)
    {
        colorpeti = World.Random.Range(1, 7);
        var path = "Partycle/Peti" + colorpeti;
        return at is { } p ? Spawn(path, p) : Spawn(path);
    }

    private void PlayLaunchPeti()
    {
        launchp = LoadOnce(LaunchPath, ref launchMissing, timesTheShow: true);
        PlayThroughMu(launchp);
    }

    private IEnumerator waitfoggbomb()
    {
        yield return Wait.Seconds(2.5);
        SpriteBgchange();
        Callfb();
    }

    private void Callfb()
    {
        Shrink("B5", new Vector3(-0.18f, -3.79f, 1f));
        blastbombparti = Spawn("Partycle/fogparticle", new Vector3(0f, -3.13f, Z));
        Effects.ChildEffect(GameObject, 0, Log)?.Stop();
        StartRoutine(stopparticlefogg());
    }

    private IEnumerator stopparticlefogg()
    {
        // The lit object's own clip is the hiss of the smoke: it plays again for as long as the fog.
        Mu?.Play();
        yield return Wait.Seconds(FogSeconds);
        Mu?.Stop();
        StopEffect(blastbombparti);
        StartRoutine(waitresultpopup(2f));
    }
}
