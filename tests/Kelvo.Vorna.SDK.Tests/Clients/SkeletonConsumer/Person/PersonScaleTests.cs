/*
 * Checks how a person fits its avatar to the size of the tracked body. Feed plays frames by
 * calling Update and then ApplyAutoScale, which either scales the hips and moves limb bones by
 * measured ratios (NonUniform) or nudges the hips towards one estimate at certain samples
 * (Uniform). Other tests drive JointSamples, the per-bone scaler, directly. Poses come from the
 * rig's current bones, so a test takes its pose before scaling starts; one taken later would
 * already contain the new size.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using JointSamples = Kelvo.Vorna.SDK.Person.NonUniformScale.JointSamples;
using ScaleMode = Kelvo.Vorna.SDK.Person.NonUniformScale.ScaleMode;

namespace Kelvo.Vorna.SDK.Tests.Persons;

public sealed class PersonScaleTests : EngineFixture
{
    private readonly SkeletonConsumer _consumer;
    private readonly SceneObject _model;

    // Built after the fixture's engine reset, which would otherwise wipe them.
    public PersonScaleTests()
    {
        _consumer = PersonRig.Consumer();
        _model = PersonRig.Model();
    }

    private Transform Hips => PersonRig.Bone(_model, HumanBodyBones.Hips);

    private SDK.Person NewPerson() => new("1", _model, Color.white, PersonRig.PoseOf(_model));

    /// <summary>
    /// Update must come first in each frame, because the scale is measured from the pose it was
    /// given. In Uniform mode a frame also counts as one sample, so the frame count decides whether
    /// the scale changes at all.
    /// </summary>
    private static void Feed(SDK.Person person, Vector3[] pose, AutoScaleMode mode, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            person.Update(pose);
            person.ApplyAutoScale(mode);
        }
    }

    [Fact]
    public void NonUniform_Defaults_SetTheHipsStraightToTheTorsoRatio()
    {
        var person = NewPerson();
        var initial = Hips.localScale;

        Feed(person, PersonRig.PoseOf(_model, scale: 1.1f), AutoScaleMode.NonUniform);

        Assert.True(person.IsAutoScaled);
        // One frame is enough: with default settings the ratio is applied in full, without
        // blending.
        PersonRig.Near(initial * 1.1f, Hips.localScale);
    }

    [Fact]
    public void NonUniform_LongerForearm_MovesTheHandOutByTheRatio()
    {
        var person = NewPerson();
        var hand = PersonRig.Bone(_model, HumanBodyBones.LeftHand);
        var handLocal = hand.localPosition;
        var pose = PersonRig.PoseOf(_model);
        var elbow = pose[Joints.LElbow];
        // Slides the wrist outwards along the forearm. The torso stays at the avatar's size, so
        // the hips keep their scale and the hand's offset alone must take up the 1.2.
        pose[Joints.LWrist] = elbow + ((pose[Joints.LWrist] - elbow) * 1.2f);

        Feed(person, pose, AutoScaleMode.NonUniform);

        PersonRig.Near(handLocal * 1.2f, hand.localPosition);
    }

    [Fact]
    public void NonUniform_TorsoOutOfBounds_KeepsHipsButScalesLimbsAgainstTheCurrentHips()
    {
        var person = NewPerson();
        var knee = PersonRig.Bone(_model, HumanBodyBones.RightLowerLeg);
        var kneeInitial = knee.localPosition;

        // Shoulders far above the hips: the torso is implausible, the right thigh is the unscaled avatar's own length.
        var pose = PersonRig.PoseOf(_model);
        // Only a shoulder moves, so the leg measurements stay plausible. The pose was read before
        // the hips grew, so its thigh still has the original length.
        pose[Joints.LShoulder] += new Vector3(0f, 2f, 0f);
        Feed(person, PersonRig.PoseOf(_model, scale: 1.1f), AutoScaleMode.NonUniform);
        var hipsScale = Hips.localScale;

        Feed(person, pose, AutoScaleMode.NonUniform);

        PersonRig.Near(hipsScale, Hips.localScale);
        // The hips already enlarge the leg by 1.1, so the knee offset shrinks to about 0.909 of
        // its start and the thigh matches the received length again.
        PersonRig.Near(kneeInitial / 1.1f, knee.localPosition);
    }

    [Fact]
    public void ApplyAutoScale_BodyJointAtOrigin_ScalesNothing()
    {
        var person = NewPerson();
        var pose = PersonRig.PoseOf(_model, scale: 1.1f);
        // One body joint at the exact origin is enough to make both modes skip the frame.
        pose[Joints.RKnee] = Vector3.zero;

        Feed(person, pose, AutoScaleMode.NonUniform);
        // Twelve frames go past the tenth and eleventh samples, where Uniform would otherwise have
        // changed the scale.
        Feed(person, pose, AutoScaleMode.Uniform, frames: 12);

        Assert.False(person.IsAutoScaled);
        Assert.Equal(Vector3.one, Hips.localScale);
    }

    [Fact]
    public void Uniform_ChangesAtTheTenthAndEleventhSampleThenStays()
    {
        var person = NewPerson();
        var pose = PersonRig.PoseOf(_model, scale: 1.1f);

        Feed(person, pose, AutoScaleMode.Uniform, frames: 9);
        PersonRig.Near(Vector3.one, Hips.localScale);

        Feed(person, pose, AutoScaleMode.Uniform);
        // Each change covers a quarter of the remaining gap: 1 + 0.1 * 0.25 = 1.025.
        var tenth = 1f + ((1.1f - 1f) * 0.25f);
        PersonRig.Near(Vector3.one * tenth, Hips.localScale);

        Feed(person, pose, AutoScaleMode.Uniform);
        // The second step starts from the first result: 1.025 + 0.075 * 0.25 = 1.04375. The five
        // samples that follow must not move it further.
        var eleventh = tenth + ((1.1f - tenth) * 0.25f);
        PersonRig.Near(Vector3.one * eleventh, Hips.localScale);

        Feed(person, pose, AutoScaleMode.Uniform, frames: 5);
        PersonRig.Near(Vector3.one * eleventh, Hips.localScale);
    }

    [Fact]
    public void Uniform_ImplausibleEstimate_IsLoggedAndDropped()
    {
        var person = NewPerson();

        Feed(person, PersonRig.PoseOf(_model, scale: 0.5f), AutoScaleMode.Uniform, frames: 10);

        Assert.Equal(Vector3.one, Hips.localScale);
        const string Text = "]. Message: Ignoring scale, calculated scale is not valid: ";
        var lines = Log.Infos().Where(l => l.Contains(Text, StringComparison.Ordinal)).ToArray();
        // One line per frame, so the estimate is judged at every sample and not just at the tenth,
        // where a scale would be applied.
        Assert.Equal(10, lines.Length);
        Assert.StartsWith("Person.ApplyUniformScale[", lines[0], StringComparison.Ordinal);
        // The value has to be the last thing on the line and use a decimal point, or parsing
        // fails.
        var value = float.Parse(lines[0][(lines[0].IndexOf(Text, StringComparison.Ordinal) + Text.Length)..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(0.5f, value, 4);
    }

    [Fact]
    public void Uniform_ModuloMinusOne_RecomputesAtEverySample()
    {
        // Lifts the wait for the tenth sample: the very first one already covers a quarter of the
        // gap and gives 1.025.
        _consumer.AutoScaleSamplesModulo = -1;
        var person = NewPerson();

        Feed(person, PersonRig.PoseOf(_model, scale: 1.1f), AutoScaleMode.Uniform);

        PersonRig.Near(Vector3.one * 1.025f, Hips.localScale);
    }

    [Fact]
    public void ResetScale_AfterNonUniform_RestoresHipsButKeepsLimbLengths()
    {
        var person = NewPerson();
        var hand = PersonRig.Bone(_model, HumanBodyBones.LeftHand);
        var handLocal = hand.localPosition;
        var pose = PersonRig.PoseOf(_model, scale: 1.1f);
        var elbow = pose[Joints.LElbow];
        // Makes the forearm 1.5 times longer on top of the overall 1.1, so the hips' scale alone
        // cannot account for it and the hand's offset has to change.
        pose[Joints.LWrist] = elbow + ((pose[Joints.LWrist] - elbow) * 1.5f);
        Feed(person, pose, AutoScaleMode.NonUniform);

        person.ResetScale();

        Assert.False(person.IsAutoScaled);
        PersonRig.Near(Vector3.one, Hips.localScale);
        // The reset undoes the hips only, so the hand's offset still differs from its starting
        // value.
        Assert.NotEqual(handLocal.x, hand.localPosition.x, 3);
    }

    [Fact]
    public void ScaledAvatar_RebuildsWithItsNewSegmentLengths()
    {
        var person = NewPerson();
        var pose = PersonRig.PoseOf(_model, scale: 1.1f);
        Feed(person, pose, AutoScaleMode.Uniform, frames: 10);

        // Feed scales after its last Update, so one more Update is needed to rebuild with the
        // enlarged segments. The rig is measured afterwards and includes the 1.025.
        person.Update(pose);

        var shoulder = PersonRig.Bone(_model, HumanBodyBones.RightUpperArm).position;
        var elbow = PersonRig.Bone(_model, HumanBodyBones.RightLowerArm).position;
        var p = person.Positions!;
        Assert.Equal(Vector3.Distance(shoulder, elbow), Vector3.Distance(p[Joints.RShoulder], p[Joints.RElbow]), 4);
    }

    [Fact]
    public void JointSamples_WithSmoothing_BlendsOnlyOnceAScaleWasApplied()
    {
        // Read by JointSamples although no person is involved. The first scale is taken whole
        // because there is nothing to blend with; the second lands halfway between 1.2 and 1.
        _consumer.NonUniformBodyAutoScaleSmoothFactor = 0.5f;
        var samples = new JointSamples(PersonRig.Bone(_model, HumanBodyBones.LeftLowerArm), ScaleMode.JointLength);

        samples.ApplyScale(1.2f);
        Assert.Equal(1.2f, samples.Scale, 5);

        samples.ApplyScale(1f);
        Assert.Equal(1.1f, samples.Scale, 5);
    }

    [Fact]
    public void JointSamples_ChildrenChanged_LogsMismatchAndMovesNothing()
    {
        var bone = PersonRig.Bone(_model, HumanBodyBones.LeftLowerArm);
        var samples = new JointSamples(bone, ScaleMode.JointLength);
        // The samples recorded the bone's children when they were built, so an extra child makes
        // that record stale. ApplyScale must then log the error and leave the bone's children
        // where they are.
        new SceneObject("extra").transform.SetParent(bone, worldPositionStays: false);
        var hand = bone.GetChild(0).localPosition;

        samples.ApplyScale(1.3f);

        Assert.Equal(hand, bone.GetChild(0).localPosition);
        var error = Assert.Single(Log.Errors());
        Assert.StartsWith("Person.ApplyScale[", error, StringComparison.Ordinal);
        Assert.EndsWith("]. Error: Children count mismatch.", error, StringComparison.Ordinal);
    }

    [Fact]
    public void JointSamples_LeafChild_StretchesAlongTheBonesAxis()
    {
        // The only child here is the fingertip, which has no children of its own. It is stretched
        // through its localScale along the bone's axis, whereas a hand further up the chain is
        // moved.
        var distal = PersonRig.Bone(_model, HumanBodyBones.LeftIndexDistal);
        var samples = new JointSamples(distal, ScaleMode.JointLength);

        samples.ApplyScale(2f);

        Assert.Equal(SDK.Person.NonUniformScale.Axis.X, samples.ChildDirectionAxis);
        Assert.Equal(new Vector3(2f, 1f, 1f), distal.GetChild(0).localScale);
    }

    [Fact]
    public void AutoScaleOverride_OnTheTemplate_BecomesThePersonsOverride()
    {
        // Has to be on the model before the person is built for the constructor to pick it up.
        _model.AddComponent<AutoScaleOverride>().AutoScaleMode = AutoScaleMode.Uniform;

        var person = NewPerson();

        Assert.Equal(AutoScaleMode.Uniform, person.AutoScaleModeOverride);
    }
}
