/*
 * Keeps the items in a dense list and maps each one to its list index in a dictionary, so Remove
 * needs no search. Both must change together, and a removal can reorder the list, so an index
 * holds only until the next Remove or Clear.
 */
namespace Khiaban.Engine;

/// <summary>An unordered set with O(1) add and remove that reads as a list (swap-remove keeps it dense).</summary>
internal sealed class RenderSet<T> : IReadOnlyList<T> where T : class
{
    private readonly List<T> _items = [];
    private readonly Dictionary<T, int> _slots = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public bool Add(T item)
    {
        if (_slots.ContainsKey(item))
        {
            return false;
        }
        _slots[item] = _items.Count;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_slots.Remove(item, out var slot))
        {
            return false;
        }
        var last = _items.Count - 1;
        // Removing B from [A, B, C, D] moves D into slot 1, giving [A, D, C]. The last item skips
        // this step, since writing its slot would put it back in the dictionary.
        if (slot != last)
        {
            var moved = _items[last];
            _items[slot] = moved;
            _slots[moved] = slot;
        }
        _items.RemoveAt(last);
        return true;
    }

    public bool Contains(T item) => _slots.ContainsKey(item);

    public void Clear()
    {
        _items.Clear();
        _slots.Clear();
    }

    /// <summary>Appends the items to <paramref name="target"/> without an enumerator.</summary>
    public void AddTo(List<T> target) => target.AddRange(_items);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
