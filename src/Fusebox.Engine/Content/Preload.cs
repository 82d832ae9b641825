namespace Fusebox.Engine.Content;

/// <summary>
/// What an object's scripts load by path later in the show (effect templates, sounds): prepared when
/// the object awakes, so the frame that needs one finds it in the cache instead of parsing a template
/// or synthesising a sound at the climax.
/// </summary>
public sealed class Preload : Component
{
    public List<string> Templates = new();
    public List<string> Clips = new();

    protected internal override void Awake()
    {
        var resources = GameObject.World?.Resources;
        if (resources == null) return;
        foreach (var path in Templates) resources.Prepare<GameObject>(path);
        foreach (var path in Clips) resources.Prepare<Audio.AudioClip>(path);
    }
}
