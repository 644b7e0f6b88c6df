using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Vorna.SDK.Utilities;

namespace Kelvo.Vorna.SDK;

/// <summary>The avatar component of every character template: validates the rig, records its rest pose and poses it from a person's joints.</summary>
/// <remarks>
/// Main thread only. The consumer copies a template per person and validates the copy at once; the copy's
/// first frame captures the rest pose and builds the solver; from then on the person calls <see cref="Solve"/>
/// late in every frame. Hands and fingers are posed elsewhere.
/// </remarks>
public sealed class KelvoCharacter : Behaviour
{
    /// <summary>The number of keypoint slots: <see cref="Keypoints.Unknown"/> and the 27 named keypoints.</summary>
    internal const int KeypointSlots = 28;

    // The solver reads body entries up to the right big toe (22).
    private const int MinimumSolvedJoints = 23;

    private static readonly (Keypoints Keypoint, HumanBodyBones Bone)[] KeypointBones =
    [
        (Keypoints.Neck, HumanBodyBones.Head),
        (Keypoints.RShoulder, HumanBodyBones.RightUpperArm),
        (Keypoints.RElbow, HumanBodyBones.RightLowerArm),
        (Keypoints.RWrist, HumanBodyBones.RightHand),
        (Keypoints.LShoulder, HumanBodyBones.LeftUpperArm),
        (Keypoints.LElbow, HumanBodyBones.LeftLowerArm),
        (Keypoints.LWrist, HumanBodyBones.LeftHand),
        (Keypoints.MidHip, HumanBodyBones.Hips),
        (Keypoints.RHip, HumanBodyBones.RightUpperLeg),
        (Keypoints.RKnee, HumanBodyBones.RightLowerLeg),
        (Keypoints.RAnkle, HumanBodyBones.RightFoot),
        (Keypoints.LHip, HumanBodyBones.LeftUpperLeg),
        (Keypoints.LKnee, HumanBodyBones.LeftLowerLeg),
        (Keypoints.LAnkle, HumanBodyBones.LeftFoot),
        (Keypoints.LBigToe, HumanBodyBones.LeftToes),
        (Keypoints.RBigToe, HumanBodyBones.RightToes),
        (Keypoints.UpperChest, HumanBodyBones.UpperChest),
        (Keypoints.Spine, HumanBodyBones.Spine),
    ];

    /// <summary>Shows the person's left controller; the consumer sets its world pose from the controller record.</summary>
    public Transform? LeftDeviceController;

    /// <summary>Shows the person's right controller.</summary>
    public Transform? RightDeviceController;

    private SkeletonData? _prevSkeletonData;
    private Animator? _animator;
    private Matrix4x4[]? _bindPoses;
    private SkeletonInfo? _skeletonInfo;
    private Transform[]? _bones;

    /// <summary>Key bones of the rig, filled by <see cref="Reset"/> when the character is authored.</summary>
    public CharacterBones? Bones;

    /// <summary>A transform reference kept with the template; nothing at run time reads it.</summary>
    public Transform? World;

    /// <summary>The person that owns this copy; set by the person when it is built.</summary>
    public Person? Person;

    /// <summary>The controller record the consumer last assigned to this person; none until then.</summary>
    internal MultiControllerInfoRequest? MultiControllerInfo { get; set; }

    /// <summary>The rig's animator, stored when the character was authored.</summary>
    public Animator? Animator => _animator is { IsDestroyed: false } a ? a : null;

    /// <summary>Whether the solver leaves the upper arms and legs at the tracked shoulders and hips; false (and not writable) until start-up built the solver.</summary>
    public bool MoveLimbs
    {
        get => _skeletonInfo?.MoveLimbs ?? false;
        set
        {
            if (_skeletonInfo is not null)
            {
                _skeletonInfo.MoveLimbs = value;
            }
        }
    }

    /// <summary>The solver, once start-up built it.</summary>
    internal SkeletonInfo? SkeletonInfo => _skeletonInfo;

    /// <summary>The seven (left, right) limb bone pairs, shoulders first, feet last.</summary>
    public static (HumanBodyBones Left, HumanBodyBones Right)[] GetOrderedLimbPairs() =>
    [
        (HumanBodyBones.LeftShoulder, HumanBodyBones.RightShoulder),
        (HumanBodyBones.LeftUpperArm, HumanBodyBones.RightUpperArm),
        (HumanBodyBones.LeftLowerArm, HumanBodyBones.RightLowerArm),
        (HumanBodyBones.LeftHand, HumanBodyBones.RightHand),
        (HumanBodyBones.LeftUpperLeg, HumanBodyBones.RightUpperLeg),
        (HumanBodyBones.LeftLowerLeg, HumanBodyBones.RightLowerLeg),
        (HumanBodyBones.LeftFoot, HumanBodyBones.RightFoot),
    ];

    /// <summary>Authoring reset: stores the animator of this object and fills <see cref="Bones"/> from its humanoid bones.</summary>
    /// <remarks>Run by whatever authors the template (here the template builders), never by the running avatar.</remarks>
    public void Reset()
    {
        _animator = GetComponent<Animator>();
        Bones = _animator is null ? new CharacterBones() : CharacterBones.FromAnimator(_animator);
    }

    /// <summary>Authoring validation hook: validates and ignores the answer.</summary>
    public void OnValidate() => ValidateCharacter();

    /// <summary>Checks that the rig can be driven, creating missing finger tips.</summary>
    /// <returns>False for a template outside every loaded scene (silently) or a rig that cannot be driven (logged).</returns>
    public bool ValidateCharacter()
    {
        if (sceneObject.scene is not { isLoaded: true })
        {
            return false;
        }

        try
        {
            var animator = CharacterValidation.GetValidHumanoidAnimator(this);
            var missing = CharacterValidation.GetRequiredHumanBodyBones().Where(b => animator.GetBoneTransform(b) is null).ToArray();
            if (missing.Length > 0)
            {
                throw new InvalidOperationException("Failed to locate all required bones on character!\n"
                    + "Missing bones: " + string.Join(", ", missing) + "\n");
            }

            var tipless = CharacterValidation.GetRequiredHumanFingerTips()
                .Select(b => animator.GetBoneTransform(b)!)
                .Where(t => t.childCount == 0)
                .ToArray();
            if (tipless.Length == 0)
            {
                return true;
            }

            this.LogWarning("Failed to locate all required finger tips on character " + sceneObject.name + "!\n"
                + "Missing finger tips: " + string.Join(", ", tipless.Select(t => t.name)) + "\n"
                + "Generating procedural finger tips.\n");
            foreach (var distal in tipless)
            {
                // Made at the origin with no turn, then attached keeping that: the tip's world orientation and scale are the identity.
                var tip = new SceneObject(distal.name + "_Tip").transform;
                tip.SetParent(distal, worldPositionStays: true);
                tip.localPosition = distal.localPosition;
            }

            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error("requested character failed validation!");
            EngineLog.Error(e.Message);
            return false;
        }
    }

    /// <summary>Records the rest pose and builds the solver; solves a frame kept from before start-up.</summary>
    protected override void Start()
    {
        // A copy of a started character arrives with its solver (and its helper joints), bound to the copy's own
        // bones; building another would add a second set of helpers.
        if (_skeletonInfo is not null)
        {
            return;
        }

        var animator = Animator;
        if (animator is null)
        {
            this.LogError("Could not start, the character has no animator.");
            return;
        }

        if (!animator.isHuman)
        {
            this.LogError("Could not start, character is not human!");
            enabled = false;
            return;
        }

        var hips = animator.GetBoneTransform(HumanBodyBones.Hips);
        if (hips is null)
        {
            this.LogError("Could not start, the rig has no hips bone.");
            return;
        }

        var bones = new List<Transform>();
        CollectActive(hips, bones);
        var bindPoses = bones.Select(b => b.localToWorldMatrix).ToArray();
        var indexOf = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        for (var i = 0; i < bones.Count; i++)
        {
            indexOf[bones[i]] = i;
        }

        var hierarchy = bones.Select(b => b.parent is { } p && indexOf.TryGetValue(p, out var index) ? index : -1).ToArray();
        hierarchy[0] = -1;
        var keypoints = Enumerable.Repeat(-1, KeypointSlots).ToArray();
        var positions = new Vector3[KeypointSlots];
        foreach (var (keypoint, bone) in KeypointBones)
        {
            var t = animator.GetBoneTransform(bone);
            if (t is null || !indexOf.TryGetValue(t, out var index))
            {
                this.LogError("Could not start, the bone " + bone + " of keypoint " + keypoint + " is not an active bone under the hips.");
                return;
            }

            keypoints[(int)keypoint] = index;
            positions[(int)keypoint] = bindPoses[index].GetPosition();
        }

        _bones = bones.ToArray();
        _bindPoses = bindPoses;
        var solver = new SkeletonInfo(_bones, _bindPoses, hierarchy, keypoints);
        solver.Initialize(new SkeletonData(positions));
        _skeletonInfo = solver;

        if (_prevSkeletonData is not null)
        {
            solver.Solve(_prevSkeletonData);
        }
    }

    /// <summary>Poses the body from the person's joint positions (scene space, joint order); before start-up the frame is only kept.</summary>
    /// <remarks>The array is not copied: the person keeps updating it, and a kept frame is solved with its contents at start-up.</remarks>
    internal void Solve(Vector3[] positions)
    {
        if (Animator is null)
        {
            EngineLog.Error("Failed in KelvoCharacter.Solve(). Error: Animator is null.");
            return;
        }

        // A body shorter than the solver reads would throw inside the late frame every frame; refuse it once per call instead.
        if (positions is null || positions.Length < MinimumSolvedJoints)
        {
            EngineLog.Error("Failed in KelvoCharacter.Solve(). Error: expected at least 23 joint positions, got "
                + (positions?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
            return;
        }

        var data = new SkeletonData(positions);
        _skeletonInfo?.Solve(data);
        _prevSkeletonData = data;
    }

    /// <summary>The status of one button of the person's left or right controller; <see cref="ControllerButtonStatus.Up"/> when unknown.</summary>
    public ControllerButtonStatus GetButtonStatus(ControllerButton button, bool isLeft)
    {
        var controller = isLeft ? MultiControllerInfo?.LeftController : MultiControllerInfo?.RightController;
        if (controller is null)
        {
            return ControllerButtonStatus.Up;
        }

        var index = controller.Buttons.IndexOf(button);
        return index >= 0 && index < controller.ButtonStatus.Count ? controller.ButtonStatus[index] : ControllerButtonStatus.Up;
    }

    /// <summary>Every (button, status) pair of the person's left or right controller, in record order; empty without a record.</summary>
    /// <remarks>A button listed without a status reads as <see cref="ControllerButtonStatus.Up"/>.</remarks>
    public List<(ControllerButton Button, ControllerButtonStatus Status)> GetAllButtonStatus(bool isLeft)
    {
        var result = new List<(ControllerButton, ControllerButtonStatus)>();
        var controller = isLeft ? MultiControllerInfo?.LeftController : MultiControllerInfo?.RightController;
        if (controller is null)
        {
            return result;
        }

        for (var i = 0; i < controller.Buttons.Count; i++)
        {
            result.Add((controller.Buttons[i], i < controller.ButtonStatus.Count ? controller.ButtonStatus[i] : ControllerButtonStatus.Up));
        }

        return result;
    }

    private Transform? GetBone(HumanBodyBones bone) => Animator?.GetBoneTransform(bone);

    private static void CollectActive(Transform bone, List<Transform> into)
    {
        into.Add(bone);
        for (var i = 0; i < bone.childCount; i++)
        {
            var child = bone.GetChild(i);
            if (child.sceneObject.activeSelf)
            {
                CollectActive(child, into);
            }
        }
    }
}
