/*
 * Names the five shapes an emitter can have; Point is the zero value, hence the default.
 */
using System.Numerics;

namespace Fusebox.Engine.Particles;

public enum EmitterShapeKind { Point, Circle, Cone, Box, Edge }
