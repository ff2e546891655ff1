namespace Khiaban.Engine.Text;

/// <summary>A least-recently-used cache bounded by the bytes its entries say they hold.</summary>
internal sealed class LruCache<TKey, TValue>
    where TKey : notnull
{
    private readonly Dictionary<TKey, LinkedListNode<Entry>> _map = [];
    private readonly LinkedList<Entry> _order = new();
    private long _budget;

    public LruCache(long budgetBytes)
    {
        _budget = budgetBytes;
    }

    public long BudgetBytes
    {
        get => _budget;
        set
        {
            _budget = Math.Max(0, value);
            Trim(null);
        }
    }

    public long SizeBytes { get; private set; }

    public int Count => _map.Count;

    /// <summary>Finds an entry and marks it as the most recently used.</summary>
    public bool TryGet(TKey key, out TValue value)
    {
        if (_map.TryGetValue(key, out var node))
        {
            if (node != _order.First)
            {
                _order.Remove(node);
                _order.AddFirst(node);
            }
            value = node.Value.Value;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Adds or replaces an entry, then drops the least recently used ones until the cache is within budget (the new one stays).</summary>
    public void Set(TKey key, TValue value, long bytes)
    {
        if (_map.TryGetValue(key, out var old))
        {
            SizeBytes -= old.Value.Bytes;
            _order.Remove(old);
        }
        var node = _order.AddFirst(new Entry(key, value, bytes));
        _map[key] = node;
        SizeBytes += bytes;
        Trim(node);
    }

    /// <summary>Changes the bytes counted for an entry already held.</summary>
    public void Resize(TKey key, long bytes)
    {
        if (_map.TryGetValue(key, out var node))
        {
            SizeBytes += bytes - node.Value.Bytes;
            node.Value = node.Value with { Bytes = bytes };
            Trim(node);
        }
    }

    public void Clear()
    {
        _map.Clear();
        _order.Clear();
        SizeBytes = 0;
    }

    private void Trim(LinkedListNode<Entry>? keep)
    {
        while (SizeBytes > _budget && _order.Last is { } last && last != keep)
        {
            _order.RemoveLast();
            _map.Remove(last.Value.Key);
            SizeBytes -= last.Value.Bytes;
        }
    }

    private readonly record struct Entry(TKey Key, TValue Value, long Bytes);
}
