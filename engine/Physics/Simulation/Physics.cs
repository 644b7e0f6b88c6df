using System.Reflection;

namespace Kelvo.Engine;

/// <summary>
/// The engine's small physics: each fixed step moves the bodies, rests them on solid colliders below them,
/// and reports contacts and trigger overlaps to the behaviours of the objects involved.
/// </summary>
/// <remarks>
/// Shapes are compared by their world boxes (<see cref="Collider.bounds"/>), which is enough for grabbing,
/// dropping and touching things. A pair of colliders overlaps when either is a trigger, they sit on different
/// objects and do not belong to the same body. Behaviours receive, by name, <c>OnTriggerEnter(Collider)</c>,
/// <c>OnTriggerExit(Collider)</c>, <c>OnCollisionEnter(Collision)</c> and <c>OnCollisionExit(Collision)</c>,
/// on the collider's object and on its body's object. A pair that stops overlapping because one collider
/// was disabled or its object deactivated gets its exit; a destroyed collider's pairs are dropped silently.
/// Main thread only.
/// </remarks>
public static partial class Physics
{
    // Bodies above a surface by less than this are resting on it; covers float error of the lift.
    private const float ContactTolerance = 1e-3f;

    private static readonly Dictionary<(int, int), (Collider A, Collider B)> Triggers = new();
    private static readonly Dictionary<(int, int), (Collider A, Collider B)> Contacts = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> Receivers = new();

    /// <summary>The acceleration of every body that uses gravity; defaults to (0, -9.81, 0).</summary>
    public static Vector3 gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>The body a collider belongs to: the nearest at or above its object, if any.</summary>
    public static Rigidbody? AttachedRigidbody(Collider collider) =>
        collider.sceneObject.GetComponentInParent<Rigidbody>(includeInactive: true);

    /// <summary>Runs one physics step of <paramref name="deltaTime"/> seconds; the loop calls it after every fixed update.</summary>
    public static void Simulate(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime <= 0f)
        {
            return;
        }
        // Every buffer of the step is kept and refilled: a fixed step runs several times a frame.
        SceneRegistry.CollectObjects(StepColliders, includeInactive: false);
        StepColliders.RemoveAll(static c => !c.enabled);
        StepOwners.Clear();
        foreach (var collider in StepColliders)
        {
            StepOwners[collider.GetInstanceID()] = AttachedRigidbody(collider);
        }

        MoveBodies(deltaTime, StepColliders, StepOwners, NextContacts);
        Report(Contacts, NextContacts, "OnCollisionEnter", "OnCollisionExit", asCollision: true);
        FindTriggerOverlaps(StepColliders, StepOwners, NextTriggers);
        Report(Triggers, NextTriggers, "OnTriggerEnter", "OnTriggerExit", asCollision: false);
    }

    private static readonly List<Collider> StepColliders = new();
    private static readonly Dictionary<int, Rigidbody?> StepOwners = new();
    private static readonly Dictionary<(int, int), (Collider A, Collider B)> NextContacts = new();
    private static readonly Dictionary<(int, int), (Collider A, Collider B)> NextTriggers = new();
    private static readonly List<Collider> Solids = new();
    private static readonly List<Rigidbody> StepBodies = new();
    private static readonly List<Collider> OwnColliders = new();
    private static readonly List<float> PreviousBottoms = new();
    private static readonly List<(Collider Own, Collider Other)> Touched = new();
    private static readonly List<Bounds> Boxes = new();
    private static readonly List<(Collider A, Collider B)> Ended = new();
    private static readonly List<(Collider A, Collider B)> Began = new();

    /// <summary>Forgets every overlap and contact; for tests that start from an empty scene.</summary>
    internal static void Reset()
    {
        Triggers.Clear();
        Contacts.Clear();
        gravity = new Vector3(0f, -9.81f, 0f);
    }

    private static void MoveBodies(float dt, List<Collider> colliders, Dictionary<int, Rigidbody?> owners, Dictionary<(int, int), (Collider A, Collider B)> contacts)
    {
        contacts.Clear();
        Solids.Clear();
        foreach (var collider in colliders)
        {
            if (!collider.isTrigger)
            {
                Solids.Add(collider);
            }
        }

        var solids = Solids;
        SceneRegistry.CollectObjects(StepBodies, includeInactive: false);
        foreach (var body in StepBodies)
        {
            if (body.IsDestroyed || body.isKinematic)
            {
                body.IsResting = false;
                continue;
            }
            var own = OwnColliders;
            own.Clear();
            PreviousBottoms.Clear();
            foreach (var solid in solids)
            {
                if (ReferenceEquals(owners[solid.GetInstanceID()], body))
                {
                    own.Add(solid);
                    PreviousBottoms.Add(solid.bounds.min.y);
                }
            }
            var previousBottoms = PreviousBottoms;
            body.Integrate(dt, gravity);
            body.IsResting = false;
            if (own.Count == 0)
            {
                continue;
            }

            // Lift the body out of every surface it came down onto this step; side overlaps are left alone.
            var lift = 0f;
            var touched = Touched;
            touched.Clear();
            for (var i = 0; i < own.Count; i++)
            {
                var box = own[i].bounds;
                foreach (var other in solids)
                {
                    if (ReferenceEquals(owners[other.GetInstanceID()], body))
                    {
                        continue;
                    }
                    var surface = other.bounds;
                    if (!Overlaps(box, surface, ContactTolerance))
                    {
                        continue;
                    }
                    var top = surface.max.y;
                    if (previousBottoms[i] < top - ContactTolerance)
                    {
                        continue;
                    }
                    lift = Mathf.Max(lift, top - box.min.y);
                    touched.Add((own[i], other));
                }
            }
            if (touched.Count == 0)
            {
                continue;
            }
            if (lift > 0f)
            {
                body.transform.position += new Vector3(0f, lift, 0f);
            }
            // Resting contact: the landing stops the body (no bounce, full friction).
            body.velocity = Vector3.zero;
            body.angularVelocity = Vector3.zero;
            body.IsResting = true;
            foreach (var (a, b) in touched)
            {
                contacts[Key(a, b)] = Ordered(a, b);
            }
        }
    }

    private static void FindTriggerOverlaps(List<Collider> colliders, Dictionary<int, Rigidbody?> owners, Dictionary<(int, int), (Collider A, Collider B)> overlaps)
    {
        overlaps.Clear();
        var boxes = Boxes;
        boxes.Clear();
        foreach (var collider in colliders)
        {
            boxes.Add(collider.bounds);
        }
        for (var i = 0; i < colliders.Count; i++)
        {
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var a = colliders[i];
                var b = colliders[j];
                if (!a.isTrigger && !b.isTrigger || ReferenceEquals(a.sceneObject, b.sceneObject))
                {
                    continue;
                }
                var bodyA = owners[a.GetInstanceID()];
                if (bodyA is not null && ReferenceEquals(bodyA, owners[b.GetInstanceID()]))
                {
                    continue;
                }
                if (boxes[i].Intersects(boxes[j]))
                {
                    overlaps[Key(a, b)] = Ordered(a, b);
                }
            }
        }
    }

    private static void Report(
        Dictionary<(int, int), (Collider A, Collider B)> current,
        Dictionary<(int, int), (Collider A, Collider B)> next,
        string enter,
        string exit,
        bool asCollision)
    {
        // Snapshot first: a receiver may move, disable or destroy things, which shows at the next step.
        var ended = Ended;
        var began = Began;
        ended.Clear();
        began.Clear();
        foreach (var pair in current)
        {
            if (!next.ContainsKey(pair.Key))
            {
                ended.Add(pair.Value);
            }
        }
        foreach (var pair in next)
        {
            if (!current.ContainsKey(pair.Key))
            {
                began.Add(pair.Value);
            }
        }
        current.Clear();
        foreach (var pair in next)
        {
            current[pair.Key] = pair.Value;
        }
        foreach (var (a, b) in ended)
        {
            // A destroyed collider, or one of a scene that was unloaded, takes its pairs with it unannounced.
            if (Gone(a) || Gone(b))
            {
                continue;
            }
            Notify(a, b, exit, asCollision);
            Notify(b, a, exit, asCollision);
        }
        foreach (var (a, b) in began)
        {
            Notify(a, b, enter, asCollision);
            Notify(b, a, enter, asCollision);
        }
    }

    private static void Notify(Collider self, Collider other, string method, bool asCollision)
    {
        if (self.IsDestroyed)
        {
            return;
        }
        var argument = asCollision ? (object)new Collision(other) : other;
        var targets = new List<SceneObject> { self.sceneObject };
        if (AttachedRigidbody(self) is { } body && !ReferenceEquals(body.sceneObject, self.sceneObject))
        {
            targets.Add(body.sceneObject);
        }
        foreach (var target in targets)
        {
            foreach (var behaviour in target.GetComponents<Behaviour>())
            {
                if (behaviour.IsDestroyed || !behaviour.isActiveAndEnabled ||
                    FindReceiver(behaviour.GetType(), method, argument.GetType()) is not { } receiver)
                {
                    continue;
                }
                try
                {
                    receiver.Invoke(behaviour, [argument]);
                }
                catch (TargetInvocationException ex) when (ex.InnerException is not null)
                {
                    EngineLog.Error(behaviour.GetType().Name + "." + method + " failed: " + ex.InnerException);
                }
            }
        }
    }

    private static MethodInfo? FindReceiver(Type type, string method, Type argument)
    {
        if (Receivers.TryGetValue((type, method), out var cached))
        {
            return cached;
        }
        MethodInfo? found = null;
        for (var t = type; t is not null && found is null; t = t.BaseType)
        {
            found = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, [argument]);
        }
        Receivers[(type, method)] = found;
        return found;
    }

    private static bool Gone(Collider c) => c.IsDestroyed || c.sceneObject.scene is not { isLoaded: true };

    private static bool Overlaps(Bounds a, Bounds b, float tolerance) =>
        a.min.x < b.max.x && b.min.x < a.max.x &&
        a.min.z < b.max.z && b.min.z < a.max.z &&
        a.min.y <= b.max.y + tolerance && b.min.y <= a.max.y + tolerance;

    private static (int, int) Key(Collider a, Collider b)
    {
        var (x, y) = (a.GetInstanceID(), b.GetInstanceID());
        return x < y ? (x, y) : (y, x);
    }

    private static (Collider, Collider) Ordered(Collider a, Collider b) => a.GetInstanceID() < b.GetInstanceID() ? (a, b) : (b, a);
}
