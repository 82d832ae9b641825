using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Particles;

namespace Fusebox.Game.Crackers;

/// <summary>
/// The rocket body in flight (tagged "R1", enabled at launch): leaves on a slant of −10 … 10 degrees,
/// climbs 4 units per second along its own up, and bursts in one of its <see cref="Cnd"/> colours
/// when it reaches "Roketcol".
/// </summary>
public sealed class RocketController : Script
{
    /// <summary>The burst colours to choose from.</summary>
    public List<Color> Cnd = new();

    private const float Speed = 4f;
    // Far above any view: a body this high has missed "Roketcol" and would climb for ever.
    private const float Ceiling = 30f;

    protected override void Start()
    {
        Transform.LocalRotation = World.Random.Range(-10f, 10f);
        // The exhaust lights as the body leaves its stand.
        foreach (var exhaust in GameObject.GetComponentsInChildren<ParticleSystem>()) exhaust.Play(false);
    }

    protected override void Update()
    {
        Transform.Translate(new Vector3(0f, Speed * Time.Delta, 0f));
        if (Transform.WorldPosition.Y > Ceiling)
        {
            Log.Warn($"rocket body '{Name}' flew past the top without meeting \"Roketcol\"; showing the result panel");
            Destroy(GameObject);
            UiManager.isResult = true;
        }
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        if (other.GameObject.Name != "Roketcol") return;
        var template = World.Resources.Load<GameObject>("Partycle/RocketParticale3");
        if (template != null)
        {
            var burst = Instantiate(template);
            burst.Transform.WorldPosition = Transform.WorldPosition;
            var stars = burst.GetComponent<ParticleSystem>();
            if (Cnd.Count == 0) Log.Warn($"rocket body '{Name}' has no burst colours; the burst keeps its own");
            else if (stars == null) Log.Warn("\"Partycle/RocketParticale3\" has no particle effect on its root to colour");
            else stars.StartColor = Cnd[World.Random.Range(0, Cnd.Count)];
        }
        Destroy(GameObject);
    }
}
