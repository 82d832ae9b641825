namespace Fusebox.Desktop.Session;

/// <summary>The --headless loop: a fixed step of 1/60 s as fast as the CPU allows.</summary>
public static class HeadlessLoop
{
    public const double Step = 1.0 / 60.0;
    /// <summary>Without a script the run ends when the game quits, or after ten minutes of game time.</summary>
    public const int MaxFramesWithoutScript = 10 * 60 * 60;

    public static int Run(GameSession session)
    {
        var frames = 0;
        while (session.ExitCode == null)
        {
            if (session.Script == null && frames >= MaxFramesWithoutScript) session.Close();
            var stats = session.Stats;
            stats?.BeginFrame();
            session.Frame(Step);
            stats?.EndFrame(session.World);
            frames++;
        }
        session.Finish();
        return session.ExitCode.Value;
    }
}
