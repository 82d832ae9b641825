using Fusebox.Engine;

namespace Fusebox.Tests.BurstFrames;

/// <summary>Writes its lifecycle, and what it sees of its object, to the log as "probe LABEL:...@FRAME";
/// draws from the world's random source as it awakes, so an effect seeded from it depends on the order.</summary>
public sealed class PoolProbe : Script
{
    public string Label = "";
    public int Count;
    /// <summary>An object of the same tree (re-pointed to the copy's) or outside it.</summary>
    public GameObject? Partner;
    private int updates;

    private void Note(string what) => World.Log.Line($"probe {Label}:{what}@{World.Time.Frame}");

    protected override void Awake()
    {
        var partner = Partner == null ? "-" : Partner.Name + (Partner.IsDescendantOf(Transform.Root.GameObject) ? " (own tree)" : " (outside)");
        Note($"Awake draw={World.Random.Next()} count={Count} partner={partner} updates={updates}");
    }

    protected override void OnEnable() => Note("OnEnable");

    protected override void Start() =>
        Note($"Start name={GameObject.Name} parent={GameObject.Parent?.Name ?? "-"} at={Transform.WorldPosition} " +
             $"active={GameObject.ActiveInHierarchy} children={GameObject.ChildCount} components={GameObject.Components.Count}");

    protected override void Update()
    {
        if (updates++ < 2) Note("Update");
    }

    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
