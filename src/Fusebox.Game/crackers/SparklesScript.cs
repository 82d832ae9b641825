using Fusebox.Engine;
using Fusebox.Engine.Animation;
using Fusebox.Engine.Audio;
using Fusebox.Engine.Content;

namespace Fusebox.Game.Crackers;

/// <summary>
/// The sparkler: one of seven looks drawn at start-up; the lighter's flame starts the burning
/// effects of that look. It never ends the play itself: its children's animations call the effect
/// stoppers (<see cref="Stopanim"/>), which stop the sparks and the sound and ask for the result.
/// </summary>
public sealed class SparklesScript : Script
{
    /// <summary>The seven looks of the sparkler.</summary>
    public List<Sprite> sparkale = new();
    /// <summary>The look drawn at start-up, 0 … 6.</summary>
    [Runtime] public int i;

    private const int Looks = 7;

    /// <summary>The spark child that belongs to each look; the last three looks reuse children.</summary>
    private static readonly int[] LookChild = { 3, 4, 5, 6, 6, 5, 4 };

    protected override void Start()
    {
        i = World.Random.Range(0, Looks);
        Log.Line("==>" + i);
        var picture = GetComponent<SpriteRenderer>();
        if (i >= sparkale.Count) Log.Warn($"'{Name}' has {sparkale.Count} looks; look {i} keeps the template's picture");
        else if (picture == null) Log.Warn($"'{Name}' has no sprite renderer for its look");
        else picture.Sprite = sparkale[i];
    }

    protected override void OnTriggerEnter(BoxCollider2D other)
    {
        if (other.GameObject.Name != "Lighter") return;
        Ignite();
    }

    private void Ignite()
    {
        Destroy(FindWithTag("lighter"), 0.3f);
        if (GlobalValue.IsMusic) GetComponent<AudioSource>()?.Play();

        var look = LookChild[i];
        Effects.ChildEffect(GameObject, look, Log)?.Play();
        EnableAnimator(look);

        Effects.ChildEffect(GameObject, 0, Log)?.Play();
        Effects.ChildEffect(GameObject, 7, Log)?.Play();
        EnableAnimator(0);
        EnableAnimator(2);
        EnableAnimator(7);
    }

    private void EnableAnimator(int index)
    {
        var child = Effects.Child(GameObject, index, Log);
        if (child == null) return;
        var animator = child.GetComponent<Animator>();
        if (animator == null) Log.Warn($"child {index} of '{Name}' has no animator");
        else animator.Enabled = true;
    }
}
