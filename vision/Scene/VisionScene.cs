using System.Numerics;

namespace Kelvo.VisionServer;

/// <summary>
/// The scripted scene the substitute vision server streams: people walking and waving, fixed and
/// moving markers, a scripted object, the objects clients ask to track, and the cameras.
/// </summary>
/// <remarks>
/// Poses are a pure function of the capture time passed to <see cref="Evaluate"/>; the only state is
/// the set of tracked objects, which the object-detection service changes. Any thread may call any member.
/// </remarks>
public sealed class VisionScene
{
    /// <summary>The most people <see cref="CreateDefault"/> makes.</summary>
    public const int MaxPeople = 16;

    /// <summary>The most markers one tracked object may have.</summary>
    internal const int MaxMarkersPerObject = 64;

    /// <summary>The most objects clients may have tracked at once.</summary>
    internal const int MaxTrackedObjects = 32;

    private const float PersonMarkerRadius = 0.02f;
    private const float ObjectMarkerRadius = 0.012f;
    private const float FloorMarkerRadius = 0.025f;
    private const string ScriptedObjectId = "object-1";

    private static readonly (string Id, string Type, Vector3 Position)[] FloorMarkers =
    [
        ("marker-1", "red", new(-1.5f, 0f, 1f)),
        ("marker-2", "green", new(1.5f, 0f, 1f)),
        ("marker-3", "blue", new(1.5f, 0f, 4f)),
        ("marker-4", "yellow", new(-1.5f, 0f, 4f)),
    ];

    private static readonly Vector3[] ScriptedObjectMarkers = [new(0.1f, 0.1f, 0.1f), new(-0.1f, 0.1f, 0.1f), new(0.1f, 0.1f, -0.1f)];

    private readonly WalkingPerson[] _people;
    private readonly object _trackedLock = new();
    private readonly List<TrackedItem> _tracked = [];
    private int _nextSlot;

    private VisionScene(WalkingPerson[] people, VisionCamera[] cameras, string anchorId)
    {
        _people = people;
        Cameras = cameras;
        AnchorId = anchorId;
        PersonIds = Array.ConvertAll(people, p => p.Id);
    }

    /// <summary>The id of the world anchor in whose frame every position is given; empty means the headset's scene frame.</summary>
    public string AnchorId { get; }

    /// <summary>The people's skeleton ids, in the order of <see cref="SceneFrame.People"/>.</summary>
    public IReadOnlyList<string> PersonIds { get; }

    /// <summary>The scene's cameras, in the order the camera-feed service lists them.</summary>
    public IReadOnlyList<VisionCamera> Cameras { get; }

    /// <summary>Names of the objects clients currently have tracked, in the order they asked.</summary>
    public IReadOnlyList<string> TrackedObjectNames
    {
        get
        {
            lock (_trackedLock)
                return _tracked.ConvertAll(t => t.Name);
        }
    }

    /// <summary>The default scene: <paramref name="peopleCount"/> people (three by default), four floor markers, one object, two cameras.</summary>
    /// <param name="peopleCount">From 0 to <see cref="MaxPeople"/>.</param>
    /// <param name="anchorId">The anchor id every skeleton carries; empty by default.</param>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="peopleCount"/> is outside 0 to <see cref="MaxPeople"/>.</exception>
    public static VisionScene CreateDefault(int peopleCount = 3, string anchorId = "")
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(peopleCount, MaxPeople);
        return CreateCrowd(peopleCount, anchorId);
    }

    /// <summary>The default scene with any number of people: the window benchmarks' crowds beyond <see cref="MaxPeople"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="peopleCount"/> is negative.</exception>
    internal static VisionScene CreateCrowd(int peopleCount, string anchorId = "")
    {
        ArgumentOutOfRangeException.ThrowIfNegative(peopleCount);
        ArgumentNullException.ThrowIfNull(anchorId);

        var people = new WalkingPerson[peopleCount];
        for (var i = 0; i < peopleCount; i++)
            people[i] = DefaultPerson(i);

        var target = new Vector3(0f, 1f, 2.5f);
        VisionCamera[] cameras =
        [
            new("cam-0", new Vector3(-3f, 2.6f, -0.5f), target, 640, 480, 30, 500f),
            new("cam-1", new Vector3(3f, 2.6f, -0.5f), target, 640, 480, 30, 500f),
        ];
        return new VisionScene(people, cameras, anchorId);
    }

    /// <summary>Everything in the scene at <paramref name="captureTime"/>, in seconds since 1970-01-01 00:00:00 UTC.</summary>
    public SceneFrame Evaluate(double captureTime)
    {
        var people = new PersonPose[_people.Length];
        for (var i = 0; i < _people.Length; i++)
            people[i] = _people[i].Evaluate(captureTime);

        var markers = new List<MarkerPose>();
        foreach (var (id, type, position) in FloorMarkers)
            markers.Add(new MarkerPose(id, type, position, FloorMarkerRadius));
        foreach (var person in people)
            markers.Add(new MarkerPose("Skeleton_" + person.Id + "_RWrist", "white", person.JointArray[4], PersonMarkerRadius));

        var objects = new List<ObjectPose>();
        var spin = Spin(captureTime, 0.6);
        var objectAt = new Vector3(1.2f, 0.9f + (0.05f * Wave(captureTime, 0.25)), 3.5f);
        objects.Add(RigidObject(ScriptedObjectId, "Cube", objectAt, spin,
            Array.ConvertAll(ScriptedObjectMarkers, p => ("orange", p)), markers));

        TrackedItem[] tracked;
        lock (_trackedLock)
            tracked = [.. _tracked];
        foreach (var item in tracked)
        {
            var at = new Vector3(-1.5f + (0.6f * (item.Slot % 6)), 1.2f + (0.05f * Wave(captureTime, 0.3)), 1.5f + (0.6f * (item.Slot / 6 % 4)));
            objects.Add(RigidObject("tracked-" + item.Name, item.Name, at, Spin(captureTime, 0.4), item.Markers, markers));
        }

        return new SceneFrame(captureTime, people, markers, objects);
    }

    /// <summary>Starts reporting an object under <paramref name="name"/>, or replaces the markers of one already tracked.</summary>
    /// <returns>False when <see cref="MaxTrackedObjects"/> other objects are tracked already.</returns>
    internal bool Track(string name, (string Type, Vector3 Offset)[] markers)
    {
        lock (_trackedLock)
        {
            var index = _tracked.FindIndex(t => t.Name == name);
            if (index >= 0)
            {
                _tracked[index] = _tracked[index] with { Markers = markers };
                return true;
            }

            if (_tracked.Count >= MaxTrackedObjects)
                return false;
            _tracked.Add(new TrackedItem(name, markers, _nextSlot++));
            return true;
        }
    }

    /// <summary>Stops reporting the named object; false when it was not tracked.</summary>
    internal bool Untrack(string name)
    {
        lock (_trackedLock)
            return _tracked.RemoveAll(t => t.Name == name) > 0;
    }

    private static WalkingPerson DefaultPerson(int i) => i switch
    {
        0 => new WalkingPerson("person-1", new Vector3(0f, 0f, 2.5f), 1.2, 0.8, 0, 1f, waves: true),
        1 => new WalkingPerson("person-2", new Vector3(0f, 0f, 2.5f), 2.2, -1.0, Math.PI, 0.94f, waves: false),
        2 => new WalkingPerson("person-3", new Vector3(1.5f, 0f, 4f), 0.8, 0.5, Math.PI / 2, 1.06f, waves: true),
        _ => new WalkingPerson(
            "person-" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            new Vector3(-2f + (1.3f * (i % 4)), 0f, 5f + (1.5f * (i / 4))),
            0.6 + (0.1 * (i % 3)),
            i % 2 == 0 ? 0.6 : -0.6,
            i,
            0.9f + (0.04f * (i % 5)),
            waves: i % 2 == 0),
    };

    private static ObjectPose RigidObject(string id, string name, Vector3 position, Quaternion rotation,
        (string Type, Vector3 Offset)[] markerOffsets, List<MarkerPose> markers)
    {
        var markerIds = new string[markerOffsets.Length];
        for (var i = 0; i < markerOffsets.Length; i++)
        {
            markerIds[i] = id + "-m" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var at = position + Vector3.Transform(markerOffsets[i].Offset, rotation);
            markers.Add(new MarkerPose(markerIds[i], markerOffsets[i].Type, at, ObjectMarkerRadius));
        }

        return new ObjectPose(id, name, position, rotation, markerIds);
    }

    private static Quaternion Spin(double time, double radiansPerSecond) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)Math.IEEERemainder(radiansPerSecond * time, 2 * Math.PI));

    private static float Wave(double time, double frequency) =>
        (float)Math.Sin(Math.IEEERemainder(frequency * 2 * Math.PI * time, 2 * Math.PI));

    private sealed record TrackedItem(string Name, (string Type, Vector3 Offset)[] Markers, int Slot);
}
