/*
 * Holds one timed call, which Animator routes to a script by name.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Fusebox.Engine.Animation;

public sealed class AnimationEvent
{
    public long TimeFlicks;
    public string Call = "";
    public string? Argument;
}
