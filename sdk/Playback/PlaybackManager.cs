using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Kelvo.Engine;
using Kelvo.Vorna.SDK.Recorder;

namespace Kelvo.Vorna.SDK.Playback;

/// <summary>
/// Replays a recording through the live consumers: a timing loop on a pool thread moves a cursor through the
/// keyframes by a playback clock and queues each due keyframe's tasks; every frame the main thread runs at most
/// <see cref="MaxKeyframePerUpdate"/> of them. While playback runs, live skeletons and object detections are dropped.
/// </summary>
/// <remarks>
/// Scene singleton. The public operations, loads and the drain run on the main thread; the loop reads and
/// writes the cursor, clock and flags without a lock, and waits while a seek or step moves them.
/// </remarks>
public partial class PlaybackManager : Singleton<PlaybackManager>
{
    /// <summary>Default of <see cref="MaxKeyframePerUpdate"/>.</summary>
    public const int DefaultMaxKeyframePerUpdate = 16;

    // How long Stop waits at most for the loop to notice it; the loop checks at least every 8.33 ms.
    private const int StopWaitMilliseconds = 250;

    /// <summary>When the component starts, play <see cref="FileName"/> with looping on.</summary>
    public bool AutoStart;

    /// <summary>Name of the packaged text recording played at start; set to the animation's name by <see cref="Play(Animation, bool)"/>.</summary>
    public string? FileName;

    /// <summary>Playback rate: the clock advances by this times the elapsed real seconds; negative plays backwards.</summary>
    public double speed = 1;

    /// <summary>When below 0, every reset seeks to it.</summary>
    public double offset;

    /// <summary>Log the payload of every keyframe the loop emits.</summary>
    public bool log_keyframes;

    /// <summary>Bound of the task queue and size of the per-frame batch; defaults to 16.</summary>
    public int MaxKeyframePerUpdate = DefaultMaxKeyframePerUpdate;

    /// <summary>Passed to <see cref="KeyframeCache.ParseTasks"/> when a keyframe is emitted.</summary>
    public bool ParseBinary;

    /// <summary>Start of the playback window, in playback time; every load sets it to <see cref="MinTime"/>.</summary>
    public double MinRange;

    /// <summary>End of the playback window, in playback time; every load sets it to <see cref="MaxTime"/>.</summary>
    public double MaxRange;

    /// <summary>A text showing load progress; not read.</summary>
    public Text? LoadingText;

    /// <summary>Not read; defaults to 100.</summary>
    public int EstimateFrameCount = 100;

    /// <summary>Not read; defaults to 4.</summary>
    public int ParsingThreads = 4;

    /// <summary>Not read.</summary>
    public bool PreloadCache;

    /// <summary>Not read.</summary>
    public bool draw_frame_label;

    internal readonly ConcurrentQueue<KeyframeTask> _keyframeTasks = new();
    internal volatile bool __is_playing;
    internal volatile bool __is_looping;
    internal volatile bool __is_paused;
    internal double __paused_time;
    internal volatile int __paused_frame;
    internal string __file_name = string.Empty;
    internal double __time;
    internal volatile int __frame;
    internal volatile int __frame_count;
    internal KeyframeCache[]? __keyframes;
    internal double __duration;
    internal volatile bool _isSeeking;

    private Animation? _currentAnimation;

    /// <summary>Registers the instance and lets the live handlers ask whether a recording plays.</summary>
    public PlaybackManager()
    {
        SkeletonConsumer.IsPlaybackPlaying = static () => Instance is { IsDestroyed: false } manager && manager.__is_playing;
    }

    /// <summary>Raised on the main thread when <see cref="CurrentAnimation"/> changes to a different value.</summary>
    public event EventHandler<AnimationChangedEventArgs>? OnAnimationChanged;

    /// <summary>Raised on the main thread at the end of every load, after the loop has started.</summary>
    public event EventHandler? OnClipLoaded;

    /// <summary>Raised on the loop's thread every time the cursor or clock leaves the playable range.</summary>
    public event EventHandler? OnReachedEnd;

    /// <summary>The number of installed keyframes.</summary>
    public int FrameCount => __frame_count;

    /// <summary>Whether a recording with keyframes is installed.</summary>
    public bool IsAnimationLoaded => __frame_count > 0;

    /// <summary>The animation being played, or null.</summary>
    public Animation? CurrentAnimation
    {
        get => _currentAnimation;
        set
        {
            if (ReferenceEquals(value, _currentAnimation))
            {
                return;
            }

            var previous = _currentAnimation;
            _currentAnimation = value;
            OnAnimationChanged?.Invoke(this, new AnimationChangedEventArgs(previous, value));
        }
    }

    /// <summary>The first keyframe's playback time; 0 without keyframes.</summary>
    public double MinTime => __keyframes is { Length: > 0 } k ? k[0].delta_time : 0;

    /// <summary>The last keyframe's playback time; 0 without keyframes.</summary>
    public double MaxTime => __keyframes is { Length: > 0 } k ? k[^1].delta_time : 0;

    /// <summary>Starts the loop's waits; the default runs them on a dedicated pool thread. Tests step the loop themselves.</summary>
    internal Func<IEnumerable<double>, Task> LoopRunner { get; set; } = RunOnPool;

    /// <summary>Makes the loop's stopwatch, read in seconds.</summary>
    internal Func<Func<double>> StopwatchFactory { get; set; } = static () =>
    {
        var watch = Stopwatch.StartNew();
        return () => watch.Elapsed.TotalSeconds;
    };

    /// <summary>Pauses playback; the loop keeps showing the keyframe after the paused position.</summary>
    /// <returns>Whether playback is paused.</returns>
    public bool Pause()
    {
        if (__is_playing)
        {
            __paused_time = __time;
            __paused_frame = __frame;
            __is_paused = true;
        }
        else
        {
            LogError("Cannot pause while not playing. Start playback before calling pause.");
        }

        return __is_paused;
    }

    /// <summary>Resumes paused playback.</summary>
    /// <returns>True when playback is not paused afterwards.</returns>
    public bool Resume()
    {
        if (__is_paused)
        {
            __is_paused = false;
        }
        else
        {
            LogError("Cannot resume while not paused. Pause playback before calling resume.");
        }

        return !__is_paused;
    }

    /// <summary>Stops playback and waits briefly for the loop to end.</summary>
    /// <returns>True when playback is not running afterwards.</returns>
    public bool Stop()
    {
        if (!__is_playing)
        {
            LogError("Cannot stop playback. Playback is not running.");
            return !__is_playing;
        }

        // Cancelled first: a loop that is resetting at the end of its range must not set the playing flag again.
        _loopCancellation?.Cancel();
        __is_looping = true;
        ResetPlayback();
        __is_playing = false;
        __is_paused = false;
        _loopTask?.Wait(StopWaitMilliseconds);
        __is_playing = false;
        _keyframeTasks.Clear();
        CurrentAnimation = null;
        return !__is_playing;
    }

    /// <summary>Cursor and clock back to the start of the range (the end, when playing backwards).</summary>
    public void ResetPlayback()
    {
        _keyframeTasks.Clear();
        RewindToRangeStart();
    }

    // The reset without emptying the queue: at the end of a loop cycle the last keyframe's tasks are still to run.
    private void RewindToRangeStart()
    {
        __is_playing = true;
        if (speed >= 0)
        {
            __frame = -1;
            __time = MinRange;
        }
        else
        {
            __frame = __keyframes?.Length ?? 0;
            __time = MaxRange;
        }

        if (offset < 0 && __keyframes is { Length: > 0 })
        {
            Seek(offset);
        }
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (AutoStart)
        {
            Play(FileName, true);
        }
    }

    /// <inheritdoc />
    /// <remarks>Runs the oldest queued tasks, at most <see cref="MaxKeyframePerUpdate"/>; nothing while the scene has no skeleton consumer.</remarks>
    protected override void Update()
    {
        if (SkeletonConsumer.Instance is not { IsDestroyed: false })
        {
            return;
        }

        var max = Math.Max(0, MaxKeyframePerUpdate);
        if (_keyframeTasks.Count > max)
        {
            Log(string.Format(CultureInfo.InvariantCulture, "{0}.PlaybackLoop(): Skipping keyframes because of backlog larger than {1} requests", GetType().Name, max));
            DropOldest(max);
        }

        for (var i = 0; i < max && _keyframeTasks.TryDequeue(out var task); i++)
        {
            try
            {
                task.Execute();
            }
            catch (Exception e)
            {
                // One failing task costs only itself; the rest of the batch still plays.
                LogError(e.Message);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (__is_playing)
        {
            Stop();
        }
    }

    private void DropOldest(int keep)
    {
        while (_keyframeTasks.Count > keep && _keyframeTasks.TryDequeue(out _))
        {
        }
    }
}
