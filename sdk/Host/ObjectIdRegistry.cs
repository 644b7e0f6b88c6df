namespace Kelvo.Vorna.SDK;

/// <summary>
/// Gives out the 64-bit ids by which peers address scene objects and components, and maps them back.
/// </summary>
/// <remarks>
/// Scene objects and components share one id space; keys compare by reference. Destroyed objects
/// stay registered until a caller finds them destroyed and removes them. Any thread may call every
/// member except <see cref="GetParent"/>, which runs on the main thread because it asks the engine.
/// The lock is never held while the engine is asked anything, so it cannot join a deadlock.
/// </remarks>
internal sealed class ObjectIdRegistry
{
    /// <summary>The id that stands for no object; never stored.</summary>
    public const long NoId = -1;

    private readonly object _lock = new();
    private readonly Dictionary<object, long> _idByObj = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, object> _objById = new();

    // Stand-ins held in place of destroyed objects, and the live count at which the next release runs.
    private int _released;
    private int _releaseAt = MinimumReleaseCount;

    /// <summary>Number of registered objects.</summary>
    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _objById.Count;
            }
        }
    }

    /// <summary>The object's id: its existing one, or the smallest id not in use; <see cref="NoId"/> for none.</summary>
    public long AssignId(object? obj)
    {
        if (obj is null)
        {
            return NoId;
        }

        // Look-up and new id under one hold: two threads registering the same object get one id,
        // two registering different objects never share one.
        lock (_lock)
        {
            if (_idByObj.TryGetValue(obj, out var id))
            {
                return id;
            }

            // No counter and no free list on purpose: freed ids are reused from the bottom.
            long candidate = 0;
            while (_objById.ContainsKey(candidate))
            {
                candidate++;
            }

            _idByObj[obj] = candidate;
            _objById[candidate] = obj;
            return candidate;
        }
    }

    /// <summary>The object registered under <paramref name="id"/>, or null.</summary>
    public object? GetObjectById(long id)
    {
        lock (_lock)
        {
            return _objById.TryGetValue(id, out var obj) ? obj : null;
        }
    }

    /// <summary>Removes the object's pair when it is registered; otherwise does nothing.</summary>
    public void RemoveObject(object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        lock (_lock)
        {
            if (_idByObj.TryGetValue(obj, out var id))
            {
                RemovePair(id, obj);
            }
        }
    }

    /// <summary>
    /// Frees <paramref name="id"/>, found earlier to name <paramref name="obj"/>, when it still names that object or a
    /// stand-in; otherwise (freed and given to a live object meanwhile) does nothing.
    /// </summary>
    /// <remarks>
    /// A caller looks an id up, then removes it in a later hold of the lock; a release in between puts a stand-in
    /// under the id, and removing by the object would then find nothing and leave the id taken for good. A stand-in
    /// under the id means the object the peer named is destroyed, so the id is free either way.
    /// </remarks>
    public void RemoveObject(long id, object obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        lock (_lock)
        {
            if (_objById.TryGetValue(id, out var current) && (ReferenceEquals(current, obj) || current is ReleasedObject))
            {
                RemovePair(id, current);
            }
        }
    }

    /// <summary>Stand-ins now holding the ids of destroyed objects.</summary>
    internal int ReleasedCount
    {
        get
        {
            lock (_lock)
            {
                return _released;
            }
        }
    }

    // Under the lock; the pair is known to be registered. The stand-in count must follow every stand-in that leaves,
    // or the live count it gives drifts and releases stop for good.
    private void RemovePair(long id, object obj)
    {
        _idByObj.Remove(obj);
        _objById.Remove(id);
        if (obj is ReleasedObject)
        {
            _released--;
        }
    }

    /// <summary>The fewest registered objects at which <see cref="ReleaseDestroyed"/> looks for destroyed ones; 64.</summary>
    public const int MinimumReleaseCount = 64;

    /// <summary>
    /// Lets go of the destroyed objects the registry holds, keeping their ids taken: each one's pair now holds a
    /// small stand-in that every look-up finds destroyed, just as it would the object.
    /// </summary>
    /// <remarks>
    /// Ids are still freed only when a call finds them destroyed, so a peer's stale id never names a newer object;
    /// but a destroyed object (its components, its name) is no longer kept alive by an id nobody asks about again.
    /// Does nothing until the live pairs have doubled since the last run, so its walk is paid for by the objects
    /// registered in between. Main thread only: it asks <paramref name="isDestroyed"/>, never under the lock.
    /// </remarks>
    /// <returns>True when the walk ran (it was due).</returns>
    public bool ReleaseDestroyed(Func<object, bool> isDestroyed)
    {
        ArgumentNullException.ThrowIfNull(isDestroyed);
        KeyValuePair<long, object>[] pairs;
        lock (_lock)
        {
            if (_objById.Count - _released < _releaseAt)
            {
                return false;
            }

            pairs = [.. _objById];
        }

        var destroyed = Array.FindAll(pairs, p => p.Value is not ReleasedObject && isDestroyed(p.Value));
        lock (_lock)
        {
            foreach (var (id, obj) in destroyed)
            {
                // Removed (and the id perhaps given out again) while the lock was not held: not ours to touch.
                if (_objById.TryGetValue(id, out var current) && ReferenceEquals(current, obj))
                {
                    _idByObj.Remove(obj);
                    var stand = new ReleasedObject();
                    _idByObj[stand] = id;
                    _objById[id] = stand;
                    _released++;
                }
            }

            _releaseAt = Math.Max(MinimumReleaseCount, 2 * (_objById.Count - _released));
        }

        return true;
    }

    // Holds a destroyed object's id; it is no scene object or component, so every look-up finds it destroyed.
    private sealed class ReleasedObject;

    /// <summary>The live object under <paramref name="id"/> to parent a new object to, or null.</summary>
    /// <remarks>Main thread only. A destroyed object found here is unregistered, freeing its id.</remarks>
    public object? GetParent(long id, Func<object, bool> isDestroyed)
    {
        ArgumentNullException.ThrowIfNull(isDestroyed);
        var obj = GetObjectById(id);
        if (obj is null)
        {
            return null;
        }

        if (isDestroyed(obj))
        {
            RemoveObject(id, obj);
            return null;
        }

        return obj;
    }
}
