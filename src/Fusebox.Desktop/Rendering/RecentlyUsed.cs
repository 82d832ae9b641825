namespace Fusebox.Desktop.Rendering;

/// <summary>A set of at most <see cref="Capacity"/> items in order of last use; using one more pushes
/// out the least recently used, which the caller releases.</summary>
public sealed class RecentlyUsed<T> where T : class
{
    private readonly LinkedList<T> order = new();
    private readonly Dictionary<T, LinkedListNode<T>> nodes = new(ReferenceEqualityComparer.Instance);

    public RecentlyUsed(int capacity) { Capacity = Math.Max(1, capacity); }

    public int Capacity { get; }
    public int Count => nodes.Count;

    /// <summary>Marks the item used; returns the item pushed out to make room, or null.</summary>
    public T? Use(T item)
    {
        if (nodes.TryGetValue(item, out var node))
        {
            order.Remove(node);
            order.AddFirst(node);
            return null;
        }
        nodes[item] = order.AddFirst(item);
        if (nodes.Count <= Capacity) return null;
        var last = order.Last!.Value;
        order.RemoveLast();
        nodes.Remove(last);
        return last;
    }
}
