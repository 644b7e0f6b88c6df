/*
 * Checks what a Person displays on its avatar: the skeleton gizmo, made of LineRenderers, and the
 * id label. The tests change settings on the consumer, pass a pose to Update, call DrawGizmo and
 * read the lines back from the scene under the model. The order matters, because DrawGizmo draws
 * the pose of the latest Update with the settings of that moment. Each test gets its own consumer
 * and model from the constructor.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Components;
using Kelvo.Vorna.SDK.Exporters;

namespace Kelvo.Vorna.SDK.Tests.Persons;

public sealed class PersonDisplayTests : EngineFixture
{
    // 68 joined entries, 2 x 20 hand lines and 8 head lines with hands; without, the 28 body entries and the head.
    private const int LinesWithHands = 68 + 40 + 8;
    private const int LinesWithoutHands = 28 + 8;

    /// <summary>
    /// NewPerson does not pass the consumer on, yet settings changed here decide what DrawGizmo
    /// draws.
    /// </summary>
    private readonly SkeletonConsumer _consumer;
    private readonly SceneObject _model;

    // Built after the fixture's engine reset, which would otherwise wipe them.
    public PersonDisplayTests()
    {
        _consumer = PersonRig.Consumer();
        _model = PersonRig.Model();
    }

    private SDK.Person NewPerson() => new("1", _model, Color.white, PersonRig.PoseOf(_model));

    /// <summary>
    /// Gives an empty array while the gizmo parent does not exist, and includes inactive lines.
    /// Tests index into the result, so they depend on its order: body and hand lines first, the 8
    /// head lines last.
    /// </summary>
    private LineRenderer[] Lines() =>
        _model.transform.Find("_skeletonGizmoParent")?.sceneObject.GetComponentsInChildren<LineRenderer>(includeInactive: true) ?? [];

    [Fact]
    public void DrawGizmo_Off_DrawsNothing()
    {
        var person = NewPerson();
        person.Update(PersonRig.PoseOf(_model));

        person.DrawGizmo(Color.red);

        Assert.Empty(Lines());
    }

    [Theory]
    [InlineData(true, LinesWithHands)]
    [InlineData(false, LinesWithoutHands)]
    public void DrawGizmo_On_DrawsOneLinePerSegment(bool hands, int expected)
    {
        _consumer.ShowSkeletonGizmo = true;
        // The lines must take this red and not the white passed to DrawGizmo, and the alpha of 0.2
        // must come out as 1.
        _consumer.SkeletonGizmoColor = new Color(1f, 0f, 0f, 0.2f);
        _consumer.SkeletonGizmoWidth = 0.03f;
        var person = NewPerson();
        person.Update(PersonRig.PoseOf(_model, hands));

        person.DrawGizmo(Color.white);

        var lines = Lines();
        Assert.Equal(expected, lines.Length);
        Assert.All(lines, l =>
        {
            Assert.Equal("skeleton_line", l.name);
            Assert.Equal(new Color(1f, 0f, 0f, 1f), l.startColor);
            Assert.Equal(0.03f, l.startWidth);
        });
        var parent = _model.transform.Find("_skeletonGizmoParent")!;
        Assert.Same(_model.transform, parent.parent);
        PersonRig.Near(Vector3.zero, parent.position);
    }

    [Fact]
    public void DrawGizmo_FewerLinesThanBefore_ReusesThePoolAndLeavesSurplusLinesAsTheyWere()
    {
        _consumer.ShowSkeletonGizmo = true;
        var person = NewPerson();
        person.Update(PersonRig.PoseOf(_model));
        person.DrawGizmo(Color.white);
        var first = Lines();
        // The last of 116 lines is beyond the 36 that a pose without hands needs, so the second
        // draw must not touch it. The scale of 1.2 changes the pose, so a rewritten line would
        // show up.
        var surplus = first[^1].GetPosition(0);

        person.Update(PersonRig.PoseOf(_model, hands: false, scale: 1.2f));
        person.DrawGizmo(Color.white);

        var second = Lines();
        Assert.Equal(first, second);
        Assert.Equal(surplus, second[^1].GetPosition(0));
    }

    [Fact]
    public void DrawGizmo_SmoothSetting_SwitchesBodyLinesButNotHeadLines()
    {
        _consumer.ShowSkeletonGizmo = true;
        var person = NewPerson();
        // The person was built with the unscaled pose, so this larger one lets smoothed and raw
        // positions differ.
        person.Update(PersonRig.PoseOf(_model, scale: 1.2f));
        var p = person.Positions!;
        var r = person.RawPositions;

        person.DrawGizmo(Color.white);
        var raw = Lines();
        PersonRig.Near(r[Joints.MidHip], raw[0].GetPosition(0));
        // Index 113 is the sixth of the 8 head lines, which start at 108. Its end is the raw nose
        // position, with smoothing off and on alike.
        var head = raw[LinesWithHands - 3].GetPosition(1);

        _consumer.ShowSkeletonSmoothGizmo = true;
        person.DrawGizmo(Color.white);
        var smooth = Lines();
        PersonRig.Near(p[Joints.MidHip], smooth[0].GetPosition(0));
        PersonRig.Near(head, smooth[LinesWithHands - 3].GetPosition(1));
        PersonRig.Near(r[Joints.Nose], head);
    }

    [Fact]
    public void DrawGizmo_SwitchedOffThenOn_EmptiesThePoolAndBuildsNewLines()
    {
        _consumer.ShowSkeletonGizmo = true;
        var person = NewPerson();
        person.Update(PersonRig.PoseOf(_model));
        person.DrawGizmo(Color.white);
        var first = Lines();

        _consumer.ShowSkeletonGizmo = false;
        person.DrawGizmo(Color.white);
        // The old lines count as destroyed only after a frame has run. Were they still there, the
        // last check would find 232 lines instead of 116.
        Engine.Frame();
        Assert.All(first, l => Assert.True(l.IsDestroyed));

        _consumer.ShowSkeletonGizmo = true;
        person.DrawGizmo(Color.white);
        Assert.Equal(LinesWithHands, Lines().Length);
    }

    [Fact]
    public void IdLabel_IsBuiltUnderTheAvatarAndFollowsTheHead()
    {
        // The constructor alone builds the label; no Update or DrawGizmo is needed before it can
        // be found.
        var person = NewPerson();
        var root = _model.transform.Find("PersonId")!;
        var text = root.Find("LabelCanvas")!.Find("PersonIdLabel")!.sceneObject.GetComponent<Text>()!;

        Assert.NotNull(root.sceneObject.GetComponent<DontExportTag>());
        Assert.NotNull(root.sceneObject.GetComponent<FaceCamera>());
        Assert.Same(person.HeadJoint, root.sceneObject.GetComponent<ConstrainPosition>()!.Source);
        Assert.Equal("1", text.text);
        Assert.Equal(32, text.fontSize);
        Assert.Equal(TextAnchor.MiddleCenter, text.alignment);
        Assert.Equal(RenderMode.WorldSpace, root.Find("LabelCanvas")!.sceneObject.GetComponent<Canvas>()!.renderMode);

        _consumer.ShowPersonId = true;
        person.LateUpdate();
        // The head moves after LateUpdate, so the label can reach the new position only during the
        // following frame, through the ConstrainPosition whose source is the head joint.
        person.HeadJoint.position += new Vector3(0.5f, 0f, 0f);
        Engine.Frame();

        PersonRig.Near(person.HeadJoint.position, root.position);
    }

    [Fact]
    public void IdLabel_TwoPersons_HaveIndependentLabels()
    {
        var other = PersonRig.Model("Skeleton Id: 2");
        // The returned person is not needed, only the label its constructor adds under the first
        // model. Both labels have the same name, so each is looked up under its own avatar.
        NewPerson();
        var second = new SDK.Person("2", other, Color.white, PersonRig.PoseOf(other));

        var a = _model.transform.Find("PersonId")!;
        var b = other.transform.Find("PersonId")!;

        Assert.NotSame(a, b);
        Assert.Same(second.HeadJoint, b.sceneObject.GetComponent<ConstrainPosition>()!.Source);
        Assert.Equal("2", b.Find("LabelCanvas")!.Find("PersonIdLabel")!.sceneObject.GetComponent<Text>()!.text);
    }
}
