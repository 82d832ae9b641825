/*
 * Names how particles mix with the background; ParticleSimulation only passes it on.
 */
using System.Numerics;

namespace Fusebox.Engine.Particles;

/// <summary>
/// Additive is 0, so default(ParticleBlend) gives Additive.
/// </summary>
public enum ParticleBlend { Additive, Alpha }
