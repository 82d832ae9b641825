using System.Buffers;

namespace Fusebox.Engine;

/// <summary>
/// A list copied into a rented buffer, to walk while what is called may change the list (a handler
/// adding or removing components) without garbage; disposing gives the buffer back.
/// </summary>
internal readonly struct PooledCopy<T> : IDisposable
{
    private readonly T[] items;

    public PooledCopy(List<T> list)
    {
        Count = list.Count;
        items = ArrayPool<T>.Shared.Rent(Count);
        list.CopyTo(items);
    }

    public int Count { get; }
    public T this[int i] => items[i];

    public void Dispose()
    {
        Array.Clear(items, 0, Count);
        ArrayPool<T>.Shared.Return(items);
    }
}
