using System.Numerics;

namespace Fusebox.Engine;

/// <summary>An engine component advanced once a frame in its phase (animators, particles, audio).</summary>
public interface IEngineStep
{
    EngineStepPhase Phase { get; }
    void EngineStep(float dt);
}
