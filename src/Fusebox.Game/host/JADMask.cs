using Fusebox.Engine;

namespace Fusebox.Game;

/// <summary>A mask view that the host can hide.</summary>
public partial class JADMask : Script
{
    /// <summary>The mask.</summary>
    public GameObject? View;

    /// <summary>Hides the mask, whatever the text.</summary>
    public void Show(string text) => View?.SetActive(false);
}
