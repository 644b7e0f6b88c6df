/*
 * Checks raycasts, trigger and collision callbacks, and rigidbody motion by building small scenes
 * and stepping the engine. Each test places colliders through the helpers, advances frames with a
 * fixed time step, then reads positions or the strings that a logging behaviour collected.
 * Overlaps are noticed while a frame runs, so a scene change shows up in the callbacks only after
 * the next step. Physics state is static and is reset before each test.
 */
using Kelvo.Testing;

namespace Kelvo.Engine.Tests.Physics;

public class PhysicsTests : EngineFixture
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one of them. The full
    /// name is needed because plain Physics would bind to this file's own namespace.
    /// </summary>
    public PhysicsTests() => Kelvo.Engine.Physics.Reset();

    /// <summary>
    /// Logs each callback as its kind plus the other collider's name. The methods are private and
    /// override nothing, so the engine has to find them itself.
    /// </summary>
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<string> Calls = new();

        private void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.name);

        private void OnTriggerExit(Collider other) => Calls.Add("exit " + other.name);

        private void OnCollisionEnter(Collision collision) => Calls.Add("hit " + collision.collider.name);
    }

    private static SphereCollider Sphere(string name, Vector3 position, bool trigger, float radius = 0.1f)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        var c = so.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The centre sits half a unit below top and the height is 1, so the upper face lies exactly at
    /// top.
    /// </summary>
    private static BoxCollider Floor(float top = 0f)
    {
        var floor = new SceneObject("floor");
        floor.transform.position = new Vector3(0f, top - 0.5f, 0f);
        floor.transform.localScale = new Vector3(10f, 1f, 10f);
        return floor.AddComponent<BoxCollider>();
    }

    [Fact]
    public void RaycastNonAlloc_MeetsBoxesAheadAtTheirNearFace_NotThoseBehindAroundOrOffOrBeyond()
    {
        // Radius 0.5 at z = 2 puts the near face at 1.5. It is a trigger, which shows that
        // raycasts report triggers too.
        var ahead = Sphere("ahead", new Vector3(0f, 0f, 2f), trigger: true, radius: 0.5f);
        Sphere("behind", new Vector3(0f, 0f, -2f), trigger: false);
        // Encloses the ray's origin, and a collider that the ray starts inside is not reported.
        Sphere("around", Vector3.zero, trigger: false, radius: 0.5f);
        Sphere("beside", new Vector3(1f, 0f, 2f), trigger: false);
        // Its near face is at 5.9, past the 5 unit limit of the first cast.
        Sphere("far", new Vector3(0f, 0f, 6f), trigger: false);
        Sphere("off", new Vector3(0f, 0f, 3f), trigger: false).enabled = false;
        var hits = new RaycastHit[8];

        // The direction has length 3, yet the distance must come back as 1.5, so it is measured in
        // world units and not in multiples of the direction.
        var count = Kelvo.Engine.Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.forward * 3f), hits, 5f);

        Assert.Equal(1, count);
        Assert.Same(ahead, hits[0].collider);
        Assert.Equal(1.5f, hits[0].distance, 4);
        Assert.Equal(new Vector3(0f, 0f, 1.5f), hits[0].point);
        Assert.Equal(0, Kelvo.Engine.Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.forward), hits, 1f));
        // A zero direction points nowhere and yields no hits, even with colliders around the
        // origin.
        Assert.Equal(0, Kelvo.Engine.Physics.RaycastNonAlloc(new Ray(Vector3.zero, Vector3.zero), hits));
    }

    [Fact]
    public void Trigger_EnterOnceWhileOverlapping_ExitWhenApart_OnBothObjects()
    {
        var zone = Sphere("zone", Vector3.zero, trigger: true);
        var hand = Sphere("hand", new Vector3(1f, 0f, 0f), trigger: false);
        var zoneLog = zone.sceneObject.AddComponent<TriggerLog>();
        var handLog = hand.sceneObject.AddComponent<TriggerLog>();

        // This first frame runs with the two 1 unit apart. The radii add up to 0.2, so the move to
        // 0.05 starts an overlap, and the three frames spent there must give one enter, not three.
        Engine.Frame(0.02);
        hand.transform.position = new Vector3(0.05f, 0f, 0f);
        Engine.Frames(3, 0.02);
        hand.transform.position = new Vector3(1f, 0f, 0f);
        Engine.Frame(0.02);

        Assert.Equal(["enter hand", "exit hand"], zoneLog.Calls);
        Assert.Equal(["enter zone", "exit zone"], handLog.Calls);
    }

    [Fact]
    public void Trigger_TwoSolids_NoEvents_AndDisabledColliderGetsExit()
    {
        var a = Sphere("a", Vector3.zero, trigger: false);
        var b = Sphere("b", Vector3.zero, trigger: false);
        var zone = Sphere("zone", Vector3.zero, trigger: true);
        var logA = a.sceneObject.AddComponent<TriggerLog>();
        var zoneLog = zone.sceneObject.AddComponent<TriggerLog>();

        Engine.Frame(0.02);
        // A disabled collider counts as no longer overlapping, so both sides get their exit in the
        // next frame although nothing moved.
        zone.enabled = false;
        Engine.Frame(0.02);

        Assert.Equal(["enter zone", "exit zone"], logA.Calls);
        Assert.DoesNotContain(logA.Calls, c => c.EndsWith(" b", StringComparison.Ordinal));
        // The trigger's own behaviours stay enabled, so they hear the exits too.
        Assert.Equal(["enter a", "enter b", "exit a", "exit b"], zoneLog.Calls.Order(StringComparer.Ordinal));
        _ = b;
    }

    [Fact]
    public void Rigidbody_FallsUnderGravity_AndRestsOnTheColliderBelow()
    {
        Floor();
        var box = new SceneObject("box");
        box.transform.position = new Vector3(0f, 1f, 0f);
        // Half of the 0.2 height is 0.1, which is where the centre must come to rest above a floor
        // whose top is at 0.
        box.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        var body = box.AddComponent<Rigidbody>();
        var log = box.AddComponent<TriggerLog>();

        Engine.Frame(0.1);
        Assert.True(box.transform.position.y < 1f);
        // Two seconds of simulation, in which the box has to land and settle. The contact lasts
        // many frames but may be logged only once.
        Engine.Frames(100, 0.02);

        Assert.Equal(0.1f, box.transform.position.y, 2);
        Assert.True(body.IsResting);
        Assert.Equal(["hit floor"], log.Calls);
    }

    [Fact]
    public void Rigidbody_Kinematic_OrWithoutGravity_StaysPut()
    {
        var kinematic = new SceneObject("k").AddComponent<Rigidbody>();
        // Gravity is left as it was on this body, so being kinematic alone has to hold it still.
        kinematic.isKinematic = true;
        var floating = new SceneObject("f").AddComponent<Rigidbody>();
        floating.useGravity = false;

        Engine.Frames(10, 0.02);

        Assert.Equal(Vector3.zero, kinematic.transform.position);
        Assert.Equal(Vector3.zero, floating.transform.position);
    }

    [Fact]
    public void Rigidbody_RefusesNonFiniteVelocity()
    {
        var body = new SceneObject("b").AddComponent<Rigidbody>();
        body.useGravity = false;
        body.velocity = new Vector3(1f, 0f, 0f);

        // Both bad inputs must be ignored entirely, leaving the earlier velocity of 1 in place;
        // one frame of 0.02 seconds then moves the body by 0.02. Gravity is off so that nothing
        // else changes the velocity.
        body.velocity = new Vector3(float.NaN, 0f, 0f);
        body.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f));
        Engine.Frame(0.02);

        Assert.Equal(new Vector3(1f, 0f, 0f), body.velocity);
        Assert.Equal(0.02f, body.transform.position.x, 4);
    }

    [Fact]
    public void Receiver_ThatThrows_IsLogged_AndOthersStillHear()
    {
        var zone = Sphere("zone", Vector3.zero, trigger: true);
        // Added before the log on the same object, so an exception that escaped the dispatch could
        // keep the log from being called.
        zone.sceneObject.AddComponent<Thrower>();
        var log = zone.sceneObject.AddComponent<TriggerLog>();
        Sphere("hand", Vector3.zero, trigger: false);

        // Capturing has to begin before the frame, since the error is written while the frame
        // runs.
        using var capture = EngineLog.Capture();
        Engine.Frame(0.02);

        Assert.Equal(["enter hand"], log.Calls);
        Assert.Contains(capture.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("OnTriggerEnter", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour
    {
        private void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
