using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Particles;
using Fusebox.Engine.Rendering;

namespace Fusebox.Game.Ignition;

/// <summary>
/// The body of a small flame (a match's): a flame-shaped picture shown while the lighter's flame effect
/// burns, stretching, leaning and brightening with a smooth random flicker.
/// </summary>
public sealed class FlameFlicker : Script
{
    /// <summary>The effect whose burning shows the flame; by default the parent's.</summary>
    public ParticleSystem? flame;
    public float rate = 9f;
    public float stretch = 0.18f;
    public float lean = 7f;

    private SpriteRenderer? body;
    private Vector3 baseScale;
    private float a0, a1, b0, b1, phase;
    // Its own noise: the game's random sequence stays as the crackers' draws expect it.
    private uint noise = 0x9E3779B9u;

    protected override void Start()
    {
        body = GetComponent<SpriteRenderer>();
        flame ??= GameObject.Parent?.GetComponent<ParticleSystem>();
        if (body == null || flame == null) Log.Warn($"'{Name}' needs a picture and a flame effect to flicker with");
        baseScale = Transform.LocalScale;
        a1 = Noise();
        b1 = Noise();
        Next();
    }

    private float Noise()
    {
        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
        return (noise >> 8) * (1f / 16777216f);
    }

    private void Next()
    {
        a0 = a1; b0 = b1;
        a1 = Noise();
        b1 = Noise();
    }

    protected override void Update()
    {
        if (body == null || flame == null) return;
        body.Enabled = flame.IsPlaying;
        if (!body.Enabled) return;
        phase += Time.Delta * rate;
        while (phase >= 1) { phase -= 1; Next(); }
        var s = phase * phase * (3 - 2 * phase);
        var a = a0 + (a1 - a0) * s;          // height
        var b = b0 + (b1 - b0) * s;          // lean and width
        Transform.LocalScale = new Vector3(baseScale.X * (1 + 0.08f * (0.5f - a)), baseScale.Y * (1 + stretch * (a - 0.5f)), baseScale.Z);
        Transform.LocalRotation = lean * (b - 0.5f) * 2;
        body.Color = new Color(1, 1, 1, 0.85f + 0.15f * a);
    }
}
