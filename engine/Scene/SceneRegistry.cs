namespace Kelvo.Engine;

/// <summary>The live behaviours of the process and the walks over the loaded scenes.</summary>
/// <remarks>Main thread only. Every phase walks a snapshot of the list.</remarks>
internal static class SceneRegistry
{
    private static readonly List<Behaviour> Behaviours = new();

    internal static void Register(Behaviour behaviour) => Behaviours.Add(behaviour);

    internal static void Unregister(Behaviour behaviour) => Behaviours.Remove(behaviour);

    /// <summary>Unregisters a batch of behaviours in one pass over the list (one <see cref="Unregister"/> each would search it each time).</summary>
    internal static void Unregister(IReadOnlyCollection<Behaviour> behaviours)
    {
        if (behaviours.Count == 1)
        {
            Unregister(behaviours.First());
        }
        else if (behaviours.Count > 1)
        {
            var leaving = behaviours as HashSet<Behaviour> ?? new HashSet<Behaviour>(behaviours, ReferenceEqualityComparer.Instance);
            Behaviours.RemoveAll(leaving.Contains);
        }
    }

    internal static int BehaviourCount => Behaviours.Count;

    /// <summary>Runs <c>Start</c> on every enabled, active behaviour that has not started yet.</summary>
    internal static void RunStartPass()
    {
        var snapshot = TakeSnapshot();
        foreach (var behaviour in snapshot)
        {
            if (behaviour.TryBeginStart())
            {
                Invoke(behaviour, BehaviourCallback.Start);
            }
        }
        ReturnSnapshot(snapshot);
    }

    /// <summary>Runs one per-frame callback on every started, enabled, active behaviour.</summary>
    internal static void RunPhase(BehaviourCallback callback)
    {
        var snapshot = TakeSnapshot();
        foreach (var behaviour in snapshot)
        {
            // Re-checked per item: an earlier callback may have disabled or destroyed this one.
            if (behaviour.HasStarted && behaviour.isActiveAndEnabled)
            {
                Invoke(behaviour, callback);
            }
        }
        ReturnSnapshot(snapshot);
    }

    // The per-frame snapshots are copies into lists kept for the next frame, so the phases allocate nothing once
    // they have grown; a phase run from inside another takes a second list.
    private static readonly Stack<List<Behaviour>> Snapshots = new();

    private static List<Behaviour> TakeSnapshot()
    {
        var snapshot = Snapshots.Count > 0 ? Snapshots.Pop() : new List<Behaviour>();
        snapshot.AddRange(Behaviours);
        return snapshot;
    }

    private static void ReturnSnapshot(List<Behaviour> snapshot)
    {
        // Cleared so that destroyed behaviours are not held until the next frame.
        snapshot.Clear();
        Snapshots.Push(snapshot);
    }

    internal static void RaisePause(bool paused)
    {
        foreach (var behaviour in Behaviours.ToArray())
        {
            if (behaviour.isActiveAndEnabled)
            {
                Invoke(behaviour, BehaviourCallback.OnApplicationPause, paused);
            }
        }
    }

    internal static void RaiseQuit()
    {
        foreach (var behaviour in Behaviours.ToArray())
        {
            if (behaviour.isActiveAndEnabled)
            {
                Invoke(behaviour, BehaviourCallback.OnApplicationQuit);
            }
        }
    }

    /// <summary>Runs one callback; an exception escaping it is logged and swallowed.</summary>
    internal static void Invoke(Behaviour behaviour, BehaviourCallback callback, bool argument = false)
    {
        try
        {
            behaviour.Dispatch(callback, argument);
        }
        catch (Exception ex)
        {
            EngineLog.Error(behaviour.GetType().Name + "." + callback + " failed [" + behaviour.name + "]: " + ex);
        }
    }

    /// <summary>Scene objects of the loaded scenes: scenes in order, roots in sibling order, depth first.</summary>
    /// <remarks>
    /// One walk with one pooled stack, the scenes and their roots read by index: scripts look objects up every frame,
    /// and copies of the lists and an iterator and a stack per root added up. A look-up finishes its walk before its
    /// caller acts on what it found, so the lists do not change under the index.
    /// </remarks>
    internal static IEnumerable<SceneObject> AllObjects(bool includeInactive)
    {
        var stack = WalkStacks.Count > 0 ? WalkStacks.Pop() : new Stack<Transform>();
        try
        {
            for (var s = 0; s < SceneManager.sceneCount; s++)
            {
                var scene = SceneManager.GetSceneAt(s);
                if (!scene.isLoaded)
                {
                    continue;
                }
                for (var r = 0; r < scene.rootCount; r++)
                {
                    var root = scene.RootAt(r);
                    if (root.IsDestroyed)
                    {
                        continue;
                    }
                    stack.Push(root.transform);
                    while (stack.Count > 0)
                    {
                        var t = stack.Pop();
                        var so = t.sceneObject;
                        if (so.IsDestroyed || (!includeInactive && !so.activeInHierarchy))
                        {
                            // An inactive object's children are inactive too.
                            continue;
                        }

                        yield return so;
                        for (var i = t.childCount - 1; i >= 0; i--)
                        {
                            stack.Push(t.GetChild(i));
                        }
                    }
                }
            }
        }
        finally
        {
            stack.Clear();
            WalkStacks.Push(stack);
        }
    }

    private static readonly Stack<Stack<Transform>> WalkStacks = new();

    /// <summary>The object and its descendants, depth first in sibling order; inactive branches skipped unless included.</summary>
    internal static IEnumerable<SceneObject> Walk(SceneObject root, bool includeInactive)
    {
        var stack = new Stack<Transform>();
        stack.Push(root.transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var so = t.sceneObject;
            if (so.IsDestroyed || (!includeInactive && !so.activeInHierarchy))
            {
                // An inactive object's children are inactive too.
                continue;
            }

            yield return so;
            for (var i = t.childCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }
    }

    internal static IEnumerable<T> FindObjects<T>(bool includeInactive)
        where T : class
    {
        var wantsObjects = typeof(T).IsAssignableFrom(typeof(SceneObject));
        foreach (var so in AllObjects(includeInactive))
        {
            if (wantsObjects && so is T asObject)
            {
                yield return asObject;
            }

            // By index rather than from a copy: scripts look objects up every frame, and a copy of every object's
            // components was most of what a frame allocated. Both public look-ups (first match, all matches) finish
            // the walk before their caller acts on what it found, so nothing changes the list under the index.
            for (var i = 0; i < so.ComponentCount; i++)
            {
                var component = so.ComponentAt(i);
                if (component is T match && !component.IsDestroyed)
                {
                    yield return match;
                }
            }
        }
    }

    private static readonly Stack<Transform> CollectStack = new();

    /// <summary>
    /// What <see cref="FindObjects{T}"/> yields, in the same order, into <paramref name="into"/> (emptied first)
    /// without an iterator or snapshot arrays: for the per-frame walks of the drawer and the physics step.
    /// </summary>
    /// <remarks>Runs to the end without calling out, so nothing can change the scene while it walks.</remarks>
    internal static void CollectObjects<T>(List<T> into, bool includeInactive)
        where T : class
    {
        into.Clear();
        var wantsObjects = typeof(T).IsAssignableFrom(typeof(SceneObject));
        for (var s = 0; s < SceneManager.sceneCount; s++)
        {
            var scene = SceneManager.GetSceneAt(s);
            if (!scene.isLoaded)
            {
                continue;
            }

            for (var r = 0; r < scene.rootCount; r++)
            {
                var root = scene.RootAt(r);
                if (root.IsDestroyed)
                {
                    continue;
                }

                CollectStack.Clear();
                CollectStack.Push(root.transform);
                while (CollectStack.Count > 0)
                {
                    var t = CollectStack.Pop();
                    var so = t.sceneObject;
                    if (so.IsDestroyed || (!includeInactive && !so.activeInHierarchy))
                    {
                        continue;
                    }

                    if (wantsObjects && so is T asObject)
                    {
                        into.Add(asObject);
                    }

                    so.CollectComponents(into);
                    for (var i = t.childCount - 1; i >= 0; i--)
                    {
                        CollectStack.Push(t.GetChild(i));
                    }
                }
            }
        }
    }

    internal static void Reset() => Behaviours.Clear();
}
