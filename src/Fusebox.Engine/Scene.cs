namespace Fusebox.Engine;

/// <summary>A loaded scene: its root objects in file order.</summary>
public sealed class Scene
{
    public string Name { get; }
    /// <summary>Build index, or -1 for scenes opened by name and for the survivors.</summary>
    public int BuildIndex { get; }
    internal readonly List<GameObject> rootList = new();
    public ListView<GameObject> Roots => new(rootList);

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    public override string ToString() => $"{Name} ({BuildIndex})";
}
