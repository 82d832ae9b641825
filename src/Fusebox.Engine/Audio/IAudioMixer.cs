namespace Fusebox.Engine.Audio;

/// <summary>Where sources send their sound: the desktop's output, or a silent recorder.</summary>
public interface IAudioMixer
{
    /// <summary>Starts a voice; never throws when voices run out (the mixer steals one).</summary>
    int Play(AudioClip clip, float volume, bool looping, double now);
    void SetVolume(int voice, float volume, double now);
    void StopVoice(int voice, double now);
}
