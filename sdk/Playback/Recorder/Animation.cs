using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Vorna.SDK.Playback;
using Kelvo.Vorna.SDK.Tracker;

namespace Kelvo.Vorna.SDK.Recorder;

/// <summary>
/// One in-memory recording: the skeletons and object-detection replies received while it ran, and one curve
/// per sampled transform; or, for a file recording, its keyframes.
/// </summary>
/// <remarks>Main thread only.</remarks>
public class Animation
{
    private string _name = string.Empty;

    /// <summary>A new empty animation called <paramref name="name"/>.</summary>
    public Animation(string name)
    {
        Name = name;
    }

    /// <summary>Raised when <see cref="Name"/> is set to a different text.</summary>
    public event EventHandler? NameChanged;

    /// <summary>The animation's name.</summary>
    public string Name
    {
        get => _name;
        set
        {
            value ??= string.Empty;
            if (string.Equals(value, _name, StringComparison.Ordinal))
            {
                return;
            }

            _name = value;
            NameChanged?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>Skeletons received while recording, in arrival order.</summary>
    public List<Skeleton> Skeletons { get; } = [];

    /// <summary>Created empty; nothing in the system fills it.</summary>
    public List<ObjectDetectionReply> ObjectDetectionReplies { get; } = [];

    /// <summary>Object-detection replies received while recording, in arrival order.</summary>
    public List<ObjectDetectionReply> ObjectDetections { get; } = [];

    /// <summary>Created empty; nothing in the system fills it.</summary>
    public List<ObjectTransform> ObjectTransforms { get; } = [];

    /// <summary>The keyframes of a file recording; when set, playback uses them instead of the received data.</summary>
    public KeyframeCache[]? PlaybackKeyeframes { get; set; }

    /// <summary>Length of the recording, in seconds.</summary>
    public double Duration { get; set; }

    /// <summary>One curve per sampled transform.</summary>
    public Dictionary<Transform, AnimationCurve> AnimationCurves { get; } = [];

    /// <summary>The same curves under their full paths; of two transforms with one path, the first seen is kept.</summary>
    public Dictionary<string, AnimationCurve> AnimationCurvesByPath { get; } = new(StringComparer.Ordinal);

    /// <summary>Free for callers.</summary>
    public Dictionary<string, object> MetaData { get; } = new(StringComparer.Ordinal);

    /// <summary>The curve of <paramref name="t"/>, made and listed on first use.</summary>
    public AnimationCurve GetOrAddCurve(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (AnimationCurves.TryGetValue(t, out var curve))
        {
            return curve;
        }

        curve = new AnimationCurve(t);
        AnimationCurves.Add(t, curve);
        AnimationCurvesByPath.TryAdd(curve.FullPath, curve);
        return curve;
    }

    /// <summary>A copy with every curve resampled at <paramref name="frameRate"/>; it holds the curves by transform only.</summary>
    public Animation Interpolate(int frameRate) => CopyWith(c => c.Interpolate(frameRate));

    /// <summary>A copy with every curve reduced; it holds the curves by transform only.</summary>
    public Animation Reduce() => CopyWith(c => c.Reduce());

    private Animation CopyWith(Func<AnimationCurve, AnimationCurve> convert)
    {
        var copy = new Animation(Name) { Duration = Duration };
        foreach (var (transform, curve) in AnimationCurves)
        {
            copy.AnimationCurves.Add(transform, convert(curve));
        }

        return copy;
    }
}
