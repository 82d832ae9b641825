namespace Fusebox.Engine;

/// <summary>A background scene load. Progress rises over a few frames and stops at exactly 0.9
/// while activation is held; allowing activation completes the switch at the end of a frame.</summary>
public sealed class SceneLoad
{
    // Fixed progress values, one per frame, so runs are deterministic.
    private static readonly float[] Steps = { 0f, 0.15f, 0.3f, 0.45f, 0.6f, 0.75f, 0.9f };
    private int step;
    internal readonly int BuildIndex;
    internal readonly string Path;

    public bool AllowSceneActivation { get; set; } = true;
    public float Progress => IsDone ? 1f : Steps[step];
    public bool IsDone { get; internal set; }

    internal SceneLoad(int index, string path) { BuildIndex = index; Path = path; }

    /// <summary>Advances one frame; true when the load is ready to switch.</summary>
    internal bool Advance()
    {
        if (step < Steps.Length - 1) step++;
        return step == Steps.Length - 1 && AllowSceneActivation;
    }
}
