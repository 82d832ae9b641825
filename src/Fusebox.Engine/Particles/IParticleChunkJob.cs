namespace Fusebox.Engine.Particles;

/// <summary>Work split into numbered chunks that touch disjoint data, so any thread may run any chunk.</summary>
internal interface IParticleChunkJob
{
    void RunChunk(int chunk);
}
