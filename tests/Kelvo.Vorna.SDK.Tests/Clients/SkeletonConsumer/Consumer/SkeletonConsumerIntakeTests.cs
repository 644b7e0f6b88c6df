/*
 * Tests the consumer's path from a received skeleton to a tracked person: refusal, birth, hiding,
 * removal, change of template, anchors, position fixes, events and lookups. Most tests start a
 * consumer through ConsumerScene, feed skeletons and run engine frames in a chosen order. That
 * order matters, because births are counted within a frame while hiding and removal depend on the
 * time that frames add. Many tests set MinSkeletonUpdateBeforeBirth to 1 so that one skeleton is
 * enough. Messages are checked in two places, the engine log and the records of the test
 * dispatcher.
 */
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Consumer;

public class SkeletonConsumerIntakeTests : EngineFixture
{
    /// <summary>
    /// Created before each test body, so it is in place to record the warnings and errors that the
    /// consumer reports during the test.
    /// </summary>
    private readonly TestDispatcher _dispatcher = new();

    /// <summary>
    /// No frame is run, so these are the values a consumer has before it starts, and Instance is
    /// already set by then. The odd fractions are 1/60, 2/3 and 7/6 as floats.
    /// </summary>
    [Fact]
    public void NewConsumer_HoldsTheDefaults()
    {
        var c = ConsumerScene.Create();

        Assert.Equal(5, c.MinSkeletonUpdateBeforeBirth);
        Assert.Equal(0.016666668f, c.HidePersonMaxSeconds);
        Assert.Equal(1f, c.InactivePersonMaxSeconds);
        Assert.Equal(0.3f, c.MaxCameraDistanceThreshold);
        Assert.Equal(AutoScaleMode.NonUniform, c.AutoScaleMode);
        Assert.Equal(0.6666667f, c.MinAutoScale);
        Assert.Equal(1.1666666f, c.MaxAutoScale);
        Assert.True(c.DefaultToTheOneAnchor && c.UpdateSkeleton && c.DestroyInactivePersons && c.SendRawHandData && c.ShowControllers);
        Assert.False(c.SendActivePersonHands || c.IgnoreUntitledSkeletonds || c.ShowSkeletonGizmo);
        Assert.Equal(new Color(0.5f, 0.6f, 1f, 1f), c.JointColor);
        Assert.Equal(HandAutoScaleMode.Disabled, c.HandAutoScaleMode);
        Assert.Same(c, Vorna.SDK.SkeletonConsumer.Instance);
        // The comparison is by sequence, so a change of order fails as well as a change of
        // content.
        Assert.Equal([5, 6, 7, 12, 13, 14, 2, 3, 4, 9, 10, 11], Vorna.SDK.SkeletonConsumer.NoneZeroJointsForAutoScale);
    }

    [Fact]
    public void NoTemplates_DisablesItselfAndIgnoresSkeletons()
    {
        var consumer = ConsumerScene.Started(Engine);
        // One skeleton would now be enough for a birth, so the empty list shows that the disabled
        // consumer ignored it.
        consumer.MinSkeletonUpdateBeforeBirth = 1;

        consumer.Feed(ConsumerScene.Skeleton("a"));

        Assert.False(consumer.enabled);
        Assert.True(Log.Contains(LogLevel.Info, "SkeletonConsumer cannot start. No character prefabs were set!"));
        Assert.Empty(consumer.Persons);
    }

    /// <summary>
    /// Neither a frame without skeletons nor a skeleton without a frame writes the line. The second
    /// round of feed and frame is there to show that it is not repeated.
    /// </summary>
    [Fact]
    public void Consuming_SaidOnce_AFrameAfterTheFirstSkeleton()
    {
        const string line = "SkeletonConsumer is consuming skeletons.";
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        Engine.Frame();
        Assert.False(Log.Contains(LogLevel.Info, line));

        consumer.Feed(ConsumerScene.Skeleton("a"));
        Assert.False(Log.Contains(LogLevel.Info, line));
        Engine.Frame();
        consumer.Feed(ConsumerScene.Skeleton("a"));
        Engine.Frame();

        Assert.Single(Log.Lines, l => l.Message == line);
    }

    /// <summary>
    /// The default of five has to be reached within one frame. Ten skeletons spread over ten frames
    /// do not add up, while four in one frame are still one short and the fifth creates the person.
    /// </summary>
    [Fact]
    public void Birth_FifthSkeletonInOneFrame_OnePerFrameNever()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        var steady = ConsumerScene.Skeleton("steady");
        for (var i = 0; i < 10; i++)
        {
            consumer.Feed(steady);
            Engine.Frame();
        }

        Assert.Empty(consumer.Persons);

        var burst = ConsumerScene.Skeleton("burst");
        consumer.Feed(burst, 4);
        Assert.Empty(consumer.Persons);
        consumer.Feed(burst);

        var person = consumer.Person("burst");
        Assert.Equal("Skeleton Id: burst", person.Model.name);
        // The person holds the very skeleton that was fed, not a copy.
        Assert.Same(burst, person.LastSkeleton);
        Assert.Equal(Vector3.one, person.Model.transform.localScale);
    }

    [Fact]
    public void Birth_MinOne_FirstSkeletonCreates()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.MinSkeletonUpdateBeforeBirth = 1;

        consumer.Feed(ConsumerScene.Skeleton("a"));

        Assert.Single(consumer.Persons);
    }

    /// <summary>
    /// Ids are fed in order, so p0 to p2 take the three places in the first frame. The other 47 ids
    /// are refused in each of five frames, 235 times in all, and still leave one warning.
    /// </summary>
    [Fact]
    public void MaxPersons_ACrowdBeyondTheCap_IsIgnoredWithOneLine_UntilSomeoneLeaves()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        Assert.Equal(Vorna.SDK.SkeletonConsumer.DefaultMaxPersons, consumer.MaxPersons);
        Assert.Throws<ArgumentOutOfRangeException>(() => consumer.MaxPersons = 0);
        consumer.MinSkeletonUpdateBeforeBirth = 1;
        consumer.MaxPersons = 3;

        for (var frame = 0; frame < 5; frame++)
        {
            for (var id = 0; id < 50; id++)
            {
                consumer.Feed(ConsumerScene.Skeleton("p" + id, offset: new Vector3(id, 0, 0)));
            }

            Engine.Frame();
        }

        // The ids are sorted first, so the test does not depend on the order of Persons.
        Assert.Equal(["p0", "p1", "p2"], consumer.Persons.Select(p => p.Id).Order());
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Warning && l.Message == "SkeletonConsumer tracks at most 3 people; skeletons of further ids are ignored.");

        // The ones in the table go on being fed and go on moving while the crowd still knocks, and a place that
        // frees up is taken by the next id.
        var p0 = consumer.Person("p0");
        var head = p0.HeadJoint.position;
        // The skeleton is raised by 1, and the head must follow to within 0.1.
        consumer.Feed(ConsumerScene.Skeleton("p0", offset: new Vector3(0, 1, 0)));
        // All three places are still taken, so p40 is refused and must not show up in the final
        // list.
        consumer.Feed(ConsumerScene.Skeleton("p40"));
        Engine.Frame();
        Assert.Same(consumer.Person("p0"), p0);
        Assert.InRange(p0.HeadJoint.position.y - head.y, 0.9f, 1.1f);
        // The reset frees p1's place at once, so the next new id gets in without a frame between.
        consumer.ResetCharacter("p1");
        consumer.Feed(ConsumerScene.Skeleton("p9"));
        Assert.Equal(["p0", "p2", "p9"], consumer.Persons.Select(p => p.Id).Order());
    }

    [Fact]
    public void Lifecycle_HiddenAfterQuietFrame_RemovedAfterASecond_ThenCountsAfresh()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        var skeleton = ConsumerScene.Skeleton("a");
        consumer.Feed(skeleton, 5);
        var person = consumer.Person("a");
        // 0.005 seconds is under the hide limit of about 0.0167, so the avatar stays visible.
        Engine.Frame(0.005);
        Assert.True(person.Model.activeSelf);

        // The quiet time is now 0.025 seconds, past the hide limit but well short of the one
        // second for removal.
        Engine.Frame(0.02);
        Assert.False(person.Model.activeSelf);
        // A new skeleton shows the avatar again straight away, without waiting for a frame.
        consumer.Feed(skeleton);
        Assert.True(person.Model.activeSelf);

        Engine.Frame(1.1);
        Assert.Empty(consumer.Persons);
        Assert.True(person.Model.IsDestroyed);

        // The skeleton count does not outlive the person: four are again too few, and the fifth
        // builds a new person instead of bringing back the old one.
        consumer.Feed(skeleton, 4);
        Assert.Empty(consumer.Persons);
        consumer.Feed(skeleton);
        Assert.NotSame(person, consumer.Person("a"));
    }

    [Fact]
    public void Lifecycle_DestroyOff_PersonOnlyHidden()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.DestroyInactivePersons = false;
        consumer.Feed(ConsumerScene.Skeleton("a"), 5);

        // Two seconds is past both limits, so only the switch keeps the person in the list.
        Engine.Frame(2);

        Assert.False(consumer.Person("a").Model.activeSelf);
    }

    /// <summary>
    /// An id that reads as a whole number, with or without a minus sign, counts as untitled and
    /// creates no one.
    /// </summary>
    [Theory]
    [InlineData("12", false)]
    [InlineData("-7", false)]
    [InlineData("Ann", true)]
    public void IgnoreUntitled_NumericIdsIgnored(string id, bool born)
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.MinSkeletonUpdateBeforeBirth = 1;
        consumer.IgnoreUntitledSkeletonds = true;

        consumer.Feed(ConsumerScene.Skeleton(id));

        Assert.Equal(born, consumer.Persons.Count == 1);
    }

    /// <summary>
    /// Alien comes first and is the fallback. A request may be part of a template's name in any
    /// case, so robot finds RobotRigged. The id is used as the name only when UseTitleAsPrefab is
    /// on, and then it beats the request. An override for the id also beats the request, and when
    /// it matches nothing the result is the fallback, not the requested template.
    /// </summary>
    [Theory]
    [InlineData(false, "Robot", "", null, "Alien")]
    [InlineData(false, "x", "robot", null, "RobotRigged")]
    [InlineData(false, "x", "Alien", null, "Alien")]
    [InlineData(false, "x", "nobody", null, "Alien")]
    [InlineData(true, "Robot", "Alien", null, "RobotRigged")]
    [InlineData(false, "x", "Alien", "ROBOT", "RobotRigged")]
    [InlineData(false, "x", "RobotRigged", "missing", "Alien")]
    public void GetPrefab_ByTitleNameOrOverride(bool useTitle, string id, string requested, string? overrideName, string expected)
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Alien"), ConsumerScene.Template("RobotRigged"));
        consumer.UseTitleAsPrefab = useTitle;
        if (overrideName is not null)
        {
            consumer.CharacterPrefabOverrideBySkeletonId[id] = overrideName;
        }

        Assert.Equal(expected, consumer.GetPrefab(ConsumerScene.Skeleton(id, requested))!.sceneObject.name);
    }

    [Fact]
    public void TemplateChange_SameNameRebuildsThroughBirth_CaseMismatchKeepsAvatarAndWarnsOnce()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Alien"), ConsumerScene.Template("Robot"));
        consumer.Feed(ConsumerScene.Skeleton("a", "Alien"), 5);
        var alien = consumer.Person("a");

        // Changing a living person's template needs the exact name, unlike the loose match in
        // GetPrefab, so robot leaves the Alien avatar in place. Two such skeletons give one
        // warning.
        consumer.Feed(ConsumerScene.Skeleton("a", "robot"), 2);
        Assert.Same(alien, consumer.Person("a"));
        Assert.Equal(1, _dispatcher.Recorded.Count("Warning", "SkeletonConsumer.OnSkeleton(): Trying to change character to a missing prefab. Current prefab: Alien, New Prefab: robot."));

        // This skeleton removes the old person and also counts as the first of the five for the
        // new one, which is why four more are enough.
        consumer.Feed(ConsumerScene.Skeleton("a", "Robot"));
        Assert.Empty(consumer.Persons);
        consumer.Feed(ConsumerScene.Skeleton("a", "Robot"), 4);
        Assert.NotSame(alien, consumer.Person("a"));
        // The old model is checked for destruction only after a frame has run.
        Engine.Frame();
        Assert.True(alien.Model.IsDestroyed);
    }

    [Fact]
    public void TemplateChange_DestroyOff_Warns_AndAMissingTemplateLaterIsWarnedToo()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Alien"), ConsumerScene.Template("Robot"));
        consumer.DestroyInactivePersons = false;
        consumer.Feed(ConsumerScene.Skeleton("a", "Alien"), 5);
        var alien = consumer.Person("a");

        // Changing template means removing the person first, so with destruction off the change is
        // refused and the avatar stays.
        consumer.Feed(ConsumerScene.Skeleton("a", "Robot"), 2);

        Assert.Same(alien, consumer.Person("a"));
        Assert.Equal(1, _dispatcher.Recorded.Count("Warning", "SkeletonConsumer.OnSkeleton(): Trying to change character while DestroyInactivePersons is false."));

        // Another reason while the first still repeats: its own line, not a count of the first.
        consumer.DestroyInactivePersons = true;
        consumer.Feed(ConsumerScene.Skeleton("a", "robot"), 2);
        // The message gives Robot as the current prefab, the name from the refused change,
        // although the avatar had stayed the Alien one. Do not read that name as the avatar's own.
        Assert.Equal(1, _dispatcher.Recorded.Count("Warning", "SkeletonConsumer.OnSkeleton(): Trying to change character to a missing prefab. Current prefab: Robot, New Prefab: robot."));
    }

    [Fact]
    public void TransformPositions_UniformScaleAndAnchors()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        // With no anchor service in the scene, an anchor id has no effect.
        Assert.Equal(new Vector3(1, 2, 3), consumer.TransformPositions("a1", [new Vector3(1, 2, 3)])[0]);

        consumer.UniformScale = 2;
        Assert.Equal(new Vector3(2, 4, 6), consumer.TransformPositions(string.Empty, [new Vector3(1, 2, 3)])[0]);

        // Back to 1, so that the anchor results below are free of scaling.
        consumer.UniformScale = 1;
        var anchors = new SceneObject("Anchors").AddComponent<TestAnchorService>();
        var first = new SceneObject("first");
        first.transform.position = new Vector3(10, 0, 0);
        var second = new SceneObject("second");
        second.transform.position = new Vector3(0, 0, 5);
        second.transform.rotation = Quaternion.Euler(0, 90, 0);
        anchors.ById["first"] = first;
        anchors.ById["second"] = second;
        Engine.Frame();

        // While DefaultToTheOneAnchor is on, the first anchor is used even though the second was
        // asked for: 1 + 10 = 11.
        Assert.True(new Vector3(11, 0, 0) == consumer.TransformPositions("second", [new Vector3(1, 0, 0)])[0]);
        consumer.DefaultToTheOneAnchor = false;
        // Now the requested anchor counts. Its turn of 90 degrees about y sends (1, 0, 0) to (0,
        // 0, -1), and its position adds 5 in z, which gives 4.
        Assert.True(new Vector3(0, 0, 4) == consumer.TransformPositions("second", [new Vector3(1, 0, 0)])[0]);
        // An empty id means no anchor, so the point comes back as it was.
        Assert.Equal(new Vector3(1, 0, 0), consumer.TransformPositions(string.Empty, [new Vector3(1, 0, 0)])[0]);
    }

    /// <summary>
    /// The error is written when the missing id differs from the last one missed. Three skeletons
    /// with lost give one line, other gives one, and going back to lost gives a second, while the
    /// person is still born from unmapped positions.
    /// </summary>
    [Fact]
    public void MissingAnchor_LoggedOncePerChangeOfId_SkeletonUsedUnmapped()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.DefaultToTheOneAnchor = false;
        consumer.MinSkeletonUpdateBeforeBirth = 1;
        new SceneObject("Anchors").AddComponent<TestAnchorService>();

        consumer.Feed(ConsumerScene.Skeleton("a", anchorId: "lost"), 3);
        consumer.GetAnchor("other");
        consumer.GetAnchor("lost");

        Assert.Single(consumer.Persons);
        Assert.Equal(2, Log.Lines.Count(l => l.Message == "Failed in SkeletonConsumer.GetAnchor. Error: Could not find anchor: lost"));
        Assert.Equal(1, Log.Lines.Count(l => l.Message == "Failed in SkeletonConsumer.GetAnchor. Error: Could not find anchor: other"));
    }

    [Fact]
    public void Normalisations_FixHipCentres_TooFewJointsEndsOnlyThatSkeleton()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.FixHip = true;
        var positions = ConsumerScene.Skeleton("a").GetPositions<Vector3>();
        consumer.ApplyPositionalNormalizations(positions);
        // Centring moves the midpoint between the hips to the origin.
        Assert.Equal(Vector3.zero, (positions[Joints.RHip] + positions[Joints.LHip]) / 2f);

        consumer.FixHip = false;
        consumer.FixLeftWrist = true;
        consumer.MinSkeletonUpdateBeforeBirth = 1;
        // The wrist fix reads a joint at index 46, so 30 joints are too few. The failure must stay
        // with this skeleton and let the full one after it through.
        consumer.Feed(new Skeleton(TestSkeletons.Reply("short", 30)));
        consumer.Feed(ConsumerScene.Skeleton("full"));

        Assert.Equal("full", Assert.Single(consumer.Persons).Id);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Failed in SkeletonConsumer.OnSkeleton. Error: FixLeftWrist needs 47 joints", StringComparison.Ordinal));

        // A skeleton too short for any pose fails elsewhere: its own line, though the first failure still repeats.
        consumer.Feed(new Skeleton(TestSkeletons.Reply("shorter", 20)), 2);
        consumer.Feed(new Skeleton(TestSkeletons.Reply("short", 30)));
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Failed in SkeletonConsumer.OnSkeleton. Error: Skeleton shorter has 20 joints", StringComparison.Ordinal));
        // The repeated failure of short adds no second line, even with another kind of failure in
        // between.
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Failed in SkeletonConsumer.OnSkeleton. Error: FixLeftWrist needs 47 joints", StringComparison.Ordinal));
    }

    /// <summary>
    /// The hips start one behind the other along z at height 1. Centring subtracts (0, 1, 0), and
    /// the rotation then takes the left hip from (0, 0, -1) to (1, 0, 0) while the neck stays
    /// straight above at (0, 1, 0). An array of 25 body joints is enough, as no wrist fix is on.
    /// </summary>
    [Fact]
    public void Normalisations_BodyFrame_TurnsHipsOntoX()
    {
        var consumer = ConsumerScene.Create();
        consumer.NormalizeRotations = true;
        consumer.FixHip = true;
        var p = new Vector3[25];
        p[Joints.RHip] = new Vector3(0, 1, 1);
        p[Joints.LHip] = new Vector3(0, 1, -1);
        p[Joints.Neck] = new Vector3(0, 2, 0);

        consumer.ApplyPositionalNormalizations(p);

        Assert.Equal(new Vector3(1, 0, 0), p[Joints.LHip]);
        Assert.Equal(new Vector3(0, 1, 0), p[Joints.Neck]);
    }

    /// <summary>
    /// A skeleton with no joints at all must end in a logged error, not in a person or an exception
    /// that reaches the caller.
    /// </summary>
    [Fact]
    public void TooShortSkeleton_RefusedWithError()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.MinSkeletonUpdateBeforeBirth = 1;

        consumer.Feed(new Skeleton(0, "empty", string.Empty, null, string.Empty, string.Empty));

        Assert.Empty(consumer.Persons);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("at least 25 are needed", StringComparison.Ordinal));
    }

    [Fact]
    public void Controllers_StreamedPoseMovesTheAvatarsControllerObject()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.MinSkeletonUpdateBeforeBirth = 1;
        var reply = TestSkeletons.Reply("a");
        var pose = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.identity, Vector3.one);
        // Only the left controller is filled in; the reply carries none for the right.
        reply.MultiControllerInfo = new MultiControllerInfoRequest { SkeletonId = "a", LeftController = ConsumerScene.Detected(pose) };

        consumer.Feed(new Skeleton(reply));

        var character = consumer.Person("a").Character!;
        // No frame has run since the skeleton was fed, so the controller object is moved during
        // intake itself.
        Assert.Equal(new Vector3(1, 2, 3), character.LeftDeviceController!.position);
        Assert.Same(reply.MultiControllerInfo, character.MultiControllerInfo);
    }

    [Fact]
    public void StreamedSkeleton_RaisesEvents_HeldBackWhileReleaseTimeIsBehind()
    {
        var manager = new SceneObject("Services") { }.AddComponent<ServiceManager>();
        // The services object is switched off before the first frame, and the test then uses the
        // manager only for its clock and its store of delayed messages.
        manager.sceneObject.SetActive(false);
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.MinSkeletonUpdateBeforeBirth = 1;
        var zav = 0;
        var handled = 0;
        consumer.OnZavSkeletonReceived += (_, _) => zav++;
        // A wrong sender adds 100, so a total of 1 proves both that the event was raised once and
        // that its sender was the consumer. The listener is called with the test class as sender,
        // which must not be passed on.
        consumer.OnSkeletonReceived += (sender, _) => handled += ReferenceEquals(sender, consumer) ? 1 : 100;
        ISkeletonListener listener = consumer;

        manager.OverrideTimeSeconds = 1000;
        // The release clock stands at 1000, far behind the skeleton's time. The first event is
        // raised on arrival, but the handling is put off and the message waits in the manager.
        listener.OnSkeleton(this, new SkeletonEventArgs(TestSkeletons.Reply("late")));

        Assert.Equal((1, 0), (zav, handled));
        Assert.Empty(consumer.Persons);
        Assert.Equal(1, manager.DelayedMessageCount);
        Assert.True(consumer.ZAVTimeDifference > 1e9);

        manager.OverrideTimeSeconds = -1;
        listener.OnSkeleton(this, new SkeletonEventArgs(TestSkeletons.Reply("now")));
        Assert.Equal((2, 1), (zav, handled));
        // With the clock set to -1 the second skeleton is handled within the call. The late one is
        // still waiting, so now is the only person.
        Assert.Equal("now", Assert.Single(consumer.Persons).Id);
    }

    [Fact]
    public void ArrowKeys_LeftFromFirstWrapsToLast()
    {
        var templates = new[] { ConsumerScene.Template("A"), ConsumerScene.Template("B"), ConsumerScene.Template("C") };
        var consumer = ConsumerScene.Started(Engine, templates);
        consumer.IsArrowKeySwitchCharacter = true;

        InputState.SetKey(KeyCode.LeftArrow, true);
        Engine.Frame();
        // The key state is set through a static class, so the key is released here and does not
        // stay down for whatever runs next.
        InputState.SetKey(KeyCode.LeftArrow, false);

        Assert.Same(templates[2], consumer.DefaultCharacter);
        // Steps wrap round the list: from index 2, seven steps give 9, and 9 modulo 3 is 0, the
        // first template.
        consumer.NextCharacter(7);
        Assert.Same(templates[0], consumer.DefaultCharacter);
    }

    [Fact]
    public void TemplateOperations_SetCharacterResetsAll_SetActiveWithoutActivePersonStores()
    {
        var templates = new[] { ConsumerScene.Template("A"), ConsumerScene.Template("B") };
        var consumer = ConsumerScene.Started(Engine, templates);
        consumer.Feed(ConsumerScene.Skeleton("p"), 5);

        // Finding and setting a template by name is case-sensitive, so b matches nothing and
        // changes nothing.
        Assert.Equal(-1, consumer.FindCharacterIndexByName("b"));
        Assert.False(consumer.SetCharacter("b"));
        Assert.True(consumer.SetCharacter("B"));
        Assert.Same(templates[1], consumer.DefaultCharacter);
        // Setting the default template removes the people already there, so that they are born
        // again with the new one.
        Assert.Empty(consumer.Persons);
        Assert.Contains("SkeletonConsumer set character to B", Log.Infos());

        // There is no active person to change at this point, so the choice is kept in
        // ActiveCharacterPrefab and the call still succeeds.
        Assert.True(consumer.SetActiveCharacter("A"));
        Assert.Same(templates[0], consumer.ActiveCharacterPrefab);
    }

    [Fact]
    public void Resets_RefusedWhileDestroyOff_MissingIdLogged()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.Feed(ConsumerScene.Skeleton("p"), 5);

        // This comes before destruction is switched off, so the error is about the missing id and
        // not about the switch.
        consumer.ResetCharacter("ghost");
        consumer.DestroyInactivePersons = false;
        consumer.ResetCharacter("p");
        consumer.ResetCharacters();
        Assert.Single(consumer.Persons);

        // Unlike the two resets, clearing does not look at DestroyInactivePersons.
        consumer.ClearPeople();
        Assert.Empty(consumer.Persons);
        Assert.Equal(1, _dispatcher.Recorded.Count("Error", "Failed in SkeletonConsumer.ResetCharacter(). Error: Trying to destroy a missing character id: ghost"));
        Assert.Equal(1, _dispatcher.Recorded.Count("Error", "Failed in SkeletonConsumer.ResetCharacter(). Error: Trying to destroy character id: p while DestroyInactivePersons is false."));
        Assert.Equal(1, _dispatcher.Recorded.Count("Error", "Failed in SkeletonConsumer.ResetCharacters(). Error: Trying to destroy all characters while DestroyInactivePersons is false."));
    }

    /// <summary>
    /// The lookups by transform and by device give null when nothing fits, but GetPersonCollider
    /// throws for an unknown id, so callers have to treat them differently.
    /// </summary>
    [Fact]
    public void PersonLookups_ByTransformAndDevice()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.MinSkeletonUpdateBeforeBirth = 1;
        var reply = TestSkeletons.Reply("p");
        reply.DeviceId = "quest-1";
        consumer.Feed(new Skeleton(reply));
        var person = consumer.Person("p");
        var bone = person.HeadJoint;

        Assert.Same(person, consumer.GetPerson(bone));
        Assert.Equal("p", consumer.GetPersonId(bone));
        Assert.Null(consumer.GetPerson(new SceneObject("loose").transform));
        Assert.Same(person, consumer.GetDevicePerson("quest-1"));
        Assert.Same(person.Character, consumer.GetDeviceCharacter("quest-1"));
        Assert.Null(consumer.GetDevicePerson("other"));
        Assert.Throws<KeyNotFoundException>(() => consumer.GetPersonCollider("ghost", 0));
        // The caller gets a different array from the person's own raw positions.
        Assert.NotSame(person.RawPositions, consumer.GetVisualizationPositions(person));
    }

    [Fact]
    public void SteadyIntake_OfPeopleAlreadyTracked_AllocatesNothing_AndEachKeepsItsOwnPose()
    {
        var consumer = ConsumerScene.Started(Engine, ConsumerScene.Template("Robot"));
        consumer.MinSkeletonUpdateBeforeBirth = 1;
        var a = ConsumerScene.Skeleton("a");
        var b = ConsumerScene.Skeleton("b", offset: new Vector3(2f, 0f, 0f));
        // These rounds create both people and get first-time allocations out of the way, so that
        // the measured loop sees the steady state alone. The skeletons are also built beforehand
        // for that reason.
        for (var i = 0; i < 5; i++)
        {
            consumer.Feed(a);
            consumer.Feed(b);
            Engine.Frame();
        }

        // The counter covers this thread alone, so work on other threads does not disturb it. No
        // frame runs inside the measured loop, which leaves just the 100 intake calls.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            consumer.Feed(a);
            consumer.Feed(b);
        }

        // Read before any assertion, as the assertions and lookups may allocate themselves.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // One decoding buffer serves both: neither person may keep it, or b's joints would show in a's pose.
        Assert.Equal(2f, consumer.Person("b").RawPositions[0].x - consumer.Person("a").RawPositions[0].x, 3);
        Assert.Equal(0, allocated);
    }
}
