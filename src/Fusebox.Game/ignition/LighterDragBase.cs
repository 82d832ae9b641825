using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Particles;

namespace Fusebox.Game.Ignition;

/// <summary>
/// Dragging a lighter: the flame and the sound start on the press, the lighter follows the pointer
/// keeping its grip point and depth, and the flame stops on release (the sound plays to its end).
/// </summary>
public abstract class LighterDragBase : Script
{
    /// <summary>The object's position in screen space at the press; its z is the depth kept while dragging.</summary>
    public Vector3 screenPoint;
    /// <summary>World position minus the world point under the pointer at the press.</summary>
    public Vector3 offset;
    public AudioClip? c;
    public AudioSource? Mu;

    protected abstract int FlameChild { get; }

    private ParticleSystem? Flame => Effects.ChildEffect(GameObject, FlameChild, Log);

    protected override void Start()
    {
        if (Mu == null) { Log.Warn($"lighter '{Name}' has no audio source"); }
        else
        {
            Mu.Volume = Effects.Volume;
            Mu.Clip = c;
        }
        Flame?.Stop();
    }

    protected override void OnPointerDown()
    {
        Flame?.Play();
        Mu?.Play();
        var cam = World.MainCamera;
        if (cam == null) return;
        screenPoint = cam.WorldToScreen(Transform.WorldPosition);
        offset = Transform.WorldPosition - PointerWorld(cam);
    }

    protected override void OnPointerDrag()
    {
        var cam = World.MainCamera;
        if (cam == null) return;
        Transform.WorldPosition = PointerWorld(cam) + offset;
    }

    protected override void OnPointerUp() => Flame?.Stop();

    private Vector3 PointerWorld(Camera cam)
    {
        var p = World.Input.PointerPosition;
        return cam.ScreenToWorld(new Vector3(p.X, p.Y, screenPoint.Z));
    }
}

/// <summary>Lighter whose audio source is its own and whose flame is child 0.</summary>
public sealed class LighterDragScript : LighterDragBase
{
    protected override int FlameChild => 0;

    protected override void Start()
    {
        Mu = GetComponent<AudioSource>();
        base.Start();
    }
}

/// <summary>Lighter whose audio source is set in the scene and whose flame is child 1.</summary>
public sealed class DragScript : LighterDragBase
{
    protected override int FlameChild => 1;
}
