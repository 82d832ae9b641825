namespace Fusebox.Engine;

/// <summary>
/// The player's wish to keep the current frame as a picture (a HUD button or the capture key); the
/// backend that draws takes the wish after the frame and saves what it drew.
/// </summary>
public sealed class FrameCapture
{
    private bool requested, animated;

    internal FrameCapture() { }

    public void Request() => requested = true;

    /// <summary>Asks for the last few seconds as an animation.</summary>
    public void RequestAnimation() => animated = true;

    /// <summary>True once per animation request.</summary>
    public bool TakeAnimation()
    {
        var r = animated;
        animated = false;
        return r;
    }

    /// <summary>True once per request.</summary>
    public bool Take()
    {
        var r = requested;
        requested = false;
        return r;
    }
}
