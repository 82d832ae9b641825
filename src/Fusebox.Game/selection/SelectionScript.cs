using System.Collections;
using System.Globalization;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.UI;

namespace Fusebox.Game.Selection;

/// <summary>
/// The selection hub: opens the four item lists, stores the player's choice of cracker, lighter, theme
/// or gun, loads the play scene behind the loading panel, unlocks the six locked items through a
/// rewarded advert, and drives the bomb list's speed and distance bars.
/// </summary>
public sealed class SelectionScript : Script
{
    public GameObject? BombCanvas;
    public GameObject? LighterCanvas;
    public GameObject? ThemeCanvas;
    public GameObject? GunCanvas;

    /// <summary>Lock covers of the lockable items; a cover is shown while its item is locked.</summary>
    public GameObject? AD1;
    public GameObject? AD2;
    public GameObject? AD3;
    public GameObject? AD4;
    public GameObject? AD5;
    public GameObject? AD6;

    public Scrollbar? speedBar;
    public Scrollbar? DistanceBar;
    /// <summary>Per bomb number: x the speed, y the distance, each 0..1.</summary>
    public List<Vector2> functionalityValue = new();
    /// <summary>Growth of the stat bars: they reach their values at 1.</summary>
    public float timer;

    public GameObject? loadingCanvas;
    public Image? loadingImg;
    public Text? loadingText;

    private AudioSource? Mu;
    private GameObject? temp;
    private GameObject? temp2;
    private int warnedStatsFor = -1;

    /// <summary>The theme tile and the lighter tile last chosen.</summary>
    public GameObject? LastThemeTile => temp;
    public GameObject? LastLighterTile => temp2;

    protected override void Start()
    {
        Mu = GetComponent<AudioSource>();
        if (Mu != null) Mu.Volume = Effects.Volume;
        for (var n = 1; n <= 6; n++)
            Cover(n)?.SetActive(World.Store.GetInt("AD" + n, 0) == 0);
    }

    protected override void Update()
    {
        if (Find("BombCanvas") != null) timer += 2f * Time.SmoothDelta;
    }

    // --- category buttons ------------------------------------------------------------------------

    public void OnBomb()
    {
        Mu?.Play();
        BombCanvas?.SetActive(true);
        GlobalValue.isBackbombscene = true;
        SendB();
        Log.Line("OnBomb");
    }

    public void OnGun()
    {
        Mu?.Play();
        GunCanvas?.SetActive(true);
        GlobalValue.isBackgunscene = true;
        SendB();
        Log.Line("OnGun");
    }

    public void OnLighter()
    {
        Mu?.Play();
        LighterCanvas?.SetActive(true);
        SendB();
        Log.Line("OnLighter");
    }

    public void OnTheme()
    {
        Mu?.Play();
        ThemeCanvas?.SetActive(true);
        SendB();
        Log.Line("OnTheme");
    }

    // --- item choices ------------------------------------------------------------------------------

    public void OnBombSelection(int ind)
    {
        Mu?.Play();
        GlobalValue.SelBomb = ind.ToString(CultureInfo.InvariantCulture);
        loadingCanvas?.SetActive(true);
        GlobalValue.isBackbombscene = true;
        StartRoutine(LoadPlayScene(3));
        SendB();
        Log.Line("OnBombSelection");
    }

    public void OnGunSelection(int ind)
    {
        Mu?.Play();
        GlobalValue.SelGun = ind.ToString(CultureInfo.InvariantCulture);
        loadingCanvas?.SetActive(true);
        StartRoutine(LoadPlayScene(4));
        SendB();
        Log.Line("OnGunSelection");
    }

    public void OnLighterSelection(int ind)
    {
        Mu?.Play();
        GlobalValue.SelLighter = ind;
        LighterCanvas?.SetActive(false);
        var pressed = World.Ui.CurrentSelected;
        if (pressed?.GetComponent<lighterselect>() == null) return;
        temp2 = pressed;
        TileMarks.MarkChosen(pressed, "ls", World.Store, Log);
        SendB();
        Log.Line("OnLighterSelection");
    }

    public void OnThemeSelection(int ind)
    {
        Mu?.Play();
        GlobalValue.SelTheme = ind.ToString(CultureInfo.InvariantCulture);
        ThemeCanvas?.SetActive(false);
        var pressed = World.Ui.CurrentSelected;
        if (pressed?.GetComponent<Selectthem>() == null) return;
        temp = pressed;
        TileMarks.MarkChosen(pressed, "sl", World.Store, Log);
        SendB();
        Log.Line("OnThemeSelection");
    }

    /// <summary>Loads the play scene in the background, showing its progress, and lets it replace the
    /// hub once the load is ready.</summary>
    private IEnumerator LoadPlayScene(int buildIndex)
    {
        // What the play scene puts on the stage is known here: its sounds are made behind the loading panel.
        World.Resources.PrepareAhead([buildIndex == 3 ? "B" + GlobalValue.SelBomb : "Gun/G" + GlobalValue.SelGun], soon: true);
        yield return Wait.Frame;
        var load = World.Scenes.LoadSceneAsync(buildIndex);
        if (load == null) yield break;
        load.AllowSceneActivation = false;
        while (!load.IsDone)
        {
            var p = load.Progress;
            Log.Line(p);
            if (loadingImg != null) loadingImg.FillAmount = p;
            if (loadingText != null) loadingText.Value = Percent(p) + " %";
            if (p == 0.9f)
            {
                if (loadingImg != null) loadingImg.FillAmount = 1f;
                load.AllowSceneActivation = true;
            }
            yield return Wait.Frame;
        }
    }

    /// <summary>The whole percentage shown for a progress value: a held load stops at 0.9, which is 100.</summary>
    public static string Percent(float progress) =>
        ((int)MathF.Floor(Math.Clamp(progress / 0.9f, 0f, 1f) * 100f)).ToString(CultureInfo.InvariantCulture);

    // --- rewarded unlocks ----------------------------------------------------------------------------

    public void Unlock1() => Unlock(1);
    public void Unlock2() => Unlock(2);
    public void Unlock3() => Unlock(3);
    public void Unlock4() => Unlock(4);
    public void Unlock5() => Unlock(5);
    public void Unlock6() => Unlock(6);

    private void Unlock(int n)
    {
        // The answer may come after the hub has gone; the reward is still saved in the same world.
        var world = World;
        ClientIdeSystem.Control(world, ClientIde.Video, "buy", true, watched => Rewarded(world, n, watched));
    }

    private void Rewarded(World world, int n, bool watched)
    {
        var cover = Cover(n);
        if (watched)
        {
            cover?.SetActive(false);
            world.Store.SetInt("AD" + n, 1);
            ClientIdeSystem.Control(world, ClientIde.Toast, "奖励已发放");
        }
        else
        {
            cover?.SetActive(true);
            world.Store.SetInt("AD" + n, 0);
            ClientIdeSystem.Control(world, ClientIde.Toast, "广告未播放完，无法获取奖励");
        }
    }

    private GameObject? Cover(int n) => n switch
    {
        1 => AD1,
        2 => AD2,
        3 => AD3,
        4 => AD4,
        5 => AD5,
        6 => AD6,
        _ => null,
    };

    // --- stat bars -------------------------------------------------------------------------------------

    public void Functionality(int BombNumber)
    {
        var t = Math.Clamp(timer, 0f, 1f);
        var last = Math.Min(BombNumber, functionalityValue.Count - 1);
        if (last < BombNumber && warnedStatsFor != BombNumber)
        {
            warnedStatsFor = BombNumber;
            Log.Warn($"'{Name}' has no speed and distance for bomb {BombNumber}; the bars show entry {last}");
        }
        for (var i = 0; i <= last; i++)
        {
            var entry = functionalityValue[i];
            if (speedBar != null) speedBar.Size = Lerp(0f, entry.X, t);
            if (DistanceBar != null) DistanceBar.Size = Lerp(0f, entry.Y, t);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void SendB() => AdvertCommands.NativeThenTestNative(World);
}
