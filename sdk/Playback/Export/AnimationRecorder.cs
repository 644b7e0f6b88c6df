using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// Records the skeletal motion of one rigged model into an animation clip: at every fixed step the root bone's
/// local position and every joint's local rotation; at the stop the samples become curves bound into a new clip.
/// </summary>
/// <remarks>Main thread only. The clip stays in memory; only the asset path meant for it is logged.</remarks>
public class AnimationRecorder : Behaviour
{
    /// <summary>Property path of a transform's local position; an axis letter follows after a point.</summary>
    public const string LocalPositionProperty = "m_LocalPosition";

    /// <summary>Property path of a transform's local rotation; an axis letter follows after a point.</summary>
    public const string LocalRotationProperty = "m_LocalRotation";

    private static readonly string[] Axes = ["x", "y", "z", "w"];

    /// <summary>The model's top object; the component's own transform when missing.</summary>
    public Transform? Root;

    /// <summary>Divisor of the sample times: a sample t seconds after the start is stamped t / Speed.</summary>
    public float Speed = 1f;

    /// <summary>Not read; defaults to 0.1.</summary>
    public float DiscontinuityThreshold = 0.1f;

    private string _animPath = string.Empty;
    private float _startTime;
    private Transform? _root;
    private AnimationClip? _clip;
    private ClipCurve[] _rootPosCurves = NewCurves(3);
    private List<ClipKeyframe>[] _rootPosKeys = NewKeys(3);
    private readonly Dictionary<Transform, ClipCurve[]> _curvesByJoint = [];
    private readonly Dictionary<Transform, List<ClipKeyframe>[]> _keysByJoint = [];

    /// <summary>Whether samples are taken.</summary>
    public bool IsRecording { get; set; }

    /// <summary>The clip built by the last stop; null before.</summary>
    public AnimationClip? Clip => _clip;

    /// <summary>Provides the local date and time for the asset path.</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Takes the own transform as <see cref="Root"/>, as when the component is first added.</summary>
    public void Reset() => Root = transform;

    /// <summary>Finds the root bone, prepares fresh curves and starts sampling.</summary>
    public void StartRecording()
    {
        EnsureRoot();
        IsRecording = true;
        _startTime = Time.time;
        _root = Root!.sceneObject.GetComponentInChildren<SkinnedMeshRenderer>()?.rootBone;
        _animPath = string.Format(CultureInfo.InvariantCulture, "Assets/ExportedFBX/Animations/Anim_{0:yyyy-MM-dd_HH-mm-ss}.anim", Now());
        if (_root is null)
        {
            this.LogError("no skinned mesh with a root bone below {0}; nothing is sampled", Root.name);
        }
        else
        {
            foreach (var joint in _root.DFS())
            {
                _curvesByJoint[joint] = NewCurves(4);
                _keysByJoint[joint] = NewKeys(4);
            }
        }

        _rootPosCurves = NewCurves(3);
        _rootPosKeys = NewKeys(3);
    }

    /// <summary>Stops sampling and binds the samples into a new clip.</summary>
    public void StopRecording()
    {
        EnsureRoot();
        foreach (var (joint, keys) in _keysByJoint)
        {
            var curves = _curvesByJoint[joint];
            for (var c = 0; c < 4; c++)
            {
                AddKeys(curves[c], keys[c]);
            }
        }

        for (var c = 0; c < 3; c++)
        {
            AddKeys(_rootPosCurves[c], _rootPosKeys[c]);
        }

        IsRecording = false;
        _clip = new AnimationClip();
        if (_root is null)
        {
            this.LogError("no root bone was recorded; the clip is empty");
        }
        else
        {
            var rootPath = GetPath(_root);
            for (var c = 0; c < 3; c++)
            {
                _clip.SetCurve(rootPath, typeof(Transform), LocalPositionProperty + "." + Axes[c], _rootPosCurves[c]);
            }

            foreach (var (joint, curves) in _curvesByJoint)
            {
                var path = GetPath(joint);
                for (var c = 0; c < 4; c++)
                {
                    _clip.SetCurve(path, typeof(Transform), LocalRotationProperty + "." + Axes[c], curves[c]);
                }
            }
        }

        EngineLog.Info("Saving animation to: " + _animPath);
    }

    /// <summary>The names of <paramref name="t"/> and its ancestors below <see cref="Root"/>, outermost first, joined by "/".</summary>
    /// <remarks>For an object not below <see cref="Root"/> the names run up to the scene root.</remarks>
    public string GetPath(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        EnsureRoot();
        var names = new List<string>();
        for (var node = t; node is not null && !ReferenceEquals(node, Root); node = node.parent)
        {
            names.Add(node.name);
        }

        names.Reverse();
        return string.Join("/", names);
    }

    /// <inheritdoc />
    /// <remarks>Samples once per fixed step while recording.</remarks>
    protected override void FixedUpdate()
    {
        EnsureRoot();
        if (!IsRecording || _root is null)
        {
            return;
        }

        var t = (Time.time - _startTime) / Speed;
        var position = _root.localPosition;
        _rootPosKeys[0].Add(new ClipKeyframe(t, position.x));
        _rootPosKeys[1].Add(new ClipKeyframe(t, position.y));
        _rootPosKeys[2].Add(new ClipKeyframe(t, position.z));
        foreach (var (joint, keys) in _keysByJoint)
        {
            var rotation = joint.localRotation;
            keys[0].Add(new ClipKeyframe(t, rotation.x));
            keys[1].Add(new ClipKeyframe(t, rotation.y));
            keys[2].Add(new ClipKeyframe(t, rotation.z));
            keys[3].Add(new ClipKeyframe(t, rotation.w));
        }
    }

    private void EnsureRoot() => Root ??= transform;

    private static void AddKeys(ClipCurve curve, List<ClipKeyframe> keys)
    {
        foreach (var key in keys)
        {
            curve.AddKey(key.time, key.value);
        }
    }

    private static ClipCurve[] NewCurves(int count) => Enumerable.Range(0, count).Select(_ => new ClipCurve()).ToArray();

    private static List<ClipKeyframe>[] NewKeys(int count) => Enumerable.Range(0, count).Select(_ => new List<ClipKeyframe>()).ToArray();
}
