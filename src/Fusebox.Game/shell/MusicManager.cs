using Fusebox.Engine;
using Fusebox.Engine.Audio;

namespace Fusebox.Game.Shell;

/// <summary>
/// The background tune. The first player to start keeps the role for the whole run and survives scene
/// loads; a later copy brought in by a scene removes itself before anything of its scene starts. The
/// tune never stops: the music switch only turns its volume down.
/// </summary>
public sealed class MusicManager : Script
{
    public static MusicManager? instance;

    public AudioClip? gameMusic;
    private AudioSource? audioSource;

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance.GameObject.World == World)
            Destroy(GameObject);
    }

    protected override void Start()
    {
        instance = this;
        World.DontDestroyOnLoad(GameObject);
        SoundSettings.Apply(World);
        FlashSettings.Apply(World);
        audioSource = GameObject.AddComponent<AudioSource>();
        audioSource.Loop = true;
        audioSource.Bus = AudioBus.Music;
        audioSource.PlayOnAwake = true;
        audioSource.Volume = 0.8f;
        audioSource.Clip = gameMusic;
        if (gameMusic == null) Log.Warn($"'{Name}' has no tune to play");
        audioSource.Play();
    }

    protected override void Update()
    {
        if (audioSource != null) audioSource.Volume = Effects.Volume;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The player's audio source, for tests and the desktop's sound check.</summary>
    public AudioSource? Source => audioSource;
}
