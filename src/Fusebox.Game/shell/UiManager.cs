using System.Collections;
using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Game.Shell;

/// <summary>
/// The HUD of the hub and the play scenes: shows the result panel when a show is over, carries out
/// retry, home, next and the ways back, and closes the hub's item lists on the back key. Scene changes
/// by retry, home and back wait until the click has sounded.
/// </summary>
public sealed class UiManager : Script
{
    /// <summary>Set by a cracker or gun when its show is over; the HUD shows the result panel while it holds.</summary>
    public static bool isResult;

    public const string BombList = "BombCanvas";
    public const string GunList = "GunCanvas";
    public const string ThemeList = "ThemeCanvas";
    public const string LighterList = "LighterCanvas";

    public GameObject? resultpopup;
    private AudioSource? Mu;
    private AudioSource? clap;

    protected override void Start()
    {
        if (GlobalValue.isBackbombscene)
        {
            if (Find(BombList) != null) Hide(GunList);
        }
        else Hide(BombList);

        if (GlobalValue.isBackgunscene)
        {
            if (Find(GunList) != null) Hide(BombList);
        }
        else Hide(GunList);

        isResult = false;
        if (resultpopup != null)
        {
            resultpopup.SetActive(false);
            clap = resultpopup.GetComponent<AudioSource>();
        }
        Mu = GetComponent<AudioSource>();
        float volume = Effects.Volume;
        if (Mu != null) Mu.Volume = volume;
        else Log.Warn($"'{Name}' has no click sound");
        if (clap != null) clap.Volume = volume;
    }

    protected override void Update()
    {
        if (isResult && resultpopup != null && !resultpopup.ActiveSelf) resultpopup.SetActive(true);

        if (!World.Input.BackUp) return;
        Mu?.Play();
        if (ListsOpen)
        {
            Hide(BombList);
            Hide(GunList);
            Hide(ThemeList);
            Hide(LighterList);
            return;
        }
        if (resultpopup == null || !resultpopup.ActiveSelf) OnBack();
    }

    public void OnBack()
    {
        Mu?.Play();
        if (ListsOpen)
        {
            if (GlobalValue.isBackbombscene) Hide(GunList);
            else Hide(BombList);
            if (GlobalValue.isBackgunscene) Hide(BombList);
            else Hide(GunList);
            Hide(ThemeList);
            Hide(LighterList);
        }
        else
        {
            StartRoutine(Back());
        }
        SendA();
        Log.Line("OnBack");
    }

    private IEnumerator Back()
    {
        yield return Wait.Seconds(ClickLength);
        World.Scenes.LoadScene(ActiveIndex == 1 ? 0 : 1);
    }

    public void Nextbtn()
    {
        SendB();
        Log.Line("Nextbtn");
    }

    public void OnRetry()
    {
        CountPress("rr");
        Mu?.Play();
        isResult = false;
        StartRoutine(Retry());
    }

    private IEnumerator Retry()
    {
        yield return Wait.Seconds(ClickLength);
        World.Scenes.LoadScene(ActiveIndex);
        SendB();
        Log.Line("IsRetry");
    }

    public void OnHome()
    {
        CountPress("hh");
        Mu?.Play();
        isResult = false;
        StartRoutine(Home());
    }

    private IEnumerator Home()
    {
        yield return Wait.Seconds(ClickLength);
        World.Scenes.LoadScene(0);
        ClientIdeSystem.Control(World, ClientIde.Native, "106");
        ClientIdeSystem.Control(World, ClientIde.TestInterstitial, "");
        Log.Line("IsHome");
    }

    public void backbombpopup()
    {
        Mu?.Play();
        GlobalValue.isBackbombscene = true;
        HideExpected(BombList);
        SendA();
        Log.Line("OnBack");
    }

    public void backGunpopup()
    {
        Mu?.Play();
        GlobalValue.isBackgunscene = true;
        HideExpected(GunList);
        SendA();
        Log.Line("OnBack");
    }

    public void BackBombscene()
    {
        Mu?.Play();
        GlobalValue.isBackbombscene = true;
        GlobalValue.isBackgunscene = false;
        if (ActiveIndex == 1)
        {
            World.Scenes.LoadScene(0);
            return;
        }
        World.Scenes.LoadScene(2);
        SendA();
        Log.Line("IsHome");
    }

    public void BackGunScene()
    {
        Mu?.Play();
        GlobalValue.isBackgunscene = true;
        GlobalValue.isBackbombscene = false;
        World.Scenes.LoadScene(ActiveIndex == 1 ? 0 : 2);
        SendA();
        Log.Line("IsHome");
    }

    /// <summary>At least one of the hub's four lists is shown.</summary>
    private bool ListsOpen =>
        Find(BombList) != null || Find(GunList) != null || Find(ThemeList) != null || Find(LighterList) != null;

    private void Hide(string list) => Find(list)?.SetActive(false);

    // The list's own close button runs this, so the list is normally shown; say so when it is not.
    private void HideExpected(string list)
    {
        var found = Find(list);
        if (found == null) Log.Warn($"\"{list}\" is not shown; nothing to close");
        else found.SetActive(false);
    }

    private void CountPress(string key)
    {
        var store = World.Store;
        store.SetInt(key, store.GetInt(key, 0) + 1);
        if (store.GetInt(key, 0) % 3 == 0) Log.Line(key);
    }

    private int ActiveIndex => World.Scenes.ActiveScene.BuildIndex;

    private float ClickLength => Mu?.Clip?.Length ?? 0f;

    private void SendA() => AdvertCommands.NativeThenTestInterstitial(World);

    private void SendB() => AdvertCommands.NativeThenTestNative(World);

    /// <summary>For a play scene with nothing to show: asks for the result panel on the next frame,
    /// after the HUD has started (and cleared the flag) in this one.</summary>
    public static IEnumerator ResultOnNextFrame()
    {
        yield return Wait.Frame;
        isResult = true;
    }
}
