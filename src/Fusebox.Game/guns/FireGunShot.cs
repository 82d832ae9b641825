using System.Numerics;
using Fusebox.Engine;

namespace Fusebox.Game.Guns;

/// <summary>
/// The fire gun's projectile ("FireGunobj"): climbs straight up by itself until "Roketcol" takes it.
/// It slows a little as it climbs, like a flare.
/// </summary>
public sealed class FireGunShot : Script
{
    /// <summary>Speed at the muzzle, units per second.</summary>
    public float Speed = 9f;
    /// <summary>Slowest climb, units per second, so it always arrives.</summary>
    public float MinSpeed = 4f;
    /// <summary>Loss of speed, units per second squared.</summary>
    public float Slowing = 3f;

    private float speed;
    // Far above any view: a shot this high has missed "Roketcol".
    private const float Ceiling = 30f;

    protected override void Start() => speed = Speed;

    protected override void Update()
    {
        speed = MathF.Max(MinSpeed, speed - Slowing * Time.Delta);
        Transform.TranslateWorld(new Vector3(0f, speed * Time.Delta, 0f));
        if (Transform.WorldPosition.Y > Ceiling)
        {
            Log.Warn($"'{Name}' flew past the top without meeting \"Roketcol\"; showing the result panel");
            Destroy(GameObject);
            UiManager.isResult = true;
        }
    }
}
