/*
 * Decides when a SubEmitter fires: Birth and Death use its Count and Probability, Trail its Rate.
 */
using System.Numerics;

namespace Fusebox.Engine.Particles;

public enum SubEmitterTrigger { Birth, Death, Trail }
