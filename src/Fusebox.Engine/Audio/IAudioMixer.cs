namespace Fusebox.Engine.Audio;

/// <summary>Where sources send their sound: the desktop's output, or a silent recorder.</summary>
public interface IAudioMixer
{
    /// <summary>Starts a voice on a bus and returns its id (never 0); never throws when voices run out.</summary>
    int Play(AudioClip clip, float volume, bool looping, double now, AudioBus bus = AudioBus.Effects);
    void SetVolume(int voice, float volume, double now);
    void StopVoice(int voice, double now);
    /// <summary>The gain of a whole bus (0..1), multiplying the volume of every voice on it.</summary>
    void SetBusGain(AudioBus bus, float gain, double now);
    /// <summary>How fast a whole bus plays from <paramref name="now"/> on (1 as made, 0.25 a quarter
    /// speed and two octaves down), voices already sounding included.</summary>
    void SetRate(AudioBus bus, float rate, double now);
    /// <summary>How many voices are sounding at <paramref name="now"/> (frame statistics).</summary>
    int VoicesPlaying(double now);
}
