using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Particles;

namespace Fusebox.Game;

/// <summary>The start-up showcase: its animation calls <see cref="Pop"/> on a beat, which sets off a
/// burst and its bang over the fountain.</summary>
public sealed class DemoShow : Script
{
    public ParticleSystem? Burst;
    public AudioSource? Bang;
    public int Pops;

    public void Pop()
    {
        Pops++;
        Burst?.Play();
        if (Bang != null)
        {
            Bang.Volume = Effects.Volume * 0.6f;
            Bang.Play();
        }
    }
}
