/*
 * Destroys engine objects either at once, through DestroyNow, or later, through Schedule, which
 * queues them in Pending until RunDeferred finds them due. Each route ends in DestroyBatch, which
 * expands scene objects into their subtrees and components, marks the batch destroyed, runs the
 * component callbacks and only then unlinks components, registry entries and transforms. Callbacks
 * may schedule more work, so callers take their targets out of Pending before starting a batch.
 */
namespace Kelvo.Engine;

/// <summary>Deferred and immediate destruction of engine objects.</summary>
internal static class Destruction
{
    /// <summary>
    /// An object scheduled twice has two entries; the earlier one due destroys it, and DestroyBatch
    /// skips the other.
    /// </summary>
    private static readonly List<(EngineObject Target, double DueTime)> Pending = new();

    internal static int PendingCount => Pending.Count;

    internal static void Schedule(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        // At time 10, a delay of 2 is due at 12; a negative, NaN or infinite delay counts as 0, so
        // the object goes at the next RunDeferred.
        var wait = float.IsFinite(delay) && delay > 0 ? delay : 0;
        Pending.Add((obj, Time.TimeAsDouble + wait));
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        DestroyBatch([obj]);
    }

    /// <summary>Destroys <paramref name="objects"/> now as one batch, with everything still scheduled.</summary>
    internal static void DestroyNow(IEnumerable<EngineObject> objects)
    {
        // The query reads Pending lazily, so ToList must run before Clear or the scheduled targets
        // would be lost.
        var batch = objects.Concat(Pending.Select(p => p.Target)).ToList();
        Pending.Clear();
        DestroyBatch(batch);
    }

    /// <summary>Destroys, as one batch, what is due; anything scheduled meanwhile waits for the next frame.</summary>
    internal static void RunDeferred()
    {
        if (Pending.Count == 0)
        {
            return;
        }

        var now = Time.TimeAsDouble + Coroutine.TimeEpsilon;
        var due = new List<EngineObject>();
        var later = new List<(EngineObject, double)>();
        foreach (var entry in Pending)
        {
            if (entry.DueTime <= now)
            {
                due.Add(entry.Target);
            }
            else
            {
                later.Add(entry);
            }
        }

        // Pending is rebuilt before the batch runs, so entries that callbacks add are kept.
        Pending.Clear();
        Pending.AddRange(later);
        if (due.Count > 0)
        {
            DestroyBatch(due);
        }
    }

    private static void DestroyBatch(IReadOnlyList<EngineObject> targets)
    {
        var objects = new List<SceneObject>();
        var components = new List<Component>();
        var others = new List<EngineObject>();
        var seen = new HashSet<EngineObject>(ReferenceEqualityComparer.Instance);

        foreach (var target in targets)
        {
            if (target.IsDestroyed || !seen.Add(target))
            {
                continue;
            }

            switch (target)
            {
                case SceneObject so:
                    foreach (var member in SceneRegistry.Walk(so, includeInactive: true))
                    {
                        // A child listed after its parent is skipped as seen; one listed before it
                        // lands in objects twice, which the later sets and Distinct absorb.
                        seen.Add(member);
                        objects.Add(member);
                    }

                    break;
                case Transform t:
                    EngineLog.Error("Can't destroy Transform component of '" + t.name + "'. If you want to destroy the game object, please call 'Destroy' on the game object instead.");
                    break;
                case Component c:
                    components.Add(c);
                    break;
                default:
                    others.Add(target);
                    break;
            }
        }

        foreach (var so in objects)
        {
            components.AddRange(so.ComponentsSnapshot());
        }

        // A component can be both a target itself and part of a destroyed object; without this its
        // callbacks would run twice.
        components = components.Distinct().ToList();
        var objectSet = new HashSet<SceneObject>(objects, ReferenceEqualityComparer.Instance);

        // Mark everything first, so OnDestroy handlers already see the whole batch as gone.
        foreach (var so in objects)
        {
            so.IsDestroyed = true;
        }

        foreach (var c in components)
        {
            c.IsDestroyed = true;
        }

        foreach (var o in others)
        {
            o.IsDestroyed = true;
            // Release happens before component callbacks, so an OnDestroy handler finds these
            // objects already released.
            o.ReleaseOnDestroy();
        }

        foreach (var c in components)
        {
            c.RunDestroyCallbacks();
        }

        var behaviours = new HashSet<Behaviour>(ReferenceEqualityComparer.Instance);
        foreach (var c in components)
        {
            if (c is Behaviour b)
            {
                behaviours.Add(b);
            }

            // Only an object that survives the batch needs its component list updated.
            if (!objectSet.Contains(c.sceneObject))
            {
                c.sceneObject.RemoveComponent(c);
            }
        }

        // Batches leave the lists they are in with one pass over each, so a batch costs time linear in its size.
        SceneRegistry.Unregister(behaviours);

        // Only the top of each destroyed subtree has to leave its parent or scene.
        var tops = new List<Transform>();
        // With A over B over C, destroying A puts only A in tops, since the parents of B and C are
        // in the set.
        foreach (var so in objects)
        {
            var parent = so.transform.parent;
            if (parent is null || !objectSet.Contains(parent.sceneObject))
            {
                tops.Add(so.transform);
            }
        }

        Transform.DetachForDestroy(tops);
    }

    /// <summary>
    /// Drops scheduled entries without destroying their targets or running callbacks.
    /// </summary>
    internal static void Reset() => Pending.Clear();
}
