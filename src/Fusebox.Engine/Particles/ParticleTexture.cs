/*
 * Picks a particle's look per emitter; ParticleVertex carries no texture of its own.
 */
using System.Numerics;

namespace Fusebox.Engine.Particles;

public enum ParticleTexture { Glow, Spark, Streak, Smoke, Shred, Square }
