/*
 * Checks a humanoid character from validation through start-up to posing. Templates.Build gives a
 * rig in the scene, one engine frame starts it and fills SkeletonInfo, and Solve then moves the
 * bones to a 67-joint pose. Poses are made by measuring the rig's rest pose with
 * CharacterPoses.Rest and altering or moving the result, so expected positions follow from the rig
 * itself. Bone returns live transforms, so values needed for comparison are read before Solve.
 * Failures are reported through the engine log, which is why many tests capture it.
 */
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Testing;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vorna.SDK.Tests.Character;

public sealed class KelvoCharacterTests : IDisposable
{
    private readonly ManualEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Solve can pose the rig only after start-up, so tests of posing begin here; the assertion
    /// stops them early if start-up failed.
    /// </summary>
    private KelvoCharacter StartedCharacter()
    {
        var character = KelvoCharacterTemplates.Build();
        _engine.Frame();
        Assert.NotNull(character.SkeletonInfo);
        return character;
    }

    private static Transform Bone(KelvoCharacter c, HumanBodyBones b) => c.Animator!.GetBoneTransform(b)!;

    // The rig keeps the object; only its humanoid mapping loses the bone.
    private static void RemoveBone(KelvoCharacter c, HumanBodyBones bone) =>
        c.GetComponent<Animator>()!.avatar = Avatar.CreateHuman(HumanoidCharacter.Bones.Where(b => b != bone).ToDictionary(b => b, b => b.ToString()));

    [Fact]
    public void RegisterDefault_RegistersTemplateWithStoredSettings_AndCopiesValidate()
    {
        var template = KelvoCharacterTemplates.RegisterDefault();

        // Registering the same name again returns the existing template.
        Assert.Same(template, KelvoCharacterTemplates.RegisterDefault());
        Assert.NotNull(template.Animator);
        Assert.Same(template.Animator!.GetBoneTransform(HumanBodyBones.LeftUpperArm), template.Bones!.LeftShoulder);
        Assert.False(template.ValidateCharacter());

        var copy = Templates.Instantiate(KelvoCharacterTemplates.DefaultName)!.GetComponent<KelvoCharacter>()!;
        // The copy must refer to its own Animator and bones. If it kept the template's references,
        // posing it would move the template.
        Assert.NotSame(template.Animator, copy.Animator);
        Assert.Same(copy.GetComponent<Animator>(), copy.Animator);
        Assert.Same(copy.Animator!.GetBoneTransform(HumanBodyBones.Head), copy.Bones!.head);
        Assert.True(copy.ValidateCharacter());
    }

    [Fact]
    public void ValidateCharacter_TemplateOutsideScene_FalseAndSilent()
    {
        var template = KelvoCharacterTemplates.RegisterDefault();
        using var log = EngineLog.Capture();

        // A template outside the scene is refused without an error, unlike a broken rig.
        Assert.False(template.ValidateCharacter());
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ValidateCharacter_MissingLeftThumbProximal_NamesItTwice()
    {
        var character = KelvoCharacterTemplates.Build();
        RemoveBone(character, HumanBodyBones.LeftThumbProximal);
        using var log = EngineLog.Capture();

        Assert.False(character.ValidateCharacter());

        // The whole message is compared, including the bone's name appearing twice.
        Assert.Equal(
            ["requested character failed validation!", "Failed to locate all required bones on character!\nMissing bones: LeftThumbProximal, LeftThumbProximal\n"],
            log.Errors());
    }

    [Fact]
    public void ValidateCharacter_NonHumanRig_Fails()
    {
        var character = KelvoCharacterTemplates.Build();
        character.GetComponent<Animator>()!.avatar = Avatar.CreateGeneric();
        using var log = EngineLog.Capture();

        Assert.False(character.ValidateCharacter());
        Assert.Contains("The Kelvo Character behaviour requires a humanoid animator", log.Errors());
    }

    [Fact]
    public void ValidateCharacter_NoFingerTips_WarnsOnceAndGeneratesThem()
    {
        var character = KelvoCharacterTemplates.Build();
        // Gathered before the tips are destroyed; a distal bone's first child is its tip.
        var distals = Kelvo.Vorna.SDK.Utilities.CharacterValidation.GetRequiredHumanFingerTips().Select(b => Bone(character, b)).ToArray();
        foreach (var distal in distals)
        {
            // Destroyed immediately, so that the tips are already gone when validation runs in
            // this same frame.
            EngineObject.DestroyImmediate(distal.GetChild(0).sceneObject);
        }

        using var log = EngineLog.Capture();
        // Missing tips only warn, since they can be generated; a missing required bone makes
        // validation fail.
        Assert.True(character.ValidateCharacter());

        var warning = Assert.Single(log.Warnings());
        Assert.EndsWith("Failed to locate all required finger tips on character Humanoid!\n"
            + "Missing finger tips: LeftThumbDistal, RightThumbDistal, LeftIndexDistal, RightIndexDistal, LeftMiddleDistal, RightMiddleDistal, "
            + "LeftRingDistal, RightRingDistal, LeftLittleDistal, RightLittleDistal\nGenerating procedural finger tips.\n", warning);
        foreach (var distal in distals)
        {
            var tip = Assert.Single(distal.GetChildren());
            Assert.Equal(distal.name + "_Tip", tip.name);
            // The generated tip repeats the last segment: a distal bone 0.02 from its parent gets
            // a tip 0.02 beyond itself, with the same local offset.
            CharacterPoses.AssertNear(distal.localPosition, tip.localPosition, 1e-6f);
            CharacterPoses.AssertNear(Quaternion.identity, tip.rotation);
        }

        // The second pass finds the generated tips, so it adds no log line and no second tip.
        Assert.True(character.ValidateCharacter());
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Solve_RestPose_KeepsRestRotations()
    {
        var character = StartedCharacter();
        var spine = Bone(character, HumanBodyBones.Spine).rotation;
        var chest = Bone(character, HumanBodyBones.UpperChest).rotation;
        var leftUpperArm = Bone(character, HumanBodyBones.LeftUpperArm).rotation;

        // The pose was measured on this very rig, so solving it should turn nothing.
        character.Solve(CharacterPoses.Rest(character.Animator!));

        CharacterPoses.AssertNear(spine, Bone(character, HumanBodyBones.Spine).rotation);
        CharacterPoses.AssertNear(chest, Bone(character, HumanBodyBones.UpperChest).rotation);
        CharacterPoses.AssertNear(leftUpperArm, Bone(character, HumanBodyBones.LeftUpperArm).rotation);
        CharacterPoses.AssertNear(Quaternion.identity, character.SkeletonInfo!.HipsRoot!.transform.rotation);
        Assert.Equal("HipsRoot", character.SkeletonInfo.HipsRoot.transform.name);
        Assert.NotNull(character.SkeletonInfo.HipsRoot.transform.GetComponent<Kelvo.Vorna.SDK.Exporters.DontExportTag>());
    }

    [Fact]
    public void Solve_LeftArmRaised_RaisesTheAvatarsLeftArm()
    {
        var character = StartedCharacter();
        var pose = CharacterPoses.Rest(character.Animator!);
        var shoulder = pose[(int)Keypoints.LShoulder];
        // The elbow goes 0.28 straight above the shoulder and the wrist another 0.25 up and 0.03
        // forward, so the arm is raised with a bend of about 7 degrees.
        pose[(int)Keypoints.LElbow] = shoulder + new Vector3(0f, 0.28f, 0f);
        pose[(int)Keypoints.LWrist] = shoulder + new Vector3(0f, 0.53f, 0.03f);
        var rightHand = Bone(character, HumanBodyBones.RightHand).position;

        character.Solve(pose);

        CharacterPoses.AssertNear(shoulder + new Vector3(0f, 0.28f, 0f), Bone(character, HumanBodyBones.LeftLowerArm).position, 0.02f);
        var hand = Bone(character, HumanBodyBones.LeftHand).position;
        // The wrist target is 0.53 above the shoulder; 0.5 leaves a little room and is still far
        // above the resting hand.
        Assert.True(hand.y > shoulder.y + 0.5f, "hand at " + hand);
        Assert.True(Mathf.Abs(hand.x - shoulder.x) < 0.03f, "hand at " + hand);
        CharacterPoses.AssertNear(rightHand, Bone(character, HumanBodyBones.RightHand).position, 0.01f);
    }

    [Fact]
    public void Solve_PersonMovedAndTurned_CarriesHipsAndTurnsBody()
    {
        var character = StartedCharacter();
        var turn = Quaternion.Euler(0f, 90f, 0f);
        var offset = new Vector3(1f, 0f, 2f);
        // Turns the pose about the world origin and then shifts it. The expected hips below go
        // through the same two steps in the same order.
        var pose = CharacterPoses.Rest(character.Animator!).Select(p => turn * p + offset).ToArray();
        var hips = Bone(character, HumanBodyBones.Hips);
        // Worked out before Solve, because hips is a live transform that Solve moves.
        var expectedHips = turn * hips.position + offset;
        var expectedHead = turn * Bone(character, HumanBodyBones.Head).rotation;

        character.Solve(pose);

        CharacterPoses.AssertNear(expectedHips, hips.position);
        CharacterPoses.AssertNear(turn, hips.rotation);
        CharacterPoses.AssertNear(expectedHead, Bone(character, HumanBodyBones.Head).rotation);
    }

    [Fact]
    public void Instantiate_StartedCharacter_CopyDrivesOnlyItsOwnRig()
    {
        var original = StartedCharacter();
        var originalHand = Bone(original, HumanBodyBones.LeftHand).position;

        // The original has already started, so the copy is cloned with start-up's additions in
        // place and must still build a skeleton of its own.
        var copy = EngineObject.Instantiate(original);
        // The copy needs a frame of its own to start before it can be posed.
        _engine.Frame();
        var pose = CharacterPoses.Rest(copy.Animator!);
        var shoulder = pose[(int)Keypoints.LShoulder];
        pose[(int)Keypoints.LElbow] = shoulder + new Vector3(0f, 0.28f, 0f);
        pose[(int)Keypoints.LWrist] = shoulder + new Vector3(0f, 0.53f, 0.03f);
        copy.Solve(pose);

        Assert.NotSame(original.SkeletonInfo, copy.SkeletonInfo);
        Assert.True(Bone(copy, HumanBodyBones.LeftHand).position.y > shoulder.y + 0.5f);
        // The original's hand must not follow, which it would if the copy still held the
        // original's bones.
        CharacterPoses.AssertNear(originalHand, Bone(original, HumanBodyBones.LeftHand).position, 1e-6f);
        // Start-up adds a HipsRoot, and the clone brings one along; the copy must end up with one,
        // not two.
        Assert.Single(copy.GetComponentsInChildren<Transform>(includeInactive: true), t => t.name == "HipsRoot");
        Assert.True(copy.SkeletonInfo!.HipsRoot!.transform.IsChildOf(copy.transform));
    }

    [Fact]
    public void Solve_BeforeStart_IsSolvedAtStartUp()
    {
        var character = KelvoCharacterTemplates.Build();
        var pose = CharacterPoses.Rest(character.Animator!);
        var shoulder = pose[(int)Keypoints.LShoulder];
        pose[(int)Keypoints.LElbow] = shoulder + new Vector3(0f, 0.28f, 0f);
        pose[(int)Keypoints.LWrist] = shoulder + new Vector3(0f, 0.53f, 0.03f);
        // Before start-up the setter has no effect, so the property still reads false.
        character.MoveLimbs = true;
        Assert.False(character.MoveLimbs);

        character.Solve(pose);
        // Solve has only kept the pose so far; the arm is still down until the frame runs start-up
        // and applies it.
        Assert.True(Bone(character, HumanBodyBones.LeftHand).position.y < shoulder.y + 0.1f);
        _engine.Frame();

        Assert.True(Bone(character, HumanBodyBones.LeftHand).position.y > shoulder.y + 0.5f);
        character.MoveLimbs = true;
        Assert.True(character.MoveLimbs);
    }

    [Fact]
    public void Solve_ShortOrMissingAnimator_LogsAndKeepsPose()
    {
        var character = StartedCharacter();
        var hand = Bone(character, HumanBodyBones.LeftHand).position;
        using var log = EngineLog.Capture();

        // Ten joints are too few for a pose, so one error is logged and no bone moves.
        character.Solve(new Vector3[10]);

        CharacterPoses.AssertNear(hand, Bone(character, HumanBodyBones.LeftHand).position, 1e-6f);
        Assert.Single(log.Errors());

        EngineObject.DestroyImmediate(character.GetComponent<Animator>()!);
        character.Solve(new Vector3[67]);
        // This array has the full 67 joints, so the error is about the Animator. The last line is
        // taken because the log still holds the error from the short array.
        Assert.Equal("Failed in KelvoCharacter.Solve(). Error: Animator is null.", log.Errors()[^1]);
    }

    [Fact]
    public void Start_RigWithoutUpperChest_ValidatesButIsNeverPosed()
    {
        var character = KelvoCharacterTemplates.Build();
        RemoveBone(character, HumanBodyBones.UpperChest);
        // Validation does not require the upper chest, but start-up does, so a rig can pass here
        // and still get no SkeletonInfo.
        Assert.True(character.ValidateCharacter());
        using var log = EngineLog.Capture();

        _engine.Frame();
        // Shifted by one along each axis, so that the hips would visibly move if the pose were
        // applied.
        var pose = CharacterPoses.Rest(character.Animator!).Select(p => p + Vector3.one).ToArray();
        var hips = Bone(character, HumanBodyBones.Hips).position;
        character.Solve(pose);

        Assert.Null(character.SkeletonInfo);
        Assert.Single(log.Errors());
        CharacterPoses.AssertNear(hips, Bone(character, HumanBodyBones.Hips).position, 1e-6f);
    }

    [Fact]
    public void Start_NotHuman_LogsAndDisables()
    {
        var character = KelvoCharacterTemplates.Build();
        character.GetComponent<Animator>()!.avatar = Avatar.CreateGeneric();
        using var log = EngineLog.Capture();

        _engine.Frame();

        // A rig that is not human switches the component off and logs a single error instead of
        // throwing.
        Assert.False(character.enabled);
        Assert.EndsWith("Error: Could not start, character is not human!", Assert.Single(log.Errors()));
    }

    /// <summary>
    /// ButtonA is listed twice, Trigger once and ButtonX not at all, so the cases cover a repeated,
    /// a plain and an absent button.
    /// </summary>
    public static TheoryData<ControllerButton, ControllerButtonStatus> ButtonCases => new()
    {
        { ControllerButton.ButtonA, ControllerButtonStatus.Pressed },
        { ControllerButton.Trigger, ControllerButtonStatus.Down },
        { ControllerButton.ButtonX, ControllerButtonStatus.Up },
    };

    [Theory]
    [MemberData(nameof(ButtonCases))]
    public void GetButtonStatus_ReadsFirstListedStatus(ControllerButton button, ControllerButtonStatus expected)
    {
        var character = KelvoCharacterTemplates.Build();
        // With no controller info set yet, a button reads as Up.
        Assert.Equal(ControllerButtonStatus.Up, character.GetButtonStatus(button, isLeft: false));
        // Buttons and statuses pair up by position. ButtonA is Pressed at index 0 and Up at index
        // 2, and the lookup returns Pressed, the first.
        var right = new ControllerInfoRequest
        {
            Buttons = { ControllerButton.ButtonA, ControllerButton.Trigger, ControllerButton.ButtonA },
            ButtonStatus = { ControllerButtonStatus.Pressed, ControllerButtonStatus.Down, ControllerButtonStatus.Up },
        };
        character.MultiControllerInfo = new MultiControllerInfoRequest { RightController = right };

        Assert.Equal(expected, character.GetButtonStatus(button, isLeft: false));
        // Only the right controller was given, so the left still answers Up, and its list below is
        // empty.
        Assert.Equal(ControllerButtonStatus.Up, character.GetButtonStatus(button, isLeft: true));
        // The full list keeps the repeated ButtonA, hence three entries and not two.
        Assert.Equal(3, character.GetAllButtonStatus(isLeft: false).Count);
        Assert.Empty(character.GetAllButtonStatus(isLeft: true));
    }
}
