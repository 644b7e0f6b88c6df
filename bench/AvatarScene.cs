using System.Buffers.Binary;
using Google.Protobuf;
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Testing;
using Kelvo.VisionServer;
using Kelvo.Vorna.SDK;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;
using WireQuaternion = Kelvo.Core.Quaternion;
using WireVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Bench;

/// <summary>A headless engine with a skeleton consumer and the vision server's scripted people streamed into it.</summary>
internal sealed class AvatarScene : IDisposable
{
    private const int FramesOfMotion = 60;

    private readonly SkeletonReply[][] _replies;
    private int _frame;

    public AvatarScene(int people)
    {
        Engine = new ManualEngine();
        EngineLog.MessageLogged += (level, message) =>
        {
            if (level != LogLevel.Info)
            {
                Console.WriteLine(level + ": " + message);
            }
        };
        var template = HumanoidCharacter.Build("Robot");
        var character = template.AddComponent<KelvoCharacter>();
        character.Reset();
        Templates.Register("Robot", template);
        Consumer = new SceneObject("Consumer").AddComponent<BenchConsumer>();
        Consumer.CharacterPrefabs = [character];
        Engine.Frame();

        // A second of the scripted walk, replayed in a loop: the poses keep changing as they do live.
        // Beyond the scripted scene's own crowd, its people walk again a few metres further on under new ids.
        var scene = VisionScene.CreateDefault(Math.Min(people, VisionScene.MaxPeople));
        _replies = new SkeletonReply[FramesOfMotion][];
        for (var f = 0; f < FramesOfMotion; f++)
        {
            var frame = scene.Evaluate(1_700_000_000.0 + f / 60.0);
            _replies[f] = Enumerable.Range(0, people)
                .Select(i => Reply(frame.People[i % frame.People.Count], frame.CaptureTime, i / frame.People.Count))
                .ToArray();
        }

        // Let the people be born (a birth takes a few more skeletons than frames) and settle before anything is measured.
        for (var i = 0; i < 120; i++)
        {
            FeedAll();
            FeedAll();
            Engine.Frame();
        }
    }

    public ManualEngine Engine { get; }

    public BenchConsumer Consumer { get; }

    public int People => Consumer.Persons.Count;

    /// <summary>The next frame's replies, one per person.</summary>
    public SkeletonReply[] NextReplies() => _replies[_frame++ % FramesOfMotion];

    /// <summary>Hands every person its next skeleton, as the stream reader does once per reply.</summary>
    public void FeedAll()
    {
        foreach (var reply in NextReplies())
        {
            Consumer.OnSkeleton(new Skeleton(reply));
        }
    }

    public void Dispose() => Engine.Dispose();

    private static SkeletonReply Reply(PersonPose pose, double captureTime, int round) => new()
    {
        Id = round == 0 ? pose.Id : pose.Id + "-" + round,
        Positions = Vectors(pose.Joints.Select(j => j + new NVector3(4f * round, 0f, 0f)).ToArray()),
        LeftHandRotation = Rotations(pose.LeftHandRotation, PersonPose.HandJointCount),
        RightHandRotation = Rotations(pose.RightHandRotation, PersonPose.HandJointCount),
        HasHeadLocalRotation = true,
        HeadLocalRotation = new WireQuaternion { X = pose.HeadRotation.X, Y = pose.HeadRotation.Y, Z = pose.HeadRotation.Z, W = pose.HeadRotation.W },
        HasWristPositions = true,
        LeftWristPosition = Wire(pose.Joints[46]),
        RightWristPosition = Wire(pose.Joints[25]),
        LeftHandPositions = Vectors(pose.LeftHand),
        RightHandPositions = Vectors(pose.RightHand),
        CaptureTime = captureTime,
        Confidence = Floats(pose.Confidences),
    };

    private static WireVector3 Wire(NVector3 v) => new() { X = v.X, Y = v.Y, Z = v.Z };

    private static ByteString Vectors(IReadOnlyList<NVector3> values) =>
        Floats(values.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray());

    private static ByteString Rotations(NQuaternion q, int count) =>
        Floats(Enumerable.Range(0, count).SelectMany(_ => new[] { q.X, q.Y, q.Z, q.W }).ToArray());

    private static ByteString Floats(IReadOnlyList<float> values)
    {
        var bytes = new byte[values.Count * 4];
        for (var i = 0; i < values.Count; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(4 * i), values[i]);
        }

        return ByteString.CopyFrom(bytes);
    }
}

/// <summary>The consumer with its late-frame step callable on its own.</summary>
internal sealed class BenchConsumer : SkeletonConsumer
{
    /// <summary>One late step as a frame of its own, as in the running program.</summary>
    /// <remarks>
    /// The frame's instanced draws are refilled each frame, not added to: stepping in one frame again and again would
    /// pile up the joint-ball view's draws and count their copies as the solve's.
    /// </remarks>
    public void RunLateFrame()
    {
        Time.frameCount++;
        LateUpdate();
    }
}
