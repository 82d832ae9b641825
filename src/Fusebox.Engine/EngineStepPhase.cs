/*
 * Tags each IEngineStep, through its Phase property, with the frame phase that advances it.
 */
using System.Numerics;

namespace Fusebox.Engine;

public enum EngineStepPhase { Animation, Particles, Audio }
