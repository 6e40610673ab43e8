using System.Collections;

namespace PictureCards.Platform;

/// <summary>
/// A short list that grows only while the scene is built (a node's children or components, a button's
/// handlers), kept without a list object of its own: the owner stores none (null), the one item itself,
/// or an array of exactly as many. A value taken from the owner shows what it held then. Indexing and
/// <c>foreach</c> allocate nothing.
/// </summary>
public readonly struct SmallList<T> : IReadOnlyList<T> where T : class
{
    private readonly object? _store;

    internal SmallList(object? store) => _store = store;

    public int Count => CountOf(_store);

    public T this[int index] => At(_store, index);

    public Enumerator GetEnumerator() => new(_store);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal static int CountOf(object? store) => store switch
    {
        null => 0,
        T[] all => all.Length,
        _ => 1,
    };

    internal static T At(object? store, int index)
    {
        if (store is T[] all && (uint)index < (uint)all.Length) return all[index];
        if (index == 0 && store is T one) return one;
        throw new ArgumentOutOfRangeException(nameof(index), index, $"{CountOf(store)} items");
    }

    internal static object Append(object? store, T item) => store == null ? item : Append(store, new ReadOnlySpan<T>(ref item))!;

    internal static object? Append(object? store, ReadOnlySpan<T> items)
    {
        var count = CountOf(store);
        if (items.Length == 0) return store;
        if (count == 0 && items.Length == 1) return items[0];
        var grown = new T[count + items.Length];
        for (var i = 0; i < count; i++) grown[i] = At(store, i);
        items.CopyTo(grown.AsSpan(count));
        return grown;
    }

    public struct Enumerator : IEnumerator<T>
    {
        private readonly object? _store;
        private int _index;

        internal Enumerator(object? store)
        {
            _store = store;
            _index = -1;
        }

        public readonly T Current => At(_store, _index);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext() => ++_index < CountOf(_store);

        public void Reset() => _index = -1;

        public readonly void Dispose() { }
    }
}
