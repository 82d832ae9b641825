using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Content;

namespace Fusebox.Game.Guns;

/// <summary>
/// The cap gun: a press on the gun cocks it (<see cref="g2"/>) and counts; the release over the gun
/// fires one cap — muzzle effect, crack, the roll's next picture — and lowers the hammer
/// (<see cref="g1"/>). Once the twelve caps are used, the next release asks for the result panel.
/// </summary>
public sealed class GunFire : Script
{
    /// <summary>The cap roll after shot 1, 2, … 12.</summary>
    public List<Sprite> roll = new();
    public Sprite? g1;
    public Sprite? g2;
    [Runtime] public int count;
    [Runtime] public BoxCollider2D? hit;
    /// <summary>The muzzle: the shot effect appears at its world position.</summary>
    public GameObject? posparti;
    [Runtime] public AudioSource? Mu;

    private const string GunTag = "Gun";
    private const float EffectLife = 0.8f;

    protected override void Start()
    {
        Mu = GetComponent<AudioSource>();
        if (Mu == null) Log.Warn($"cap gun '{Name}' has no audio source");
        else Mu.Volume = Effects.Volume;
        count = 0;
    }

    protected override void OnPointerDown()
    {
        hit = GunQuery.AtPointer(World);
        if (!GunQuery.Hits(hit, GunTag)) return;
        count = count + 1;
        Show(g2);
    }

    protected override void OnPointerUp()
    {
        hit = GunQuery.AtPointer(World);
        if (!GunQuery.Hits(hit, GunTag)) return;
        if (count > 12) UiManager.isResult = true;
        // A release with no counted press (count 0) has no roll entry to show: no shot.
        else if (count >= 1 && count <= roll.Count) Fire();
        else if (count >= 1) Log.Warn($"cap gun '{Name}' has {roll.Count} roll pictures, none for shot {count}");
        Show(g1);
    }

    private void Fire()
    {
        var caps = Effects.Child(GameObject, 0, Log)?.GetComponent<SpriteRenderer>();
        if (caps != null) caps.Sprite = roll[count - 1];
        var template = World.Resources.Load<GameObject>("Partycle/Gunfire");
        if (template != null)
        {
            var flash = Instantiate(template);
            if (posparti == null) Log.Warn($"cap gun '{Name}' has no muzzle marker; the shot shows at the gun");
            flash.Transform.WorldPosition = (posparti ?? GameObject).Transform.WorldPosition;
            Destroy(flash, EffectLife);
        }
        Mu?.Play();
    }

    private void Show(Sprite? picture)
    {
        var body = GetComponent<SpriteRenderer>();
        if (body != null) body.Sprite = picture;
    }
}
