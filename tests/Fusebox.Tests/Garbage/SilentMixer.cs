using Fusebox.Engine.Audio;

namespace Fusebox.Tests.Garbage;

/// <summary>A mixer that keeps nothing but counts, so what a frame allocates is the game's and not a
/// recorder's list of events.</summary>
internal sealed class SilentMixer : IAudioMixer
{
    private int next;
    public int Plays { get; private set; }

    public int Play(AudioClip clip, float volume, bool looping, double now, AudioBus bus = AudioBus.Effects)
    {
        Plays++;
        return ++next;
    }

    public void SetVolume(int voice, float volume, double now) { }
    public void StopVoice(int voice, double now) { }
    public void SetBusGain(AudioBus bus, float gain, double now) { }
    public void SetRate(AudioBus bus, float rate, double now) { }
    public int VoicesPlaying(double now) => 0;
}
