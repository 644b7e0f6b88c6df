using System.Runtime.InteropServices;
using Kelvo.Core;
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Quaternion = Kelvo.Engine.Quaternion;
using Vector3 = Kelvo.Engine.Vector3;

namespace Kelvo.Vorna.SDK;

public partial class SkeletonConsumer
{
    /// <inheritdoc />
    /// <remarks>
    /// The late-frame step: finger IK reset, avatar solves, the wearer's hands, the choice of the wearer's
    /// person, head rotations, streamed hands, the reports to the vision server and the debug views. Each
    /// stage fails on its own, so a broken avatar does not stop the reports.
    /// </remarks>
    protected override void LateUpdate()
    {
        if (!_started)
        {
            return;
        }

        SayConsumingOnce();

        // The stage delegates are made once: a method group passed on is a new delegate every frame.
        _lateStages ??=
        [
            (ResetHandsToRestPose, nameof(ResetHandsToRestPose)),
            (UpdatePeople, nameof(UpdatePeople)),
            (ApplyWearerHands, nameof(ApplyWearerHands)),
            (UpdateActivePerson, nameof(UpdateActivePerson)),
            (CopyHeadsetHead, nameof(CopyHeadsetHead)),
            (ApplyHeadRotationWristPositionAndFingerRotations, nameof(ApplyHeadRotationWristPositionAndFingerRotations)),
            (SendActivePersonHandsReport, nameof(SendActivePersonHandsReport)),
            (SendControllerReport, nameof(SendControllerReport)),
            (DrawSkeletonGizmos, nameof(DrawSkeletonGizmos)),
            (DrawControllers, nameof(DrawControllers)),
        ];
        foreach (var (stage, name) in _lateStages)
        {
            RunStage(stage, name);
        }
    }

    private (Action Stage, string Name)[]? _lateStages;

    private const string MainCameraSource = "MainCamera";

    // The people of this late step, copied so a stage may add or remove people; reused from frame to frame.
    private readonly List<Person> _latePeople = new();

    /// <summary>The controller report: the wearer's two controllers in the anchor space of the wearer's last skeleton.</summary>
    /// <remarks>Without an active person: skeleton id "-1" and two empty controllers.</remarks>
    public MultiControllerInfoRequest GetControllerInfo()
    {
        var active = _activePerson;
        if (active is null)
        {
            return new MultiControllerInfoRequest
            {
                SkeletonId = "-1",
                LeftController = new ControllerInfoRequest(),
                RightController = new ControllerInfoRequest(),
            };
        }

        var skeleton = active.LastSkeleton;
        var worldToAnchor = GetAnchor(skeleton?.AnchorId ?? string.Empty) is { } anchor ? anchor.worldToLocalMatrix : Matrix4x4.identity;
        var adapter = ControllerAdapterFactory.GetAdapter(CurrentPlatform);
        return new MultiControllerInfoRequest
        {
            SkeletonId = skeleton?.Id ?? active.Id,
            LeftController = ToRequest(adapter.LeftControllerInfo, worldToAnchor),
            RightController = ToRequest(adapter.RightControllerInfo, worldToAnchor),
        };
    }

    private static ControllerInfoRequest ToRequest(ControllerInfo info, Matrix4x4 worldToAnchor) => new()
    {
        IsDetected = info.IsDetected,
        LocalToAnchorLH = (worldToAnchor * info.LocalToWorld).ToArray().ConvertToByteString(),
        LocalToWorldLH = info.LocalToWorld.ToArray().ConvertToByteString(),
    };

    private void RunStage(Action stage, string name)
    {
        try
        {
            stage();
        }
        catch (Exception e)
        {
            // A lasting fault fails its stage every frame: written when it starts, then counted.
            _failures.Report(FailureSource(name, e), "Failed in SkeletonConsumer." + name + ". Error: " + e.Message, EngineLog.Error);
        }
    }

    // A fault of another kind, or thrown elsewhere, in the same stage is its own line, not a count of the first.
    // The message is no part of the source: it may quote a peer's ids, and a peer must not mint a source per message.
    private static string FailureSource(string stage, Exception e) =>
        stage + ": " + e.GetType().FullName + " in " + e.TargetSite?.DeclaringType?.Name + "." + e.TargetSite?.Name;

    private void ResetHandsToRestPose()
    {
        foreach (var person in _personById.Values)
        {
            if (IsAlive(person.Model) && person.Model.GetComponent<HandIKSolver>() is { } solver)
            {
                solver.ResetToRestPose();
            }
        }
    }

    private void UpdatePeople()
    {
        if (_personById.Count == 0)
        {
            return;
        }

        ApplyScaling();
        _latePeople.Clear();
        _latePeople.AddRange(_personById.Values);
        foreach (var person in _latePeople)
        {
            // One person's failure must not keep the others still.
            RunStage(person.LateUpdateStage, nameof(Person) + "." + nameof(Person.LateUpdate));
        }

        _latePeople.Clear();
    }

    private void ApplyWearerHands()
    {
        var active = _activePerson;
        if (active is null || !IsAlive(active.Model))
        {
            return;
        }

        var adapter = _handsAdapterOverride ?? HandsAdapterFactory.GetAdapter(CurrentPlatform);
        if (adapter is null)
        {
            return;
        }

        var left = IsAutoScaleHands ? adapter.GetLeftJointInfos() : adapter.ScaleJointsLeft(HandsScaleFactor);
        var right = IsAutoScaleHands ? adapter.GetRightJointInfos() : adapter.ScaleJointsRight(HandsScaleFactor);
        var solver = active.Model.EnsureComponent<HandIKSolver>();
        solver.Solve(left.GetConfidentPositions(MinimumHandsConfidence), right.GetConfidentPositions(MinimumHandsConfidence), false);
    }

    // The wearer's own person is the tracked body whose head is within reach of the headset camera.
    private void UpdateActivePerson()
    {
        if (CurrentPlatform == PlatformType.Pc || IsDedicatedGameServer)
        {
            ActivePerson = null;
            return;
        }

        var camera = Camera.main;
        if (camera is null)
        {
            _failures.Report(MainCameraSource, "Failed in SkeletonConsumer.UpdateActivePerson(). Main camera is null.", EngineLog.Warning);
            return;
        }

        _failures.Clear(MainCameraSource);

        var c = camera.transform.position;
        Person? candidate = null;
        var best = float.PositiveInfinity;
        foreach (var person in _personById.Values)
        {
            if (!IsAlive(person.HeadJoint))
            {
                continue;
            }

            var distance = Vector3.Distance(person.HeadJoint!.position, c);
            if (distance < best)
            {
                best = distance;
                candidate = person;
            }
        }

        ActivePerson = candidate is not null && best < MaxCameraDistanceThreshold ? candidate : null;
    }

    private void CopyHeadsetHead()
    {
        if (!(CurrentPlatform.IsHeadset() || CopyHeadRotationFromCamera) || _activePerson is null)
        {
            return;
        }

        if (Camera.main is { } camera)
        {
            _activePerson.SetHeadRotation(camera.transform.rotation);
        }
    }

    private void ApplyHeadRotationWristPositionAndFingerRotations()
    {
        if (!IsApplyHeadRotationWristPositionAndFingerRotations)
        {
            return;
        }

        foreach (var person in _personById.Values)
        {
            var s = person.LastSkeleton;
            if (s is null)
            {
                _failures.Report(
                    nameof(ApplyHeadRotationWristPositionAndFingerRotations),
                    "Failed in ApplyHeadRotationWristPositionAndFingerRotations. Person: " + Kelvo.Diagnostics.LogText.Quote(person.Id) + " does not have a skeleton",
                    EngineLog.Error);
                continue;
            }

            if (ReferenceEquals(person, _activePerson) || !IsAlive(person.Model))
            {
                continue;
            }

            var left = TransformPositions(s.AnchorId, DecodeInto(s.RawLeftHandPositions, ref _leftHandScratch));
            var right = TransformPositions(s.AnchorId, DecodeInto(s.RawRightHandPositions, ref _rightHandScratch));
            if (left.Length > 0)
            {
                person.Model.EnsureComponent<HandIKSolver>().Solve(left, right, false);
            }

            if (s.HasHeadLocalRotation && s.HeadLocalRotation is { } head)
            {
                var q = head.ToVorna();
                if (GetAnchor(s.AnchorId) is { } anchor)
                {
                    q = anchor.rotation * q;
                }

                person.SetHeadRotation(q);
            }
        }
    }

    // The hands of one person at a time, decoded into buffers kept from frame to frame: the solver reads them
    // only during its solve.
    private Vector3[]? _leftHandScratch;
    private Vector3[]? _rightHandScratch;

    /// <summary>The packed positions as points, in <paramref name="buffer"/> (made anew only when the count changes); left-over bytes are ignored.</summary>
    private static Vector3[] DecodeInto(byte[]? packed, ref Vector3[]? buffer)
    {
        var count = packed is null ? 0 : packed.Length / 12;
        if (count == 0)
        {
            return [];
        }

        if (buffer is null || buffer.Length != count)
        {
            buffer = new Vector3[count];
        }

        // The wire is little-endian, as the raw hand points of the debug view read it.
        MemoryMarshal.Cast<byte, Vector3>(packed.AsSpan(0, count * 12)).CopyTo(buffer);
        return buffer;
    }

    private void SendActivePersonHandsReport()
    {
        var active = _activePerson;
        var server = ServiceManager.Server;
        if (!SendActivePersonHands || active is null || server is null)
        {
            return;
        }

        var anchor = GetAnchor(active.LastSkeleton?.AnchorId ?? string.Empty);
        var worldToAnchor = anchor is null ? Matrix4x4.identity : anchor.worldToLocalMatrix;
        var anchorInverse = anchor is null ? Quaternion.identity : Quaternion.Inverse(anchor.rotation);
        var (leftPositions, leftRotations) = HandBones(active.LeftWristJointDFS, worldToAnchor, anchorInverse);
        var (rightPositions, rightRotations) = HandBones(active.RightWristJointDFS, worldToAnchor, anchorInverse);

        Vector3[] leftRaw = [];
        Vector3[] rightRaw = [];
        if (SendRawHandData)
        {
            // The platform's own hands, even when an override drives the finger IK.
            var platformHands = HandsAdapterFactory.GetAdapter(CurrentPlatform);
            if (platformHands is not null)
            {
                leftRaw = MapPoints(platformHands.GetLeftJointInfos().GetPositions(), worldToAnchor);
                rightRaw = MapPoints(platformHands.GetRightJointInfos().GetPositions(), worldToAnchor);
            }
        }

        server.SkeletonProvider.SendHands(
            active.LastSkeleton?.Id ?? "null",
            (anchorInverse * active.GetHeadRotation()).ToCore(),
            (leftPositions.Length > 0 ? leftPositions[0] : Vector3.zero).ToCore(),
            (rightPositions.Length > 0 ? rightPositions[0] : Vector3.zero).ToCore(),
            leftRotations.ConvertToBytes(),
            rightRotations.ConvertToBytes(),
            leftPositions.ConvertToBytes(),
            rightPositions.ConvertToBytes(),
            leftRaw.ConvertToBytes(),
            rightRaw.ConvertToBytes(),
            server.DeviceId,
            IsAlive(_activeCharacterPrefab) ? _activeCharacterPrefab!.sceneObject.name : string.Empty);
    }

    // Element 0, the wrist, in anchor space; every other bone's rotation relative to its parent.
    private static (Vector3[] Positions, Quaternion[] Rotations) HandBones(Transform[]? bones, Matrix4x4 worldToAnchor, Quaternion anchorInverse)
    {
        if (bones is null)
        {
            return ([], []);
        }

        var positions = new Vector3[bones.Length];
        var rotations = new Quaternion[bones.Length];
        for (var i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            positions[i] = worldToAnchor.MultiplyPoint3x4(bone.position);
            rotations[i] = i == 0 ? anchorInverse * bone.rotation : bone.localRotation;
        }

        return (positions, rotations);
    }

    private static Vector3[] MapPoints(Vector3[] points, Matrix4x4 m)
    {
        for (var i = 0; i < points.Length; i++)
        {
            points[i] = m.MultiplyPoint3x4(points[i]);
        }

        return points;
    }

    private void SendControllerReport()
    {
        if (ServiceManager.Server is { } server)
        {
            server.SkeletonProvider.SendControllerInfo(GetControllerInfo());
        }
    }
}
