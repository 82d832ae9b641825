using System.Collections;
using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Game.Shell;

/// <summary>
/// The result panel's next button, beside the HUD's own next call: after the click, plays the next
/// cracker (or gun) of the catalogue, wrapping after the last, and skipping items still locked and
/// items whose template is not in the content.
/// </summary>
public sealed class NextInCatalogue : Script
{
    /// <summary>Steps through the guns instead of the crackers.</summary>
    public bool Guns;

    private AudioSource? click;

    protected override void Start() => click = GetComponent<AudioSource>();

    public void OnNext()
    {
        var kind = Guns ? Catalogue.Kind.Gun : Catalogue.Kind.Cracker;
        int current = int.TryParse(Guns ? GlobalValue.SelGun : GlobalValue.SelBomb, out var n) ? n : 0;
        int next = NextPlayable(World, kind, current);
        if (next == current)
        {
            Log.Line($"next: no other {kind} to play; playing {current} again");
        }
        if (Guns) GlobalValue.SelGun = next.ToString();
        else GlobalValue.SelBomb = next.ToString();
        UiManager.isResult = false;
        Effects.Click(click);
        StartRoutine(Open());
    }

    private IEnumerator Open()
    {
        yield return Wait.Seconds(click?.Clip?.Length ?? 0f);
        World.Scenes.LoadScene(World.Scenes.ActiveScene.BuildIndex);
    }

    /// <summary>The first item after <paramref name="current"/> (wrapping) that is unlocked and has a
    /// template; the current item itself when no other one is.</summary>
    public static int NextPlayable(World world, Catalogue.Kind kind, int current)
    {
        var catalogue = Catalogue.Of(world);
        int count = catalogue.Count(kind);
        for (int step = 1; step <= count; step++)
        {
            int candidate = ((Math.Clamp(current, 0, count) - 1 + step) % count + count) % count + 1;
            if (candidate == current) break;
            if (!catalogue.IsUnlocked(world.Store, kind, candidate)) continue;
            if (catalogue.TemplatePath(kind, candidate) is not { } template || !world.Resources.HasTemplate(template)) continue;
            return candidate;
        }
        return current;
    }
}
