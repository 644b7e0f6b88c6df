/*
 * Builds what the consumer tests share: character templates, a skeleton consumer, skeletons to
 * feed it and an anchor service held in memory. A test makes its templates, passes them to Started
 * or Create, then feeds skeletons and runs further frames itself. Templates have to be set before
 * the consumer's first frame, because a consumer that starts with none disables itself.
 */
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Consumer;

/// <summary>Character templates, a consumer and skeletons for the consumer's tests.</summary>
internal static class ConsumerScene
{
    /// <summary>A registered template of the synthetic humanoid carrying its avatar component.</summary>
    public static KelvoCharacter Template(string name)
    {
        var root = SyntheticHumanoid.Create(name);
        var character = root.AddComponent<KelvoCharacter>();
        character.Reset();
        // The avatar gets a left controller object so that a test can see a streamed controller
        // pose move it.
        var left = new SceneObject("LeftController").transform;
        left.SetParent(root.transform);
        character.LeftDeviceController = left;
        Templates.Register(name, root);
        return character;
    }

    /// <summary>A consumer with these templates, started by one frame.</summary>
    public static Vorna.SDK.SkeletonConsumer Started(ManualEngine engine, params KelvoCharacter[] templates)
    {
        var consumer = Create(templates);
        engine.Frame();
        return consumer;
    }

    /// <summary>
    /// No frame is run, so the consumer has its templates but has not started. That is enough for
    /// checking defaults and plain position maths.
    /// </summary>
    public static Vorna.SDK.SkeletonConsumer Create(params KelvoCharacter[] templates)
    {
        var consumer = new SceneObject("Consumer").AddComponent<Vorna.SDK.SkeletonConsumer>();
        consumer.CharacterPrefabs = templates;
        return consumer;
    }

    /// <summary>A 67-joint skeleton, its joints moved by <paramref name="offset"/>.</summary>
    public static Skeleton Skeleton(string id, string prefab = "", Vector3 offset = default, string anchorId = "")
    {
        var reply = TestSkeletons.Reply(id);
        var floats = reply.Positions.ToByteArray().ConvertToArray<float>();
        // Positions are packed as x, y, z for one joint after another, so each step of three
        // floats is one joint.
        for (var i = 0; i < floats.Length; i += 3)
        {
            floats[i] += offset.x;
            floats[i + 1] += offset.y;
            floats[i + 2] += offset.z;
        }

        reply.Positions = TestSkeletons.Pack(floats);
        reply.CharacterPrefab = prefab;
        reply.AnchorId = anchorId;
        return new Skeleton(reply);
    }

    /// <summary>Feeds the same skeleton <paramref name="count"/> times within one frame.</summary>
    public static void Feed(this Vorna.SDK.SkeletonConsumer consumer, Skeleton skeleton, int count = 1)
    {
        // No engine frame runs between the calls, so they all count towards the same frame, which
        // is what the birth of a person depends on.
        for (var i = 0; i < count; i++)
        {
            consumer.OnSkeleton(skeleton);
        }
    }

    /// <summary>
    /// Single throws if no person, or more than one, has the id, so each call also checks that the
    /// person exists.
    /// </summary>
    public static Person Person(this Vorna.SDK.SkeletonConsumer consumer, string id) => consumer.Persons.Single(p => p.Id == id);

    /// <summary>
    /// Both fields get the same matrix, so the pose comes out the same whichever of them is read.
    /// </summary>
    public static ControllerInfoRequest Detected(Matrix4x4 localToAnchor) => new()
    {
        IsDetected = true,
        LocalToAnchorLH = localToAnchor.ToArray().ConvertToByteString(),
        LocalToWorldLH = localToAnchor.ToArray().ConvertToByteString(),
    };
}

/// <summary>An anchor service over named scene objects.</summary>
internal sealed class TestAnchorService : Behaviour, IAnchorService
{
    /// <summary>
    /// Tests fill this directly. The lookups by id give null for an id that is not in it.
    /// </summary>
    public Dictionary<string, SceneObject> ById { get; } = [];

    public SceneObject[] Anchors => [.. ById.Values];

    public SceneObject? GetAnchorById(string anchorId) => ById.GetValueOrDefault(anchorId);

    /// <summary>
    /// Matches by reference. When nothing matches, the default pair has a null key, so the result
    /// is null.
    /// </summary>
    public string? GetAnchorId(SceneObject? gameObject) => ById.FirstOrDefault(p => ReferenceEquals(p.Value, gameObject)).Key;

    public SceneObject? RemoveAnchor(string anchorId) => ById.GetValueOrDefault(anchorId);
}
