using System.Globalization;
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Fusebox.Engine.Animation;

public sealed class Keyframe
{
    public long TimeFlicks;
    public Vector4 Value;       // position / scale (xyz), rotation (x), colour (rgba), active (x: 0/1)
    public Sprite? Sprite;
}
