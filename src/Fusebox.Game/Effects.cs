using Fusebox.Engine;
using Fusebox.Engine.Particles;

namespace Fusebox.Game;

/// <summary>Lookups the scripts make on their templates, with a clear log line instead of a crash
/// when the content lacks the child or component.</summary>
internal static class Effects
{
    public static GameObject? Child(GameObject obj, int index, Log log)
    {
        if (index < obj.ChildCount) return obj.GetChild(index);
        log.Warn($"'{obj.Name}' has no child {index}");
        return null;
    }

    public static ParticleSystem? ChildEffect(GameObject obj, int index, Log log)
    {
        var child = Child(obj, index, log);
        if (child == null) return null;
        var ps = child.GetComponent<ParticleSystem>();
        if (ps == null) log.Warn($"child {index} of '{obj.Name}' has no particle effect");
        return ps;
    }

    /// <summary>The bomb's debris ("Partycle/part_" + the bomb's name) is named only at run time, so
    /// the cracker prepares it as it starts rather than on its burst frame; a bomb without debris has nothing to prepare.</summary>
    public static void PrepareDebris(Fusebox.Engine.Content.Resources resources, string bombname)
    {
        var path = "Partycle/part_" + bombname;
        if (resources.HasTemplate(path)) resources.Prepare<GameObject>(path);
    }

    public static float Volume => GlobalValue.IsMusic ? 1f : 0f;

    /// <summary>Plays a button's own click at the volume the music switch allows.</summary>
    public static void Click(Fusebox.Engine.Audio.AudioSource? click)
    {
        if (click == null) return;
        click.Volume = Volume;
        click.Play();
    }
}
