/*
 * Drives at most one mixer voice. Play ends the old voice, starts another and records its clip,
 * bus and start time; the engine step then passes on volume changes and releases the voice once
 * the clip has run out. A voice of 0 means there is none.
 */
namespace Fusebox.Engine.Audio;

/// <summary>Plays one clip at a time. Play restarts the clip; Stop ends it; volume follows every frame.</summary>
public sealed class AudioSource : Component, IEngineStep
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public bool Loop;
    public bool PlayOnAwake;
    /// <summary>The mixer bus the voice goes through.</summary>
    public AudioBus Bus = AudioBus.Effects;

    private int voice;
    private float sentVolume;
    // When the voice started, on its bus's playback clock (slow motion makes a clip last longer).
    private double startedAt;
    private AudioClip? playing;
    private AudioBus playingBus;

    public EngineStepPhase Phase => EngineStepPhase.Audio;

    /// <summary>
    /// Elapsed time is measured on the bus's clock: a 2 s clip started at 10 plays until the clock
    /// reaches 12. playingBus is used because Bus may change after Play.
    /// </summary>
    public bool IsPlaying => voice != 0 && playing != null &&
        (Loop || World.AudioRate.ClockAt(playingBus, World.Time.Unscaled) - startedAt < playing.LengthSeconds);

    /// <summary>
    /// The voice belongs to the source copied from; keeping its number would let the clone stop or
    /// change it.
    /// </summary>
    protected internal override void OnCloned(Component source) { voice = 0; playing = null; }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        if (GameObject.World == null || IsDestroyed) return;
        StopVoice();
        if (Clip == null) return;
        var now = World.Time.Unscaled;
        playing = Clip;
        playingBus = Bus;
        startedAt = World.AudioRate.ClockAt(Bus, now);
        sentVolume = Volume;
        voice = World.Audio.Play(Clip, Math.Clamp(Volume, 0f, 1f), Loop, now, Bus);
        if (Volume > 0) World.Ducking.Notice(Clip, now);
    }

    public void Stop() => StopVoice();

    private void StopVoice()
    {
        // Makes repeated stops harmless, as when OnDisable and OnDestroy both run.
        if (voice == 0) return;
        World.Audio.StopVoice(voice, World.Time.Unscaled);
        voice = 0;
        playing = null;
    }

    protected internal override void OnDisable() => StopVoice();
    protected internal override void OnDestroy() => StopVoice();

    void IEngineStep.EngineStep(float dt)
    {
        if (voice == 0) return;
        if (!IsPlaying) { StopVoice(); return; }
        if (sentVolume != Volume)
        {
            sentVolume = Volume;
            World.Audio.SetVolume(voice, Math.Clamp(Volume, 0f, 1f), World.Time.Unscaled);
        }
    }
}
