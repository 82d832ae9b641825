/*
 * Decides how Parse reads a key and what Animator.Apply sets.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Fusebox.Engine.Animation;

public enum TrackProperty { Position, Scale, Rotation, Color, Active, Sprite }
