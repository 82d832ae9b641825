namespace Fusebox.Engine;

/// <summary>
/// The player's slow motion: while Space or a held HUD button asks for it, game time runs at
/// <see cref="SlowScale"/>; it eases in and out over <see cref="EaseSeconds"/> of the player's clock.
/// Everything that runs on game time (routines, waits, animators, particles) slows with it; the
/// asynchronous timers and a script's waits stay on the unscaled clock. It multiplies
/// <see cref="Time.TimeScale"/>, so a pause set there still holds.
/// </summary>
public sealed class SlowMotion
{
    public const float SlowScale = 0.25f;
    public const double EaseSeconds = 0.2;

    private readonly World world;
    private double amount;
    private int buttonHolds;

    internal SlowMotion(World world) { this.world = world; }

    /// <summary>How far slow motion has come in: 0 full speed, 1 the quarter speed.</summary>
    public double Amount => amount;

    /// <summary>The factor the next frame's game time is multiplied by.</summary>
    public float Factor => amount <= 0 ? 1f : amount >= 1 ? SlowScale : (float)(1 - (1 - SlowScale) * Smooth(amount));

    /// <summary>Whether the player is asking for slow motion now.</summary>
    public bool Requested => buttonHolds > 0 || world.Input.IsKeyHeld(Input.Key.Space);

    /// <summary>A HUD button held down asks for slow motion until its <see cref="Release"/>.</summary>
    public void Hold() => buttonHolds++;

    public void Release() => buttonHolds = Math.Max(0, buttonHolds - 1);

    /// <summary>Ends every hold, e.g. when the scene that held it goes.</summary>
    public void ReleaseAll() => buttonHolds = 0;

    // Called before the frame's clock starts, with the frame's real length: what the player asked for
    // during the previous frame decides this one's speed.
    internal void Advance(double dt)
    {
        if (!(dt > 0) || double.IsInfinity(dt)) return;
        var step = dt / EaseSeconds;
        amount = Requested ? Math.Min(1, amount + step) : Math.Max(0, amount - step);
    }

    private static double Smooth(double u) => u * u * (3 - 2 * u);
}
