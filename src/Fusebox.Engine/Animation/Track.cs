/*
 * Holds one property's keys for one object, found by path from the animated object.
 */
using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Fusebox.Engine.Animation;

public sealed class Track
{
    public string Path = "";
    public TrackProperty Property;
    public List<Keyframe> Keys = new();
}
