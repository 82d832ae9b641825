using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Game.Host;

/// <summary>The way out of a scene that has no menu of its own (a bundle's bonus show): the back key,
/// or a button bound to <see cref="Go"/>, opens the scene at <see cref="buildIndex"/>.</summary>
public sealed class BackToScene : Script
{
    public int buildIndex = 1;

    protected override void Update()
    {
        if (World.Input.BackUp) Go();
    }

    public void Go()
    {
        Effects.Click(GetComponent<AudioSource>());
        World.Scenes.LoadScene(buildIndex);
    }
}
