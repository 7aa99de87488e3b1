using System.Runtime.CompilerServices;

namespace Brimvale.Platform;

/// <summary>
/// A set of components kept in the order they were added, with removal in constant time. The lists of
/// cameras, renderers, lights and colliders of one engine are kept this way; components add themselves when
/// enabled and leave when disabled.
/// </summary>
internal sealed class ComponentSet<T> where T : Component
{
    private readonly List<T?> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);
    private int _holes;

    public int Count => _index.Count;
    /// <summary>Raised on every add or remove; lists built from the set use it to know they are stale.</summary>
    public int Version { get; private set; }

    public void Add(T item)
    {
        if (_index.ContainsKey(item)) return;
        _index[item] = _items.Count;
        _items.Add(item);
        Version++;
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out int i)) return;
        _items[i] = null;
        _holes++;
        Version++;
        if (_holes > 32 && _holes > _items.Count / 2) Compact();
    }

    private void Compact()
    {
        int n = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item is null) continue;
            _items[n] = item;
            _index[item] = n;
            n++;
        }
        _items.RemoveRange(n, _items.Count - n);
        _holes = 0;
    }

    /// <summary>The members in the order they were added.</summary>
    public List<T> ToList()
    {
        var list = new List<T>(_index.Count);
        foreach (var item in _items)
            if (item is not null) list.Add(item);
        return list;
    }

    public void CopyTo(List<T> list)
    {
        list.Clear();
        foreach (var item in _items)
            if (item is not null) list.Add(item);
    }
}
