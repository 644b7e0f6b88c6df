using System.Collections;
using System.Diagnostics.CodeAnalysis;

/// <summary>
/// A dictionary that can be searched from either side: every pair (k, v) is held as k → v and as v → k.
/// </summary>
/// <remarks>
/// Keys and values must each be unique for the two directions to agree. The indexer setters write both
/// directions and remove nothing, so after a value is overwritten the other direction keeps the old entry.
/// Not safe for concurrent modification.
/// </remarks>
public class BiDictionary<T1, T2> : IDictionary<T1, T2>
    where T1 : notnull
    where T2 : notnull
{
    private readonly Dictionary<T1, T2> _forward = new();
    private readonly Dictionary<T2, T1> _reverse = new();

    /// <summary>The value stored for the key.</summary>
    /// <exception cref="KeyNotFoundException">The key is not present (get).</exception>
    public virtual T2 this[T1 key]
    {
        get => _forward[key];
        set
        {
            _forward[key] = value;
            _reverse[value] = key;
        }
    }

    /// <summary>The key stored for the value.</summary>
    /// <exception cref="KeyNotFoundException">The value is not present (get).</exception>
    public T1 this[T2 key]
    {
        get => _reverse[key];
        set
        {
            _reverse[key] = value;
            _forward[value] = key;
        }
    }

    public virtual ICollection<T1> Keys => _forward.Keys;

    public virtual ICollection<T2> Values => _forward.Values;

    public virtual int Count => _forward.Count;

    public virtual bool IsReadOnly => false;

    public virtual bool ContainsKey(T1 key) => _forward.ContainsKey(key);

    public bool ContainsKey(T2 key) => _reverse.ContainsKey(key);

    /// <summary>Adds the pair in both directions.</summary>
    /// <exception cref="ArgumentException">The key or the value is already present; nothing is changed.</exception>
    public virtual void Add(T1 key, T2 value)
    {
        // Check both sides before touching either, so a duplicate value cannot leave a forward entry
        // without its reverse; the failing dictionary raises its own duplicate-key error.
        if (_forward.ContainsKey(key))
        {
            _forward.Add(key, value);
        }
        if (_reverse.ContainsKey(value))
        {
            _reverse.Add(value, key);
        }
        _forward.Add(key, value);
        _reverse.Add(value, key);
    }

    /// <summary>Adds the pair given from the reverse side.</summary>
    /// <exception cref="ArgumentException">The key or the value is already present; nothing is changed.</exception>
    public void Add(T2 key, T1 value) => Add(value, key);

    public virtual void Add(KeyValuePair<T1, T2> item) => Add(item.Key, item.Value);

    public void Add(KeyValuePair<T2, T1> item) => Add(item.Key, item.Value);

    public virtual bool Remove(T1 key)
    {
        if (!_forward.TryGetValue(key, out var value))
        {
            return false;
        }
        _forward.Remove(key);
        return _reverse.Remove(value);
    }

    public bool Remove(T2 key)
    {
        if (!_reverse.TryGetValue(key, out var value))
        {
            return false;
        }
        _reverse.Remove(key);
        return _forward.Remove(value);
    }

    public virtual bool Remove(KeyValuePair<T1, T2> item) => Contains(item) && Remove(item.Key);

    public bool Remove(KeyValuePair<T2, T1> item) => Contains(item) && Remove(item.Key);

    public virtual bool TryGetValue(T1 key, [MaybeNullWhen(false)] out T2 value) => _forward.TryGetValue(key, out value);

    public bool TryGetValue(T2 key, [MaybeNullWhen(false)] out T1 value) => _reverse.TryGetValue(key, out value);

    public virtual void Clear()
    {
        _forward.Clear();
        _reverse.Clear();
    }

    public virtual bool Contains(KeyValuePair<T1, T2> item) =>
        _forward.TryGetValue(item.Key, out var value) && EqualityComparer<T2>.Default.Equals(value, item.Value);

    public bool Contains(KeyValuePair<T2, T1> item) =>
        _reverse.TryGetValue(item.Key, out var value) && EqualityComparer<T1>.Default.Equals(value, item.Value);

    public virtual void CopyTo(KeyValuePair<T1, T2>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<T1, T2>>)_forward).CopyTo(array, arrayIndex);

    public void CopyTo(KeyValuePair<T2, T1>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<T2, T1>>)_reverse).CopyTo(array, arrayIndex);

    public virtual IEnumerator<KeyValuePair<T1, T2>> GetEnumerator() => _forward.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
