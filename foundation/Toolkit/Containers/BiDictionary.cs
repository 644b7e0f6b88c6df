using System.Collections;
using System.Diagnostics.CodeAnalysis;

/// <summary>
/// A dictionary that can be searched from either side: every pair (k, v) is held as k → v and as v → k.
/// </summary>
/// <remarks>
/// Keys and values must each be unique for the two directions to agree. The indexer setters write both
/// directions and remove nothing, so after a value is overwritten the other direction keeps the old entry.
/// Not safe for concurrent modification.
/// <para>
/// The overloads keyed by <typeparamref name="T2"/> cannot be told from the forward ones when both type arguments
/// are the same type (a call such as <c>d[1]</c> on a <c>BiDictionary&lt;int, int&gt;</c> is ambiguous); the
/// <c>...Forward</c> and <c>...Reverse</c> operations name the direction and work for every pair of types.
/// </para>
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
        get => GetReverse(key);
        set => SetReverse(key, value);
    }

    public virtual ICollection<T1> Keys => _forward.Keys;

    public virtual ICollection<T2> Values => _forward.Values;

    public virtual int Count => _forward.Count;

    public virtual bool IsReadOnly => false;

    public virtual bool ContainsKey(T1 key) => _forward.ContainsKey(key);

    public bool ContainsKey(T2 key) => ContainsReverse(key);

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

    public bool Remove(T2 key) => RemoveReverse(key);

    public virtual bool Remove(KeyValuePair<T1, T2> item) => Contains(item) && Remove(item.Key);

    public bool Remove(KeyValuePair<T2, T1> item) => RemoveReverse(item);

    public virtual bool TryGetValue(T1 key, [MaybeNullWhen(false)] out T2 value) => _forward.TryGetValue(key, out value);

    public bool TryGetValue(T2 key, [MaybeNullWhen(false)] out T1 value) => TryGetReverse(key, out value);

    public virtual void Clear()
    {
        _forward.Clear();
        _reverse.Clear();
    }

    public virtual bool Contains(KeyValuePair<T1, T2> item) =>
        _forward.TryGetValue(item.Key, out var value) && EqualityComparer<T2>.Default.Equals(value, item.Value);

    public bool Contains(KeyValuePair<T2, T1> item) => ContainsReverse(item);

    public virtual void CopyTo(KeyValuePair<T1, T2>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<T1, T2>>)_forward).CopyTo(array, arrayIndex);

    public void CopyTo(KeyValuePair<T2, T1>[] array, int arrayIndex) => CopyReverseTo(array, arrayIndex);

    public virtual IEnumerator<KeyValuePair<T1, T2>> GetEnumerator() => _forward.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The value stored for <paramref name="key"/>: the forward indexer get.</summary>
    /// <exception cref="KeyNotFoundException">The key is not present.</exception>
    public T2 GetForward(T1 key) => this[key];

    /// <summary>The key stored for <paramref name="value"/>: the reverse indexer get.</summary>
    /// <exception cref="KeyNotFoundException">The value is not present.</exception>
    public T1 GetReverse(T2 value) => _reverse[value];

    /// <summary>The forward indexer set: stores key → value, then value → key.</summary>
    public void SetForward(T1 key, T2 value) => this[key] = value;

    /// <summary>The reverse indexer set: stores value → key, then key → value.</summary>
    public void SetReverse(T2 value, T1 key)
    {
        _reverse[value] = key;
        _forward[key] = value;
    }

    /// <summary>Whether <paramref name="key"/> is a key.</summary>
    public bool ContainsForward(T1 key) => ContainsKey(key);

    /// <summary>Whether <paramref name="value"/> is a value.</summary>
    public bool ContainsReverse(T2 value) => _reverse.ContainsKey(value);

    /// <summary>Whether the pair is held as key → value.</summary>
    public bool ContainsForward(KeyValuePair<T1, T2> pair) => Contains(pair);

    /// <summary>Whether the pair is held as value → key.</summary>
    public bool ContainsReverse(KeyValuePair<T2, T1> pair) =>
        _reverse.TryGetValue(pair.Key, out var key) && EqualityComparer<T1>.Default.Equals(key, pair.Value);

    /// <summary>Looks up the value of <paramref name="key"/>.</summary>
    public bool TryGetForward(T1 key, [MaybeNullWhen(false)] out T2 value) => TryGetValue(key, out value);

    /// <summary>Looks up the key of <paramref name="value"/>.</summary>
    public bool TryGetReverse(T2 value, [MaybeNullWhen(false)] out T1 key) => _reverse.TryGetValue(value, out key);

    /// <summary>Adds the pair in both directions.</summary>
    /// <exception cref="ArgumentException">The key or the value is already present; nothing is changed.</exception>
    public void AddForward(T1 key, T2 value) => Add(key, value);

    /// <summary>Adds the pair given from the value side.</summary>
    /// <exception cref="ArgumentException">The key or the value is already present; nothing is changed.</exception>
    public void AddReverse(T2 value, T1 key) => Add(key, value);

    /// <summary>Removes the pair of <paramref name="key"/> from both directions.</summary>
    public bool RemoveForward(T1 key) => Remove(key);

    /// <summary>Removes the pair of <paramref name="value"/> from both directions.</summary>
    public bool RemoveReverse(T2 value)
    {
        if (!_reverse.TryGetValue(value, out var key))
        {
            return false;
        }

        _reverse.Remove(value);
        return _forward.Remove(key);
    }

    /// <summary>Removes the pair when it is held as key → value.</summary>
    public bool RemoveForward(KeyValuePair<T1, T2> pair) => Remove(pair);

    /// <summary>Removes the pair when it is held as value → key.</summary>
    public bool RemoveReverse(KeyValuePair<T2, T1> pair) => ContainsReverse(pair) && RemoveReverse(pair.Key);

    /// <summary>Copies the value → key pairs into <paramref name="array"/> from <paramref name="arrayIndex"/> on.</summary>
    public void CopyReverseTo(KeyValuePair<T2, T1>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<T2, T1>>)_reverse).CopyTo(array, arrayIndex);
}
