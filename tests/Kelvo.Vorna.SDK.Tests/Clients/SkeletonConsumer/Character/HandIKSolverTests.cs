/*
 * Checks the solver that turns the rig's hand bones toward tracked joint positions. The tests read
 * the rig's own joint positions as a starting pose, alter some of them, solve, and inspect the
 * live transforms. The left hand is passed as null in most calls, so the right hand carries the
 * checks. Tracked positions are copied before solving, because the transforms themselves move.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vorna.SDK.Tests.Character;

public sealed class HandIKSolverTests : IDisposable
{
    private readonly ManualEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The frame lets the solver start up before a test uses it.
    /// </summary>
    private (HandIKSolver Solver, Transform[] Right) Solver()
    {
        var character = KelvoCharacterTemplates.Build();
        var solver = character.sceneObject.AddComponent<HandIKSolver>();
        _engine.Frame();
        return (solver, AnimatorHandsExtensions.GetQuestRightFingerJoints(character.Animator!));
    }

    private static Vector3[] Positions(Transform[] joints) => joints.Select(j => j.position).ToArray();

    [Fact]
    public void Solve_BentIndexFinger_BendsRigFingerTowardTargets()
    {
        var (solver, right) = Solver();
        var tracked = Positions(right);
        var index = (int)HandJointType.IndexProximal;

        // Curl the index finger down (-y) from its base.
        var basePoint = tracked[index];
        tracked[index + 1] = basePoint + new Vector3(0.03f, -0.025f, 0f);
        tracked[index + 2] = tracked[index + 1] + new Vector3(0f, -0.025f, 0f);
        tracked[index + 3] = tracked[index + 2] + new Vector3(-0.01f, -0.015f, 0f);
        var middleBefore = right[(int)HandJointType.MiddleIntermediate].rotation;

        solver.Solve(null, tracked, copyWristPosition: false);

        // Directions are compared, not positions: the tracked segments have lengths of their own
        // (the first is about 0.039), while the rig's bones keep theirs.
        for (var j = index; j < index + 3; j++)
        {
            var rigDirection = (right[j + 1].position - right[j].position).normalized;
            CharacterPoses.AssertNear((tracked[j + 1] - tracked[j]).normalized, rigDirection, 1e-3f);
        }

        CharacterPoses.AssertNear(middleBefore, right[(int)HandJointType.MiddleIntermediate].rotation);
    }

    [Fact]
    public void Solve_HandWithoutData_KeepsWristRotationOfLastSolve()
    {
        var (solver, right) = Solver();
        var wrist = right[0];
        var rest = wrist.localRotation;

        solver.Solve(null, [], copyWristPosition: false);
        CharacterPoses.AssertNear(rest, wrist.localRotation);

        var turn = Quaternion.Euler(0f, 0f, 30f);
        // Turns the whole hand 30 degrees about the wrist; the wrist point itself stays put, as
        // its offset is zero.
        var tracked = Positions(right).Select(p => wrist.position + turn * (p - wrist.position)).ToArray();
        solver.Solve(null, tracked, copyWristPosition: false);
        var solved = wrist.localRotation;
        // Puts the wrist back to rest, so the next solve can only reach the earlier rotation by
        // remembering it.
        solver.ResetToRestPose();
        CharacterPoses.AssertNear(rest, wrist.localRotation);

        solver.Solve(null, null, copyWristPosition: false);

        CharacterPoses.AssertNear(solved, wrist.localRotation);
        // Dividing out the wrist's rest rotation in world space leaves the turn alone, which
        // should be the 30 degrees put in.
        CharacterPoses.AssertNear(turn * Quaternion.identity, wrist.rotation * Quaternion.Inverse(wrist.parent!.rotation * rest), 0.2f);
    }

    [Fact]
    public void Solve_ShortHandArray_WarnsAndTreatsAsNoData()
    {
        var (solver, right) = Solver();
        var rest = Positions(right);
        var finger = right[(int)HandJointType.IndexIntermediate].rotation;
        using var log = EngineLog.Capture();

        // Both arrays are too short, the right one by a single joint, and each gives one warning.
        // Their zero positions must not be used, or the fingers would turn toward the origin.
        solver.Solve(new Vector3[5], new Vector3[22], copyWristPosition: false);

        Assert.Equal(2, log.Warnings().Length);
        Assert.Same(right[0], solver.GetRightJoint(HandJointType.Wrist));
        CharacterPoses.AssertNear(finger, right[(int)HandJointType.IndexIntermediate].rotation);
        CharacterPoses.AssertNear(rest[(int)HandJointType.IndexTip], right[(int)HandJointType.IndexTip].position, 1e-5f);
    }

    [Fact]
    public void LookAt_ParallelTrackedBone_LeavesRestRotation()
    {
        var (_, right) = Solver();
        var bone = right[(int)HandJointType.IndexIntermediate];
        var rest = bone.localRotation;
        var direction = bone.GetChild(0).position - bone.position;

        HandIKSolver.LookAt(Vector3.zero, direction, bone, rest);
        CharacterPoses.AssertNear(rest, bone.localRotation, 0.01f);

        // The opposite direction has no unique turning axis, since the cross product is zero just
        // as for equal directions. The bone therefore keeps its rest rotation instead of flipping.
        HandIKSolver.LookAt(Vector3.zero, -direction, bone, rest);
        CharacterPoses.AssertNear(rest, bone.localRotation, 0.01f);
    }

    [Fact]
    public void AutoScale_Modes()
    {
        var (solver, right) = Solver();
        var consumer = new SceneObject("consumer").AddComponent<SkeletonConsumer>();
        var tracked = Positions(right);
        var scale = right[0].localScale;

        consumer.HandAutoScaleMode = HandAutoScaleMode.Default;
        solver.Solve(null, tracked, copyWristPosition: false);
        // Solved twice to show that the scale is worked out afresh and does not build up from call
        // to call.
        solver.Solve(null, tracked, copyWristPosition: false);
        CharacterPoses.AssertNear(scale, right[0].localScale, 1e-4f);

        consumer.HandAutoScaleMode = HandAutoScaleMode.NonUniform;
        // Doubles the distance of each joint from the wrist, so the hand should come out at twice
        // its scale. ToArray fixes these values before tracked is altered below.
        var wider = tracked.Select(p => tracked[0] + 2f * (p - tracked[0])).ToArray();
        solver.Solve(null, wider, copyWristPosition: false);
        CharacterPoses.AssertNear(2f * scale, right[0].localScale, 1e-3f);

        // With the index and little finger bases on one point, the measured width is zero and no
        // ratio can be formed. The solver warns and keeps the scale of 2 from the last solve.
        tracked[(int)HandJointType.LittleProximal] = tracked[(int)HandJointType.IndexProximal];
        using var log = EngineLog.Capture();
        solver.Solve(null, tracked, copyWristPosition: false);
        Assert.Equal(["Failed in HandIKSolver.AutoScale. Error: Source distance is zero."], log.Warnings());
        CharacterPoses.AssertNear(2f * scale, right[0].localScale, 1e-3f);

        consumer.HandAutoScaleMode = HandAutoScaleMode.Disabled;
        // The input is still twice as wide, so the return to the first scale comes from the mode
        // and not from the data.
        solver.Solve(null, wider, copyWristPosition: false);
        CharacterPoses.AssertNear(scale, right[0].localScale, 1e-6f);
    }
}
