namespace Engine;

/// <summary>
/// Keys in the order they were last used, bounded: adding past the bound gives back the key used longest
/// ago, for the caller to release. Small bounds only (a use is a scan).
/// </summary>
internal sealed class RecentlyUsed<TKey>(int capacity) where TKey : IEquatable<TKey>
{
    private readonly List<TKey> _order = new(capacity + 1);

    public IReadOnlyList<TKey> Keys => _order;

    /// <summary>Marks a key as just used.</summary>
    public void Use(TKey key)
    {
        int at = _order.Count - 1;
        if (at >= 0 && _order[at].Equals(key)) return;
        if (_order.Remove(key)) _order.Add(key);
    }

    /// <summary>Adds a key as just used; true with the one used longest ago when that one must go.</summary>
    public bool Add(TKey key, out TKey evicted)
    {
        _order.Add(key);
        if (_order.Count <= capacity)
        {
            evicted = default!;
            return false;
        }
        evicted = _order[0];
        _order.RemoveAt(0);
        return true;
    }

    public void Clear() => _order.Clear();
}
