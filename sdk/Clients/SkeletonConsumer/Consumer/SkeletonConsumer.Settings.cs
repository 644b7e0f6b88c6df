using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

// The settings steer the whole avatar road. People, avatars and rig components read them through
// Instance at each use, so a change takes effect at the next use. The scene sets them; the demo's edit
// panel and the debug-field service change the public fields by name.
public partial class SkeletonConsumer
{
    // The editable settings: public fields in the order the editors and the debug-field service list them.

    /// <summary>Let the solver move the limbs.</summary>
    public bool MoveLimbs = true;

    /// <summary>Include the platform's unprocessed hand joints in the hands report.</summary>
    public bool SendRawHandData = true;

    /// <summary>Render layer of avatars and debug drawing.</summary>
    public int ModelLayer;

    /// <summary>People's avatars visible.</summary>
    public bool ShowModel = true;

    /// <summary>Draw a sphere at every joint.</summary>
    public bool ShowControllers = true;

    /// <summary>Size of the joint spheres.</summary>
    public float ControllerSize = 0.01f;

    /// <summary>Draw the people's bone segments.</summary>
    public bool ShowSkeletonGizmo;

    /// <summary>Width of the drawn bone segments and skeleton lines.</summary>
    public float SkeletonGizmoWidth = 0.01f;

    /// <summary>People's joint markers visible.</summary>
    public bool ShowSkeleton = true;

    /// <summary>Size of the joint markers.</summary>
    public float JointSize = 0.0001f;

    /// <summary>Show <see cref="BoundsGO"/> as the accepted region.</summary>
    public bool ShowBounds;

    /// <summary>On: skeletons whose mid-hip lies outside <see cref="ActiveBounds"/> are ignored.</summary>
    public bool IgnoreOutOfBounds;

    /// <summary>Off: the wearer's tracked hands are scaled by <see cref="HandsScaleFactor"/>.</summary>
    public bool IsAutoScaleHands = true;

    /// <summary>Scale of the wearer's tracked hands when they are not scaled automatically.</summary>
    public float HandsScaleFactor = 1f;

    /// <summary>Hands tracked with less confidence are not used.</summary>
    public float MinimumHandsConfidence = 0.1f;

    /// <summary>Off: skeletons are ignored and nobody is hidden or destroyed.</summary>
    public bool UpdateSkeleton = true;

    /// <summary>Solve the avatars late in each frame.</summary>
    public bool UpdateIk = true;

    /// <summary>Strength of the raw-pose extrapolation.</summary>
    public float PredictionWeight;

    /// <summary>Ask an Oculus headset for its 90 Hz display mode; kept for the editors, nothing here reads it.</summary>
    public bool Oculus90FPS;

    /// <summary>Birth count of a new id.</summary>
    public int MinSkeletonUpdateBeforeBirth = 5;

    /// <summary>Allow destroying people (timeouts, template changes, resets).</summary>
    public bool DestroyInactivePersons = true;

    /// <summary>Destroy a person after this many seconds without a frame.</summary>
    public float InactivePersonMaxSeconds = 1f;

    /// <summary>Hide a person after this many seconds without a frame.</summary>
    public float HidePersonMaxSeconds = 1f / 60f;

    /// <summary>Weight of the previous pose for all joints.</summary>
    public float TemporalSmooth;

    /// <summary>Share of the head rotation given to the neck.</summary>
    public float NeckToHeadRotationRatio = 0.5f;

    /// <summary>Factor of the foot offset.</summary>
    public float FeetOffsetScale = 0.02f;

    /// <summary>On: skeletons whose id parses as a 32-bit integer are ignored.</summary>
    public bool IgnoreUntitledSkeletonds;

    /// <summary>On: the template is chosen by the skeleton id instead of the requested template name.</summary>
    public bool UseTitleAsPrefab;

    /// <summary>Ground height when no ground plane is set.</summary>
    public float GroundY;

    /// <summary>Copy raw joints instead of applying the avatar's segment lengths.</summary>
    public bool UseRawPositions;

    /// <summary>Factor applied to every mapped joint coordinate.</summary>
    public float UniformScale = 1f;

    /// <summary>Body scaling of avatars.</summary>
    public AutoScaleMode AutoScaleMode = AutoScaleMode.NonUniform;

    /// <summary>Scaling of the wearer's hands by the finger IK.</summary>
    public HandAutoScaleMode HandAutoScaleMode = HandAutoScaleMode.Disabled;

    /// <summary>Smoothing of the non-uniform body scale.</summary>
    public float NonUniformBodyAutoScaleSmoothFactor;

    public float MinTorsoSpanInMeters = 0.2f;

    public float MaxTorsoSpanInMeters = 1f;

    public float MinArmSpanInMeters = 0.22f;

    public float MaxArmSpanInMeters = 0.9f;

    public float MinLegSpanInMeters = 0.35f;

    public float MaxLegSpanInMeters = 1.1f;

    public float MinAutoScale = 0.6666667f;

    public float MaxAutoScale = 1.1666666f;

    /// <summary>Every how many updates a uniform-scale sample is taken.</summary>
    public int AutoScaleSamplesModulo = 10;

    /// <summary>How many uniform-scale samples are kept.</summary>
    public int AutoScaleMaxSamples = 10;

    /// <summary>How near the camera a head must be for its person to be the wearer, in metres.</summary>
    public float MaxCameraDistanceThreshold = 0.3f;

    /// <summary>Give the wearer's avatar the camera's rotation as head rotation on any platform.</summary>
    public bool CopyHeadRotationFromCamera;

    /// <summary>Give new avatars capsule colliders on their bones.</summary>
    public bool IsCreateBoneColliders;

    /// <summary>Radius factor of the bone colliders.</summary>
    public float BoneColliderRadiusMultiplier = 0.2f;

    // The rest: properties, so the reflective listings show the editable settings only.

    /// <summary>The character templates; an empty list disables the component at start.</summary>
    public KelvoCharacter[]? CharacterPrefabs { get; set; }

    /// <summary>Per skeleton id, a template name that wins over the requested one.</summary>
    public Dictionary<string, string> CharacterPrefabOverrideBySkeletonId { get; set; } = [];

    /// <summary>Map every skeleton into the first known world anchor, whatever its anchor id.</summary>
    public bool DefaultToTheOneAnchor { get; set; } = true;

    /// <summary>The accepted region, in scene space.</summary>
    public Bounds ActiveBounds { get; set; }

    /// <summary>The object that shows the accepted region.</summary>
    public SceneObject? BoundsGO { get; set; }

    /// <summary>Centre the skeleton on its hips.</summary>
    public bool FixHip { get; set; }

    /// <summary>Centre the skeleton on its left wrist.</summary>
    public bool FixLeftWrist { get; set; }

    /// <summary>Turn the skeleton into its own body or hand frame.</summary>
    public bool NormalizeRotations { get; set; }

    /// <summary>Colour of the joint markers.</summary>
    public Color JointColor { get; set; } = new(0.5f, 0.6f, 1f, 1f);

    /// <summary>The left and right arrow keys cycle the default template.</summary>
    public bool IsArrowKeySwitchCharacter { get; set; }

    /// <summary>When set, its world height is the ground height.</summary>
    public Transform? GroundPlane { get; set; }

    /// <summary>Report the wearer's hands to the vision server; turned on at start on headsets.</summary>
    public bool SendActivePersonHands { get; set; }

    /// <summary>Apply the streamed head rotations and hands to the other people.</summary>
    public bool IsApplyHeadRotationWristPositionAndFingerRotations { get; set; } = true;

    /// <summary>Colour of the drawn bone segments and skeleton lines.</summary>
    public Color SkeletonGizmoColor { get; set; } = Color.white;

    /// <summary>Colour of the joint spheres.</summary>
    public Color ControllerColor { get; set; } = Color.white;

    /// <summary>Weight of the previous pose for the head joints.</summary>
    public float HeadTemporalSmooth { get; set; }

    /// <summary>Length factor of the arm segments and hand roots.</summary>
    public float ArmStretch { get; set; } = 1f;

    /// <summary>Tint the avatars' materials.</summary>
    public bool ApplyTintColor { get; set; }

    /// <summary>Show the floating id labels.</summary>
    public bool ShowPersonId { get; set; }

    /// <summary>Turn the avatars' wrists.</summary>
    public bool UpdateWristRotations { get; set; } = true;

    /// <summary>Turn the avatars' fingers.</summary>
    public bool UpdateFingerRotations { get; set; } = true;

    /// <summary>Keep bones within their rotation limits.</summary>
    public bool ApplyRotationLimits { get; set; } = true;

    /// <summary>Show the smoothed skeleton lines.</summary>
    public bool ShowSkeletonSmoothGizmo { get; set; }

    /// <summary>Material of the skeleton lines.</summary>
    public Material? LineMaterial { get; set; }

    /// <summary>The joints that must be non-zero for a scale estimate.</summary>
    public static readonly int[] NoneZeroJointsForAutoScale = [5, 6, 7, 12, 13, 14, 2, 3, 4, 9, 10, 11];

    /// <summary>The world y of <see cref="GroundPlane"/> when it is set, else <see cref="GroundY"/>.</summary>
    public float GetGroundY() => GroundPlane is { IsDestroyed: false } plane ? plane.position.y : GroundY;
}
