using System.Numerics;

namespace Fusebox.Engine.Animation;

/// <summary>
/// Plays its clip from the start whenever it is enabled (on an active object). On the frame it is
/// enabled it shows time 0 and fires the events at 0; from the next frame time advances by the
/// frame's delta, so an event at 2 s fires exactly 2 s after enabling. Events call a public
/// operation of a script on the animated object by name. A looping clip wraps; otherwise it holds
/// its last frame.
/// </summary>
public sealed class Animator : Component, IEngineStep
{
    public AnimationClip? Clip;
    public float Speed = 1f;

    private long time;
    private bool fresh;
    private bool finished;

    public EngineStepPhase Phase => EngineStepPhase.Animation;
    public double PlaybackTime => time / (double)Engine.Time.FlicksPerSecond;
    public bool IsPlaying => IsActiveAndEnabled && Clip != null && !finished;

    // The events' methods are found as the object wakes (a scene's load, an instantiation), not on the
    // frame an event first fires.
    protected internal override void Awake()
    {
        if (Clip == null) return;
        foreach (var e in Clip.Events) MessageRouter.Resolve(GameObject, e.Call, e.Argument != null);
    }

    protected internal override void OnEnable()
    {
        time = 0;
        fresh = true;
        finished = false;
    }

    void IEngineStep.EngineStep(float dt)
    {
        if (Clip == null || !IsActiveAndEnabled || finished) return;
        long prev;
        if (fresh)
        {
            fresh = false;
            prev = -1;
        }
        else
        {
            prev = time;
            time += (long)(World.Time.DeltaFlicks * (double)Speed);
        }
        var length = Clip.LengthFlicks;
        if (Clip.Loop && length > 0 && time > length)
        {
            FireEvents(prev, length);
            time -= length;
            prev = -1;
            while (time > length) { FireEvents(-1, length); time -= length; }
        }
        else if (!Clip.Loop && time >= length)
        {
            time = length;
            finished = true;
        }
        Apply(time);
        FireEvents(prev, time);
    }

    private void FireEvents(long after, long upTo)
    {
        foreach (var e in Clip!.Events)
        {
            if (e.TimeFlicks <= after || e.TimeFlicks > upTo) continue;
            if (GameObject.IsDestroyed || !Enabled) return;
            if (!MessageRouter.Invoke(World, GameObject, e.Call, e.Argument))
                World.Log.Warn($"animation {Clip.Name} on '{GameObject.Name}': no script has a public {e.Call}");
        }
    }

    /// <summary>Sets every track's property for a time.</summary>
    public void Apply(long at)
    {
        foreach (var track in Clip!.Tracks)
        {
            if (track.Keys.Count == 0) continue;
            var target = Resolve(track.Path);
            if (target == null) continue;
            var (a, b, f) = Segment(track.Keys, at);
            switch (track.Property)
            {
                case TrackProperty.Position:
                    target.Transform.LocalPosition = Lerp3(a.Value, b.Value, f); break;
                case TrackProperty.Scale:
                    target.Transform.LocalScale = Lerp3(a.Value, b.Value, f); break;
                case TrackProperty.Rotation:
                    target.Transform.LocalRotation = a.Value.X + (b.Value.X - a.Value.X) * f; break;
                case TrackProperty.Color:
                    var v = Vector4.Lerp(a.Value, b.Value, f);
                    var c = new Color(v.X, v.Y, v.Z, v.W);
                    if (target.GetComponent<SpriteRenderer>() is { } sr) sr.Color = c;
                    else if (target.GetComponent<UI.Image>() is { } img) img.Color = c;
                    break;
                case TrackProperty.Active:
                    target.SetActive(a.Value.X > 0.5f); break;
                case TrackProperty.Sprite:
                    if (target.GetComponent<SpriteRenderer>() is { } s2) s2.Sprite = a.Sprite;
                    else if (target.GetComponent<UI.Image>() is { } i2) i2.Sprite = a.Sprite;
                    break;
            }
        }
    }

    // A track's path, "child/grandchild", walked by name a part at a time without splitting it.
    private GameObject? Resolve(string path)
    {
        var o = GameObject;
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.IsEmpty) continue;
            o = Child(o, part);
            if (o == null) return null;
        }
        return o;
    }

    private static GameObject? Child(GameObject o, ReadOnlySpan<char> name)
    {
        var children = o.Transform.childList;
        for (var i = 0; i < children.Count; i++)
            if (name.SequenceEqual(children[i].GameObject.Name)) return children[i].GameObject;
        return null;
    }

    private static (Keyframe a, Keyframe b, float f) Segment(List<Keyframe> keys, long at)
    {
        if (at <= keys[0].TimeFlicks) return (keys[0], keys[0], 0);
        for (var i = 0; i < keys.Count - 1; i++)
        {
            if (at < keys[i + 1].TimeFlicks)
            {
                var span = keys[i + 1].TimeFlicks - keys[i].TimeFlicks;
                return (keys[i], keys[i + 1], span == 0 ? 0 : (float)((at - keys[i].TimeFlicks) / (double)span));
            }
        }
        return (keys[^1], keys[^1], 0);
    }

    private static Vector3 Lerp3(Vector4 a, Vector4 b, float f) => new(a.X + (b.X - a.X) * f, a.Y + (b.Y - a.Y) * f, a.Z + (b.Z - a.Z) * f);
}
