using System.Numerics;

namespace Fusebox.Engine.Particles;

/// <summary>A curve key: Time is 0..1 of the particle's life.</summary>
public sealed class FloatKey
{
    public float Time;
    public float Value = 1f;
    public FloatKey() { }
    public FloatKey(float time, float value) { Time = time; Value = value; }
}
