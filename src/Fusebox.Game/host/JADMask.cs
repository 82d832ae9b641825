using Fusebox.Engine;

namespace Fusebox.Game.Host;

/// <summary>A mask view that the host can hide; hidden as soon as it starts.</summary>
public partial class JADMask : Script
{
    /// <summary>The mask.</summary>
    public GameObject? View;

    protected override void Start() => View?.SetActive(false);

    /// <summary>Hides the mask, whatever the text.</summary>
    public void Show(string text) => View?.SetActive(false);
}
