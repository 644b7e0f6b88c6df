/*
 * Tests the small components that sit on a character's bones and props: angle limits, a rolling
 * ball, capsule fitting, the sharing of a head turn with the neck, and a bone that follows a
 * target. Each test builds its own scene objects, adds the component, sets its fields, then drives
 * it by a frame of the manual engine or by calling its update method directly. Results are read
 * back from the transforms and colliders. Where a component measures change from an earlier state,
 * the test runs a frame or step first to set that baseline, so the order of calls matters.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vorna.SDK.Tests.Character;

public sealed class RigComponentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own engine,
    /// disposed when the test ends.
    /// </summary>
    private readonly ManualEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The allowed range runs from 350 through 0 to 10, so a plain clamp between the two numbers
    /// would fail. 30 is past the upper end and goes to 10, 340 is short of the lower end and goes
    /// to 350, and 5 is inside and stays.
    /// </summary>
    [Theory]
    [InlineData(30f, 10f)]
    [InlineData(340f, -10f)]
    [InlineData(5f, 5f)]
    public void LimitRotations_WrappedLimits_ClampLocalZ(float z, float expected)
    {
        var limits = new SceneObject("bone").AddComponent<LimitRotations>();
        limits.MinEulerAngles = new Vector3(0f, 0f, 350f);
        limits.MaxEulerAngles = new Vector3(0f, 0f, 10f);
        limits.LimitZ = true;
        limits.transform.localEulerAngles = new Vector3(0f, 0f, z);

        limits.ApplyLimits();

        // The angle is read back in the range 0 to 360, so an expected -10 has to be wrapped to
        // 350 before comparing.
        Assert.Equal(Mathf.Repeat(expected, 360f), limits.transform.localEulerAngles.z, 2);
    }

    /// <summary>
    /// With the axis flags left at their defaults, applying the limits must give back the same
    /// orientation. Rotations are compared, not Euler angles, because one rotation can read back as
    /// different angles.
    /// </summary>
    [Fact]
    public void LimitRotations_NoAxisFlag_WritesSameAngles()
    {
        var limits = new SceneObject("bone").AddComponent<LimitRotations>();
        limits.transform.localEulerAngles = new Vector3(20f, 200f, 300f);
        var before = limits.transform.localRotation;

        limits.ApplyLimits();

        CharacterPoses.AssertNear(before, limits.transform.localRotation, 0.01f);
    }

    /// <summary>
    /// A ball that rolls without slipping turns by distance over radius. The radius is left at its
    /// default here, and half a turn from a move of 0.22 * pi fits a radius of 0.22.
    /// </summary>
    [Fact]
    public void RotateByMovement_FullSmoothing_TurnsByRolledAngle()
    {
        var ball = new SceneObject("ball").AddComponent<RotateByMovement>();
        ball.SmoothRotation = 1f;
        ball.transform.position = new Vector3(1f, 0f, 0f);
        // This frame takes in the start position, so the next move is measured from there and the
        // jump away from the origin adds no turn.
        _engine.Frame();

        ball.transform.position += new Vector3(0f, 0f, 0.22f * Mathf.PI);
        _engine.Frame();

        // Rolling forward (+z): about cross(forward, up), by -180 degrees.
        var expected = Quaternion.AngleAxis(-180f, Vector3.Cross(Vector3.forward, Vector3.up).normalized);
        CharacterPoses.AssertNear(expected, ball.transform.rotation, 0.05f);
    }

    [Fact]
    public void RotateByMovement_HalfSmoothing_ApproachesRolledAngle()
    {
        var ball = new SceneObject("ball").AddComponent<RotateByMovement>();
        ball.SmoothRotation = 0.5f;
        ball.transform.position = new Vector3(1f, 0f, 0f);
        _engine.Frame();
        var turns = new List<float>();
        foreach (var _ in Enumerable.Range(0, 3))
        {
            var before = ball.transform.rotation;
            ball.transform.position += new Vector3(0f, 0f, 0.22f * Mathf.PI);
            _engine.Frame();
            turns.Add(Quaternion.Angle(before, ball.transform.rotation));
        }

        // The full roll is 180 degrees per frame. At a smoothing of 0.5 each turn goes half way
        // from the one before to 180: 0 to 90, 90 to 135, 135 to 157.5.
        Assert.Equal([90f, 135f, 157.5f], turns.Select(t => MathF.Round(t, 1)));
    }

    /// <summary>
    /// The world radius is 0.5 times the scale of 2, so 1, and a move of pi gives half a turn.
    /// Using the unscaled 0.5 would give a whole turn, which would read as 0 degrees.
    /// </summary>
    [Fact]
    public void RotateByMovement_SphereCollider_RollsWithItsWorldRadius()
    {
        var ball = new SceneObject("ball").AddComponent<RotateByMovement>();
        ball.sceneObject.AddComponent<SphereCollider>().radius = 0.5f;
        ball.transform.localScale = new Vector3(2f, 2f, 2f);
        ball.SmoothRotation = 1f;
        ball.transform.position = new Vector3(1f, 0f, 0f);
        _engine.Frame();

        ball.transform.position += new Vector3(0f, 0f, Mathf.PI);
        _engine.Frame();

        Assert.Equal(180f, Quaternion.Angle(Quaternion.identity, ball.transform.rotation), 1);
    }

    [Fact]
    public void RotateByMovement_ZeroRadius_NeverTurnsOrBreaks()
    {
        var ball = new SceneObject("ball").AddComponent<RotateByMovement>();
        ball.Radius = 0f;
        ball.SmoothRotation = 1f;
        ball.transform.position = new Vector3(1f, 0f, 0f);
        _engine.Frame();
        // Distance over a zero radius has no finite value, so this step must leave the rotation
        // alone. A NaN written here would carry into the later rotation and fail the last check.
        ball.transform.position += Vector3.forward;
        _engine.Frame();
        // With a usable radius, 0.5 * pi over 0.5 is half a turn. The total is just that, so the
        // step made at radius zero is not caught up on later.
        ball.Radius = 0.5f;
        ball.transform.position += new Vector3(0f, 0f, 0.5f * Mathf.PI);
        _engine.Frame();

        Assert.Equal(180f, Quaternion.Angle(Quaternion.identity, ball.transform.rotation), 1);
    }

    /// <summary>
    /// The capsule lies along the local axis with the largest absolute child offset, 0 for x and 1
    /// for y; in the second row x and y tie at 0.3 and y wins. Its centre is half the child's
    /// distance along that axis, with the sign of the offset: (0, -0.4, 0.1) is 0.4123 long, so y
    /// is -0.2062.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.4f, 0.1f, 1, 0f, -0.2062f, 0f)]
    [InlineData(0.3f, -0.3f, 0.1f, 1, 0f, -0.2179f, 0f)]
    [InlineData(0.5f, 0.1f, 0f, 0, 0.2550f, 0f, 0f)]
    public void CreateCapsuleColliders_CoverBoneToFirstChild(float x, float y, float z, int direction, float cx, float cy, float cz)
    {
        var bone = new SceneObject("bone").transform;
        var child = new SceneObject("child").transform;
        child.SetParent(bone, worldPositionStays: false);
        child.localPosition = new Vector3(x, y, z);
        var renderer = new SceneObject("mesh").AddComponent<SkinnedMeshRenderer>();
        renderer.bones = [bone, child];
        var creator = renderer.sceneObject.AddComponent<CreateCapsuleColliders>();

        _engine.Frame();
        // A frame has already run by now, and the bone must still end up with one capsule, not
        // two.
        creator.CreateColliders();

        var capsule = Assert.Single(bone.sceneObject.GetComponents<CapsuleCollider>());
        var height = new Vector3(x, y, z).magnitude;
        Assert.Equal(direction, capsule.direction);
        Assert.Equal(height, capsule.height, 4);
        Assert.Equal(0.2f * height, capsule.radius, 4);
        CharacterPoses.AssertNear(new Vector3(cx, cy, cz), capsule.center, 1e-3f);
        // The child has no child of its own to reach towards, so it gets no capsule.
        Assert.Null(child.GetComponent<CapsuleCollider>());
    }

    [Fact]
    public void NeckToHeadRotationSmooth_RatioOne_NeckTakesWholeTurn()
    {
        var neck = new SceneObject("neck").transform;
        var head = new SceneObject("head").transform;
        head.SetParent(neck, worldPositionStays: false);
        var smooth = neck.sceneObject.AddComponent<NeckToHeadRotationSmooth>();
        // The frame runs while both bones are unrotated. The head turns after it, so the whole 40
        // degrees is left for UpdateRotations to hand out.
        _engine.Frame();
        smooth.Ratio = 1f;
        var turn = Quaternion.Euler(0f, 40f, 0f);
        head.localRotation = turn;

        smooth.UpdateRotations();

        CharacterPoses.AssertNear(Quaternion.identity, head.localRotation);
        CharacterPoses.AssertNear(turn, neck.localRotation);
    }

    /// <summary>
    /// Ratio keeps its default here. The 40 degree turn splits into 20 on the neck and 20 on the
    /// head, and as both are about y they still add up to 40 for the head in the world.
    /// </summary>
    [Fact]
    public void NeckToHeadRotationSmooth_HalfRatio_SharesTurn()
    {
        var neck = new SceneObject("neck").transform;
        var head = new SceneObject("head").transform;
        head.SetParent(neck, worldPositionStays: false);
        var smooth = neck.sceneObject.AddComponent<NeckToHeadRotationSmooth>();
        _engine.Frame();
        head.localRotation = Quaternion.Euler(0f, 40f, 0f);

        smooth.UpdateRotations();

        CharacterPoses.AssertNear(Quaternion.Euler(0f, 20f, 0f), head.localRotation, 0.5f);
        CharacterPoses.AssertNear(Quaternion.Euler(0f, 20f, 0f), neck.localRotation, 0.5f);
    }

    [Fact]
    public void SingleChainIK_KeepsInitialOffsetToMovingTarget()
    {
        var bone = new SceneObject("bone").transform;
        bone.localRotation = Quaternion.Euler(0f, 0f, 10f);
        var target = new SceneObject("target").transform;
        target.position = new Vector3(0f, 0f, 1f);
        var ik = bone.sceneObject.AddComponent<SingleChainIK>();
        // Without a target, a step must leave the bone as it is.
        ik.Step();
        Assert.True(bone.localRotation == Quaternion.Euler(0f, 0f, 10f));

        ik.Target = target;
        using var log = EngineLog.Capture();
        // The first step with a target sets the baseline that later steps are measured against, so
        // the target must already be at its starting place.
        ik.Step();
        Assert.Equal(["Initializing"], log.Infos());
        target.position = new Vector3(1f, 0f, 0f);
        ik.Step();

        // The target swung 90 degrees about y; so does the bone, over its initial rotation.
        CharacterPoses.AssertNear(Quaternion.Euler(0f, 90f, 0f) * Quaternion.Euler(0f, 0f, 10f), bone.localRotation);
    }

    [Fact]
    public void AutoScaleOverride_DefaultsToNonUniform()
    {
        Assert.Equal(AutoScaleMode.NonUniform, new SceneObject("t").AddComponent<AutoScaleOverride>().AutoScaleMode);
    }
}
