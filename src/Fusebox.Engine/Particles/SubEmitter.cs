using System.Numerics;

namespace Fusebox.Engine.Particles;

public sealed class SubEmitter
{
    public SubEmitterTrigger Trigger = SubEmitterTrigger.Death;
    /// <summary>Particles per Birth or Death.</summary>
    public IntRange Count = new(1, 1);
    /// <summary>Trail particles per second of the parent's life.</summary>
    public float Rate = 30f;
    /// <summary>Chance (0..1) that a Birth or Death fires the sub-emitter.</summary>
    public float Probability = 1f;
    /// <summary>Fraction of the parent particle's velocity the new particles start with.</summary>
    public float InheritVelocity;
    /// <summary>New particles take the parent particle's start colour.</summary>
    public bool InheritColor;
    public ParticleEmitterSettings Settings = new();

    /// <summary>The same sub-emitter, firing other settings.</summary>
    public SubEmitter With(ParticleEmitterSettings settings)
    {
        var copy = (SubEmitter)MemberwiseClone();
        copy.Settings = settings;
        return copy;
    }
}
