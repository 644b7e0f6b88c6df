using System.Collections;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Google.Protobuf;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The user's tracked hands as a stream: while streaming, one <see cref="TwoHandsInfoResponse"/> per engine
/// frame, built from the platform's hands adapter, goes into a blocking queue for the hand servant.
/// </summary>
/// <remarks>Start, stop and the per-frame routine run on the main thread; readers take from the queue on any thread.</remarks>
public class HandSkeletonService : Singleton<HandSkeletonService>, IHandSkeletonService
{
    /// <summary>A wrist confidence at or below this sends the hand as untracked.</summary>
    public const float MinimumWristConfidence = 0.05f;

    /// <summary>Replies kept for a reader that falls behind; the oldest go first.</summary>
    /// <remarks>Ten seconds at 60 frames a second: a stalled client must not grow the queue without end.</remarks>
    public const int MaxQueuedReplies = 600;

    /// <summary>The one message of every untracked hand: not tracked, no joint data.</summary>
    internal static readonly HandInfoResponse EmptyHand = new() { IsTracked = false };

    private volatile BlockingCollection<TwoHandsInfoResponse>? _queue;

    /// <summary>Applied to every streamed joint: positions as points, rotations by its rotation part; identity by default.</summary>
    public Matrix4x4 OverrideWorldToLocalMatrix = Matrix4x4.identity;

    /// <summary>True between a start and a stop.</summary>
    public bool IsStreaming { get; private set; }

    /// <summary>Where the hands come from; the platform's adapter unless a test substitutes one.</summary>
    internal Func<IHandsAdapter> AdapterSource { get; set; } = static () => HandsAdapterFactory.GetAdapter();

    /// <inheritdoc />
    public BlockingCollection<TwoHandsInfoResponse>? GetStream() => _queue;

    /// <inheritdoc />
    public void StartStreaming()
    {
        if (IsStreaming)
        {
            LogError("The hand skeleton service is already streaming");
            return;
        }

        Log("StartingStream");
        _queue = new BlockingCollection<TwoHandsInfoResponse>();
        IsStreaming = true;
        StartCoroutine(Stream());
    }

    /// <inheritdoc />
    public void StopStreaming()
    {
        if (!IsStreaming)
        {
            LogError("The hand skeleton service is not streaming");
            return;
        }

        Log("StoppingStream");
        _queue?.CompleteAdding();
        IsStreaming = false;
        StopAllCoroutines();
    }

    /// <summary>One reply: both hands from the adapter, through <see cref="OverrideWorldToLocalMatrix"/>.</summary>
    internal TwoHandsInfoResponse MakeReply()
    {
        var adapter = AdapterSource();
        return new TwoHandsInfoResponse
        {
            LeftHandInfo = MakeHand(adapter.GetLeftJointInfos(), OverrideWorldToLocalMatrix),
            RightHandInfo = MakeHand(adapter.GetRightJointInfos(), OverrideWorldToLocalMatrix),
        };
    }

    /// <summary>The wire record of one hand: the shared empty record unless the wrist is confidently tracked.</summary>
    internal static HandInfoResponse MakeHand(HandJointInfo[]? joints, Matrix4x4 worldToLocal)
    {
        if (joints is not { Length: > 0 } || !(joints[0].Confidence > MinimumWristConfidence))
        {
            return EmptyHand;
        }

        var n = joints.Length;
        var positions = new float[n * 3];
        var rotations = new float[n * 4];
        var confidence = new float[n];
        var rotation = worldToLocal.rotation;
        for (var i = 0; i < n; i++)
        {
            var p = worldToLocal.MultiplyPoint(joints[i].Position);
            var q = rotation * joints[i].Rotation;
            positions[i * 3] = p.x;
            positions[i * 3 + 1] = p.y;
            positions[i * 3 + 2] = p.z;
            rotations[i * 4] = q.x;
            rotations[i * 4 + 1] = q.y;
            rotations[i * 4 + 2] = q.z;
            rotations[i * 4 + 3] = q.w;
            confidence[i] = joints[i].Confidence;
        }

        return new HandInfoResponse
        {
            IsTracked = true,
            Positions = Pack(positions),
            Rotations = Pack(rotations),
            Confidence = Pack(confidence),
        };
    }

    private static ByteString Pack(float[] values)
    {
        var bytes = MemoryMarshal.AsBytes(values.AsSpan());
        if (!BitConverter.IsLittleEndian)
        {
            var copy = bytes.ToArray();
            for (var i = 0; i < copy.Length; i += 4)
            {
                Array.Reverse(copy, i, 4);
            }

            return ByteString.CopyFrom(copy);
        }

        return ByteString.CopyFrom(bytes);
    }

    private IEnumerator Stream()
    {
        // The first step runs at the start itself and adds nothing: the first reply comes a frame later.
        yield return null;
        while (IsStreaming)
        {
            var queue = _queue;
            if (queue is not null && !queue.IsAddingCompleted)
            {
                while (queue.Count >= MaxQueuedReplies && queue.TryTake(out _))
                {
                }

                try
                {
                    queue.Add(MakeReply());
                }
                catch (Exception e)
                {
                    // One bad frame of the adapter skips that frame; the stream goes on.
                    LogError(e.Message);
                }
            }

            yield return null;
        }
    }
}
