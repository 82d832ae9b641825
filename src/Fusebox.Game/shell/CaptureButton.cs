using Fusebox.Engine;

namespace Fusebox.Game;

/// <summary>The HUD's camera: a click asks for the current frame to be kept as a picture.</summary>
public sealed class CaptureButton : Script
{
    public void Capture() => World.Capture.Request();
}
