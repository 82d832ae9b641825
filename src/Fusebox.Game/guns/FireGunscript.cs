using System.Numerics;
using Fusebox.Engine;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Content;

namespace Fusebox.Game.Guns;

/// <summary>
/// The fire gun: one shot per scene. The release over the gun sends a projectile up to "Roketcol",
/// turns the sky to the chosen theme and puts the spent gun small and out of the way.
/// </summary>
public sealed class FireGunscript : Script
{
    public Sprite? g1;
    public Sprite? g2;
    [Runtime] public BoxCollider2D? hit;
    [Runtime] public string BgName = "";
    [Runtime] public bool Isfire;

    private const string GunTag = "FireGun";
    private static readonly Vector3 ShotStart = new(-0.206f, -3.3f, 0f);
    private static readonly Vector3 SpentScale = new(0.2f, 0.2f, 1f);
    private static readonly Vector3 SpentPosition = new(0f, -3.5f, 0f);

    protected override void Start()
    {
        Isfire = true;
        BgName = GlobalValue.SelTheme;
        ThemeBackground.Prepare(World, BgName);
    }

    protected override void OnPointerDown()
    {
        if (!Isfire) return;
        hit = GunQuery.AtPointer(World);
        if (GunQuery.Hits(hit, GunTag)) Show(g2);
    }

    protected override void OnPointerUp()
    {
        if (!Isfire) return;
        hit = GunQuery.AtPointer(World);
        if (!GunQuery.Hits(hit, GunTag)) return;
        var template = World.Resources.Load<GameObject>("Partycle/firegunobj");
        var shot = template != null ? Instantiate(template) : null;
        if (GlobalValue.IsMusic) GetComponent<AudioSource>()?.Play();
        if (shot != null) shot.Transform.WorldPosition = ShotStart;
        else
        {
            // No projectile can reach "Roketcol": end the show here.
            Log.Warn("no projectile \"Partycle/firegunobj\"; showing the result panel");
            StartRoutine(UiManager.ResultOnNextFrame());
        }
        Show(g1);
        SpriteBgchange();
        Transform.LocalScale = SpentScale;
        Transform.WorldPosition = SpentPosition;
        Isfire = false;
    }

    /// <summary>The sky takes the chosen theme's picture ("Bgsprite/" + theme).</summary>
    public void SpriteBgchange() => ThemeBackground.ChangeByPath(this, BgName);

    private void Show(Sprite? picture)
    {
        var body = GetComponent<SpriteRenderer>();
        if (body != null) body.Sprite = picture;
    }
}
