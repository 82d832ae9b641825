namespace Fusebox.Game.Shell;

/// <summary>The player's choices of one run, shared between scenes; never saved.</summary>
public sealed class GlobalValue
{
    public static bool IsMusic = true;
    public static string SelBomb = "39";
    public static string SelTheme = "1";
    public static string SelGun = "1";
    public static int SelLighter = 1;
    public static bool isBackbombscene = true;
    public static bool isBackgunscene = true;

    /// <summary>Back to the values of a new run (tests start every run fresh).</summary>
    public static void ResetToStartValues()
    {
        IsMusic = true;
        SelBomb = "39";
        SelTheme = "1";
        SelGun = "1";
        SelLighter = 1;
        isBackbombscene = true;
        isBackgunscene = true;
    }
}
