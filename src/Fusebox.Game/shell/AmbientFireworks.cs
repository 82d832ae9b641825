using System.Collections;
using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Particles;

namespace Fusebox.Game.Shell;

/// <summary>
/// The menu's slow ambient show: now and then a rocket climbs from below the rooftops, leaving a trail
/// of sparks, and opens high in the sky in one of the palette's colours.
/// </summary>
public sealed class AmbientFireworks : Script
{
    public ParticleSystem? Rocket;
    public ParticleSystem? Burst;
    public List<Color> Palette = new();
    public float Interval = 3.2f;
    public float RiseTime = 1.1f;
    public float FirstDelay = 0.6f;
    /// <summary>Where rockets start and how high they open, in world units.</summary>
    public float LaunchY = -5.5f;
    public Vector2 BurstHeight = new(-0.8f, 3.4f);
    /// <summary>How much of the view's width the rockets spread over, either side of the middle.</summary>
    public float WidthShare = 0.7f;

    [Fusebox.Engine.Content.Runtime] public int Shows;

    protected override void Start()
    {
        if (Rocket == null || Burst == null)
        {
            Log.Warn($"'{Name}' needs a rocket and a burst effect; the sky stays quiet");
            return;
        }
        StartRoutine(Show());
    }

    // Follows the window: a landscape view spreads the show wider.
    private float HalfWidth()
    {
        float half = World.MainCamera?.OrthographicSize ?? 5f;
        return WidthShare * half * World.Screen.Width / Math.Max(1, World.Screen.Height);
    }

    private IEnumerator Show()
    {
        yield return Wait.Seconds(FirstDelay);
        float side = 1f;
        while (true)
        {
            side = -side;
            var rnd = World.Random;
            float x = side * HalfWidth() * (0.25f + 0.75f * rnd.Value());
            var from = new Vector3(x * 0.8f, LaunchY, 0f);
            var to = new Vector3(x, BurstHeight.X + (BurstHeight.Y - BurstHeight.X) * rnd.Value(), 0f);

            Rocket!.Transform.WorldPosition = from;
            Rocket.Play();
            for (float t = 0f; t < RiseTime; t += Time.Delta)
            {
                float k = t / RiseTime;
                float eased = 1f - (1f - k) * (1f - k);
                Rocket.Transform.WorldPosition = Vector3.Lerp(from, to, eased);
                yield return Wait.Frame;
            }
            Rocket.Stop();

            Burst!.Transform.WorldPosition = to;
            if (Palette.Count > 0) Burst.StartColor = Palette[rnd.Range(0, Palette.Count)];
            Burst.Play();
            Shows++;
            yield return Wait.Seconds(Interval * (0.8f + 0.4f * rnd.Value()));
        }
    }
}
