using System.Collections;
using System.Globalization;
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Vorna.SDK.Playback;
using Kelvo.Vorna.SDK.Tracker;

namespace Kelvo.Vorna.SDK.Recorder;

/// <summary>
/// Records in memory what the scene shows: every skeleton and object-detection reply the consumers handle, and
/// once per rendered frame the local pose of every person's bones, tracked object, marker and marker item.
/// </summary>
/// <remarks>Scene singleton; main thread only. Nothing is written to storage.</remarks>
public class RecorderManager : Singleton<RecorderManager>
{
    private readonly List<Animation> _animations = [];
    private bool _isRecording;
    private Coroutine? _routine;
    private SkeletonConsumer? _subscribedSkeletons;
    private ObjectDetectionConsumer? _subscribedDetections;
    private SkeletonConsumer? _skeletons;
    private ObjectTransformConsumer? _objects;

    /// <summary>Raised when an animation is added or removed, or the list is cleared.</summary>
    public event EventHandler? AnimationListChanged;

    /// <summary>Raised when <see cref="IsRecording"/> changes.</summary>
    public event EventHandler? IsRecordingChanged;

    /// <summary>Whether a recording runs; setting the current value does nothing.</summary>
    public bool IsRecording
    {
        get => _isRecording;
        set
        {
            if (value == _isRecording)
            {
                return;
            }

            _isRecording = value;
            IsRecordingChanged?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>All recordings, oldest first.</summary>
    public IReadOnlyList<Animation> Animations => _animations;

    /// <summary>The number of recordings.</summary>
    public int AnimationCount => _animations.Count;

    /// <summary>The animation being (or last) recorded.</summary>
    public Animation? CurrentAnimation { get; set; }

    /// <summary>Provides the local date and time for default names.</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Starts a new recording, named "untitled-" and the local date and time when no name is given.</summary>
    public void StartRecording(string? name = null)
    {
        if (IsRecording)
        {
            EngineLog.Error("Cannot start new recording session while in recording mode.");
            return;
        }

        if (_skeletons is { IsDestroyed: false, DestroyInactivePersons: true })
        {
            // Persons destroyed mid-recording would lose their curves' objects; the setting is not restored.
            _skeletons.DestroyInactivePersons = false;
            EngineLog.Info("RecorderManager has disable destruction of inactive person in SkeletonConsumer. i.e. set SkeletonConsumer.DestroyInactivePersons to false");
        }

        name ??= string.Format(CultureInfo.InvariantCulture, "untitled-{0:yyyy-MM-dd_HH-mm-ss}", Now());
        var animation = new Animation(name);
        CurrentAnimation = animation;
        _animations.Add(animation);
        AnimationListChanged?.Invoke(this, EventArgs.Empty);
        IsRecording = true;
        _routine = StartCoroutine(Record(animation));
    }

    /// <summary>Ends the running recording at once; <see cref="CurrentAnimation"/> stays set.</summary>
    public void StopRecording()
    {
        if (!IsRecording)
        {
            EngineLog.Error("Cannot stop recording session while NOT in recording mode.");
            return;
        }

        IsRecording = false;
        if (_routine is not null)
        {
            StopCoroutine(_routine);
            _routine = null;
        }

        Unsubscribe();
    }

    /// <summary>Lists loaded keyframes as an animation lasting until the last keyframe's playback time.</summary>
    /// <exception cref="ArgumentException"><paramref name="keyframes"/> is empty.</exception>
    public Animation AddFileRecording(string name, KeyframeCache[] keyframes)
    {
        ArgumentNullException.ThrowIfNull(keyframes);
        if (keyframes.Length == 0)
        {
            throw new ArgumentException("A file recording needs at least one keyframe.", nameof(keyframes));
        }

        var animation = new Animation(name) { PlaybackKeyeframes = keyframes, Duration = keyframes[^1].delta_time };
        _animations.Add(animation);
        AnimationListChanged?.Invoke(this, EventArgs.Empty);
        return animation;
    }

    /// <summary>Removes <paramref name="anim"/>, stopping the recording first when it is the one being recorded.</summary>
    public void Delete(Animation anim)
    {
        if (IsRecording && ReferenceEquals(anim, CurrentAnimation))
        {
            StopRecording();
        }

        _animations.Remove(anim);
        AnimationListChanged?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Removes every animation, stopping a running recording first.</summary>
    public void Clear()
    {
        if (IsRecording)
        {
            StopRecording();
        }

        _animations.Clear();
        AnimationListChanged?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Keeps a handled skeleton while recording.</summary>
    public void OnSkeletonReceived(object? sender, SkeletonEventArgs e)
    {
        if (IsRecording && CurrentAnimation is not null && e?.Skeleton is not null)
        {
            CurrentAnimation.Skeletons.Add(e.Skeleton);
        }
    }

    /// <summary>Keeps a handled object-detection reply while recording.</summary>
    public void OnObjectDetectionReceived(object? sender, ObjectDetectionReply reply)
    {
        if (IsRecording && CurrentAnimation is not null && reply is not null)
        {
            CurrentAnimation.ObjectDetections.Add(reply);
        }
    }

    /// <inheritdoc />
    /// <remarks>Captures the consumers whose people and objects are sampled; later ones are not seen.</remarks>
    protected override void Start()
    {
        _skeletons = SkeletonConsumer.Live;
        _objects = ObjectTransformConsumer.Instance;
    }

    /// <inheritdoc />
    protected override void OnDestroy() => Unsubscribe();

    private IEnumerator Record(Animation animation)
    {
        var start = Time.time;

        // A consumer missing from the scene has nothing to subscribe to; the curves are still recorded.
        _subscribedSkeletons = SkeletonConsumer.Live is { IsDestroyed: false } skeletons ? skeletons : null;
        if (_subscribedSkeletons is not null)
        {
            _subscribedSkeletons.OnSkeletonReceived += OnSkeletonReceived;
        }

        _subscribedDetections = ObjectDetectionConsumer.Instance is { IsDestroyed: false } detections ? detections : null;
        if (_subscribedDetections is not null)
        {
            _subscribedDetections.OnObjectDetectionReceived += OnObjectDetectionReceived;
        }

        while (IsRecording)
        {
            var elapsed = Time.time - start;
            animation.Duration = elapsed;
            foreach (var transform in GatherTransforms())
            {
                var curve = animation.GetOrAddCurve(transform);
                if (curve.IsEmpty)
                {
                    curve.CreateKeyframe(0f);
                }

                curve.CreateKeyframe(elapsed);
            }

            yield return new WaitForEndOfFrame();
        }

        Unsubscribe();
    }

    private IEnumerable<Transform> GatherTransforms()
    {
        var found = new List<Transform?>();
        if (_skeletons is { IsDestroyed: false })
        {
            foreach (var person in _skeletons.Persons)
            {
                found.AddRange(person.Bones);
            }
        }

        if (_objects is { IsDestroyed: false })
        {
            found.AddRange(_objects.ObjectInfoById.Values.Select(o => o.Transform));
        }

        if (ObjectDetectionConsumer.Instance is { IsDestroyed: false } detections)
        {
            var markers = detections.TrackedMarkers;
            found.AddRange(markers.Select(m => m.transform));
            found.AddRange(detections.TrackedObjects.Select(o => o.transform));
            found.AddRange(markers.Where(m => m.MarkerItem is { IsDestroyed: false }).Select(m => m.MarkerItem!.transform));
        }

        // Destroyed objects keep the samples they have.
        return found.Where(t => t is { IsDestroyed: false }).Select(t => t!);
    }

    private void Unsubscribe()
    {
        if (_subscribedSkeletons is not null)
        {
            _subscribedSkeletons.OnSkeletonReceived -= OnSkeletonReceived;
            _subscribedSkeletons = null;
        }

        if (_subscribedDetections is not null)
        {
            _subscribedDetections.OnObjectDetectionReceived -= OnObjectDetectionReceived;
            _subscribedDetections = null;
        }
    }
}
