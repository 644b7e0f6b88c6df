using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>One tracked human and its avatar: the received pose, the pose rebuilt with the avatar's own segment lengths, and the avatar driven from them.</summary>
/// <remarks>
/// A plain object, created, fed, hidden and destroyed only by the skeleton consumer; main thread only.
/// Joint arrays use the 67-joint model (25 body joints, then the right and the left hand); a pose without
/// hands has 25 entries.
/// </remarks>
public partial class Person
{
    private const int JointCount = Joints.CountWithHands;

    private Collider[]? _colliders;
    private NeckToHeadRotationSmooth _neckToHeadRotationSmooth = null!;
    private SceneObject _idLabel = null!;
    private Animator _animator = null!;
    private Transform _rootBone = null!;
    private Vector3 _rootBoneInitialScale;
    private NonUniformScale _noneUniformScale = null!;
    private readonly List<float> _uniformScaleSamples;
    private float _uniformScale;
    private KelvoCharacter _kelvoChar = null!;
    private float[]? _originalJointLengths;
    private float _originalShouldersSpan;
    private float[] _currentJointLengths = null!;
    private Vector3[]? _prevPositions;
    private Vector3[]? _positions;
    private Vector3[] _rawPositions = null!;

    /// <summary><see cref="LateUpdate"/> as one delegate for the consumer's late step, made once.</summary>
    internal Action LateUpdateStage { get; }
    private float _feetYOffset;
    private Quaternion _headInitRotation;
    private Quaternion _neckInitLocalRotation;

    // Local time labels for LastUpdate: the engine's real-time clock counted from the local time of first use,
    // so elapsed times follow the loop's clock (and a manual clock in tests) and never jump with the system clock.
    private static readonly DateTime ClockOrigin = DateTime.Now;

    /// <summary>Builds the person around a freshly instantiated character template.</summary>
    /// <param name="id">The skeleton id.</param>
    /// <param name="model">The instantiated template; it must hold a skinned mesh and a humanoid rig.</param>
    /// <param name="tintColor">Tint of the avatar's materials (applied only when the consumer's <c>ApplyTintColor</c> is on).</param>
    /// <param name="positions">The first pose, in scene space; borrowed (its mid-hip entry is overwritten) until the first <see cref="Update"/>.</param>
    /// <exception cref="ArgumentNullException">A null argument.</exception>
    /// <exception cref="InvalidOperationException">The model has no skinned mesh with a root bone, or no humanoid rig.</exception>
    /// <exception cref="NullReferenceException">The rig lacks a hand bone, or a distal finger bone has no child.</exception>
    public Person(string id, SceneObject model, Color tintColor, Vector3[] positions)
    {
        LateUpdateStage = LateUpdate;
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(positions);

        _uniformScaleSamples = new List<float>();
        _uniformScale = 1f;
        _lineRenderers = new List<LineRenderer>();

        Id = id;
        Model = model;
        Character = model.GetComponent<KelvoCharacter>();

        var skin = model.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (skin?.rootBone is not { } rootBone)
        {
            throw new InvalidOperationException("The character has no skinned mesh with a root bone: " + model.name);
        }

        _rootBone = rootBone;
        Bones = skin.bones;

        RootBoneDFS = _rootBone.DFS().ToArray();
        JointGizmos = RootBoneDFS.Select(b => b.EnsureComponent<JointGizmo>()).ToArray();

        AutoScaleModeOverride = model.GetComponent<AutoScaleOverride>() is { } scaleOverride
            ? scaleOverride.AutoScaleMode
            : AutoScaleMode.Disabled;

        _animator = model.GetComponentInChildren<Animator>(includeInactive: true)
            ?? throw new InvalidOperationException("The character has no humanoid rig: " + model.name);
        TintColor = tintColor;

        _kelvoChar = model.EnsureComponent<KelvoCharacter>();
        _kelvoChar.Person = this;

        _rawPositions = positions;
        if (positions.Length > Joints.MidHip && positions.Length > Joints.LHip && positions.Length > Joints.RHip)
        {
            positions[Joints.MidHip] = Midpoint(positions[Joints.RHip], positions[Joints.LHip]);
        }

        HeadJoint = RequiredBone(HumanBodyBones.Head);
        NeckJoint = HeadJoint.parent ?? throw new InvalidOperationException("The head bone has no parent: " + model.name);
        _headInitRotation = HeadJoint.rotation;
        _neckInitLocalRotation = NeckJoint.localRotation;
        _rootBoneInitialScale = _rootBone.localScale;

        _originalJointLengths = new float[JointCount];
        MeasureBodyLengths(_originalJointLengths);

        _originalShouldersSpan = Vector3.Distance(
            RequiredBone(HumanBodyBones.LeftUpperArm).position,
            RequiredBone(HumanBodyBones.RightUpperArm).position);

        BindHands();

        _currentJointLengths = (float[])_originalJointLengths.Clone();

        if (PersonSettings.ApplyTintColor)
        {
            foreach (var renderer in model.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                foreach (var material in renderer.materials)
                {
                    if (material is not null)
                    {
                        material.color = tintColor;
                    }
                }
            }
        }

        IsModelVisible = true;
        foreach (var gizmo in JointGizmos)
        {
            gizmo.enabled = false;
        }

        IsSkeletonVisible = false;

        // Colliders are gathered on the first read of Colliders.
        _colliders = null;

        _neckToHeadRotationSmooth = NeckJoint.EnsureComponent<NeckToHeadRotationSmooth>();
        model.EnsureComponent<HandIKSolver>();
        _neckToHeadRotationSmooth.Ratio = PersonSettings.NeckToHeadRotationRatio;

        _noneUniformScale = new NonUniformScale(this);

        _idLabel = Utilities.PersonIdLabelFactory.CreateLabel(Id, model, HeadJoint);

        LateUpdate();
    }

    /// <summary>The skeleton id.</summary>
    public string Id { get; private set; }

    /// <summary>The avatar component that was on the model at construction, or null when the person had to add one.</summary>
    public KelvoCharacter? Character { get; private set; }

    /// <summary>The instantiated character template.</summary>
    public SceneObject Model { get; private set; }

    /// <summary>The skinned mesh's root bone and everything below it, depth first, the root first.</summary>
    public Transform[] RootBoneDFS { get; private set; }

    /// <summary>The bone list of the skinned mesh.</summary>
    public Transform?[] Bones { get; private set; }

    /// <summary>One joint marker per entry of <see cref="RootBoneDFS"/>, in the same order.</summary>
    public JointGizmo[] JointGizmos { get; private set; }

    /// <summary>The tint given at construction.</summary>
    public Color TintColor { get; private set; }

    /// <summary>When <see cref="Update"/> last ran (local time).</summary>
    public DateTime LastUpdate { get; private set; }

    /// <summary>Whether the model's renderers are on.</summary>
    public bool IsModelVisible { get; private set; }

    /// <summary>Whether the joint markers are on.</summary>
    public bool IsSkeletonVisible { get; private set; }

    /// <summary>Whether a body scale has been applied since construction or the last <see cref="ResetScale"/>.</summary>
    public bool IsAutoScaled { get; private set; }

    /// <summary>The rig's head bone.</summary>
    public Transform HeadJoint { get; private set; }

    /// <summary>The head bone's parent.</summary>
    public Transform NeckJoint { get; private set; }

    /// <summary>The skeleton of the last update; set by the consumer after each <see cref="Update"/>, null until then.</summary>
    public Skeleton? LastSkeleton;

    /// <summary>A label reference kept for callers; the person neither sets nor reads it.</summary>
    public SceneObject? IdLabel { get; set; }

    /// <summary>The model's own body-scale mode; <see cref="AutoScaleMode.Disabled"/> means none.</summary>
    public AutoScaleMode AutoScaleModeOverride { get; private set; }

    /// <summary>The rebuilt pose; null before the first update.</summary>
    public Vector3[]? Positions => _positions;

    /// <summary>The received pose plus prediction.</summary>
    public Vector3[] RawPositions => _rawPositions;

    /// <summary>The head bone's world rotation at construction.</summary>
    public Quaternion HeadInitRotation => _headInitRotation;

    /// <summary>The neck bone's local rotation at construction.</summary>
    public Quaternion NeckInitLocalRotation => _neckInitLocalRotation;

    /// <summary>Every collider on the model and below it, gathered at the first read and then kept.</summary>
    public Collider[] Colliders => _colliders ??= Model.GetComponentsInChildren<Collider>(includeInactive: true);

    /// <summary>Midpoint of the rebuilt eyes (the received pose before the first update).</summary>
    public Vector3 HeadPosition()
    {
        var p = _positions ?? _rawPositions;
        return Midpoint(p[Joints.REye], p[Joints.LEye]);
    }

    /// <summary>The rebuilt position of a joint.</summary>
    /// <exception cref="NullReferenceException">Before the first update.</exception>
    /// <exception cref="IndexOutOfRangeException">A joint outside the pose.</exception>
    public Vector3 GetPosition(int jointIndex) => _positions![jointIndex];

    /// <summary>The received (and predicted) position of a joint.</summary>
    /// <exception cref="IndexOutOfRangeException">A joint outside the pose.</exception>
    public Vector3 GetRawPosition(int jointIndex) => _rawPositions[jointIndex];

    /// <summary>Time elapsed since the last update.</summary>
    public TimeSpan TimeFromLastUpdate() => Now - LastUpdate;

    /// <summary>True when this person is the consumer's active person (the wearer's own).</summary>
    public bool IsActivePerson() => SkeletonConsumer.Live is { } consumer && ReferenceEquals(consumer.ActivePerson, this);

    /// <summary>Turns every renderer on the model and below (on active objects) on or off.</summary>
    public void SetModelVisiblity(bool visible)
    {
        IsModelVisible = visible;
        foreach (var renderer in Model.GetComponentsInChildren<Renderer>())
        {
            renderer.enabled = visible;
        }
    }

    /// <summary>Turns the joint markers on or off.</summary>
    public void SetSkeletonVisible(bool visible)
    {
        foreach (var gizmo in JointGizmos)
        {
            if (!gizmo.IsDestroyed)
            {
                gizmo.enabled = visible;
            }
        }

        IsSkeletonVisible = visible;
    }

    /// <summary>Makes the model active or inactive.</summary>
    public void SetActive(bool active) => Model.SetActive(active);

    /// <summary>Destroys the model, and with it the id label and the line display.</summary>
    public void DestroyModels() => EngineObject.Destroy(Model);

    private static DateTime Now => ClockOrigin + TimeSpan.FromSeconds(Time.realtimeSinceStartupAsDouble);

    private static Vector3 Midpoint(Vector3 a, Vector3 b) => (a + b) * 0.5f;

    private Transform RequiredBone(HumanBodyBones bone) =>
        _animator.GetBoneTransform(bone) ?? throw new NullReferenceException("requested bone transform " + bone + " is null");
}
