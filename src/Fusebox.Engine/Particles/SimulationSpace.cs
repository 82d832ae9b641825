/*
 * Chooses the space particles are simulated in; an unset value means World, the zero member.
 */
using System.Numerics;

namespace Fusebox.Engine.Particles;

public enum SimulationSpace { World, Local }
