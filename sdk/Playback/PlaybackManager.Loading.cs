using System.Collections;
using System.Text;
using Kelvo.Vorna.SDK.Recorder;

namespace Kelvo.Vorna.SDK.Playback;

public partial class PlaybackManager
{
    private const string PlayWhilePlayingError = "Cannot playback while playing. Stop playback before calling start_playback.";

    // Counts loads and plays, so that the end of an abandoned load only touches the state it set itself.
    private int _loadGeneration;
    private int _installedGeneration;

    /// <summary>Loads the packaged text recording <paramref name="file_name"/> and plays it.</summary>
    /// <remarks>Refused while playing. The resource loads without blocking; parsing runs across frames.</remarks>
    public void Play(string? file_name, bool loop)
    {
        if (__is_playing)
        {
            LogError(PlayWhilePlayingError);
            return;
        }

        ++_loadGeneration;
        __is_looping = loop;
        __file_name = file_name ?? string.Empty;
        ResetPlayback();
        StartCoroutine(LoadResource(file_name));
    }

    /// <summary>Plays a recorded animation: its file keyframes, or else its skeletons and detections on one time line from 0.</summary>
    public void Play(Animation anim, bool loop)
    {
        ArgumentNullException.ThrowIfNull(anim);
        if (__is_playing)
        {
            Stop();
        }

        if (__is_playing)
        {
            LogError(PlayWhilePlayingError);
            return;
        }

        ++_loadGeneration;
        CurrentAnimation = anim;
        __is_looping = loop;
        __file_name = anim.Name;
        FileName = anim.Name;
        ResetPlayback();

        var keyframes = anim.PlaybackKeyeframes;
        if (keyframes is null)
        {
            var made = anim.Skeletons.Select(s => new KeyframeCache(s))
                .Concat(anim.ObjectDetections.Select(r => new KeyframeCache(r)))
                .OrderBy(k => k.time)
                .ToArray();
            if (made.Length > 0)
            {
                var start = made[0].time;
                foreach (var k in made)
                {
                    k.delta_time = k.time - start;
                }
            }

            keyframes = made;
        }

        Install(keyframes);
    }

    /// <summary>Loads record streams (<paramref name="isGrpcBinary"/>) or text streams and plays them; the caller runs the routine.</summary>
    public IEnumerator Load(Stream[] fileStreams, CancellationTokenSource? cancellationToken = null, Action<float>? onProgress = null, IKeyframeSource[]? sources = null, bool isGrpcBinary = false) =>
        isGrpcBinary
            ? LoadGrpcBinary(fileStreams, cancellationToken, onProgress, sources)
            : LoadJsonText(fileStreams, cancellationToken, onProgress, sources);

    /// <summary>Loads text streams across frames and plays them, looping.</summary>
    /// <remarks>A load that is cancelled or fails leaves the playing state, so that live data flows again.</remarks>
    public IEnumerator LoadJsonText(Stream[] fileStreams, CancellationTokenSource? cancellationToken = null, Action<float>? onProgress = null, IKeyframeSource[]? sources = null)
    {
        ArgumentNullException.ThrowIfNull(fileStreams);
        if (__is_playing)
        {
            Stop();
        }

        var load = ++_loadGeneration;
        __file_name = StreamsName();
        __is_looping = true;
        ResetPlayback();
        try
        {
            var length = fileStreams.Sum(s => s.Length);
            var keyframes = new List<KeyframeCache>((int)Math.Min(int.MaxValue, KeyframeParser.EstimateKeyframeCount(length)));
            yield return KeyframeParser.ParseAsync(fileStreams, (int)Math.Min(int.MaxValue, length), keyframes, cancellationToken?.Token, onProgress, sources);
            if (cancellationToken is { IsCancellationRequested: true })
            {
                yield break;
            }

            Install(keyframes.ToArray());
        }
        finally
        {
            EndLoad(load);
        }
    }

    /// <summary>Loads record streams across frames and plays them, looping; <paramref name="sources"/> is not used.</summary>
    /// <remarks>A load that is cancelled or fails leaves the playing state, so that live data flows again.</remarks>
    public IEnumerator LoadGrpcBinary(Stream[] fileStreams, CancellationTokenSource? cancellationToken = null, Action<float>? onProgress = null, IKeyframeSource[]? sources = null)
    {
        ArgumentNullException.ThrowIfNull(fileStreams);
        if (__is_playing)
        {
            Stop();
        }

        var load = ++_loadGeneration;
        __file_name = StreamsName();
        try
        {
            Log("Loading GRPC binary data from file streams.");
            var reader = new KeyframeRecordReader(fileStreams, cancellationToken?.Token ?? CancellationToken.None);
            reader.Start();
            while (!reader.ReaderTask!.IsCompleted && cancellationToken is not { IsCancellationRequested: true })
            {
                onProgress?.Invoke(reader.ReadProgress);
                yield return null;
            }

            while (reader.IsParsing && cancellationToken is not { IsCancellationRequested: true })
            {
                onProgress?.Invoke(reader.ParseProgress);
                yield return null;
            }

            if (cancellationToken is { IsCancellationRequested: true })
            {
                yield break;
            }

            __is_looping = true;
            ResetPlayback();
            Install(reader.GetKeyframes());
        }
        finally
        {
            EndLoad(load);
        }
    }

    /// <summary>Parses a text recording across frames and plays it; meant to follow <see cref="Play(string, bool)"/>.</summary>
    public IEnumerator LoadKeyframes(string? txt)
    {
        if (txt is null)
        {
            LogError("Recording not found or not text: " + __file_name);
            __is_playing = false;
            yield break;
        }

        yield return null;
        var stream = new MemoryStream(Encoding.UTF8.GetBytes(txt));
        var keyframes = new List<KeyframeCache>();
        try
        {
            yield return KeyframeParser.ParseAsync([stream], txt.Length, keyframes);
        }
        finally
        {
            stream.Dispose();
        }

        Install(keyframes.ToArray());
    }

    private IEnumerator LoadResource(string? name)
    {
        var load = PlaybackResources.LoadAsync(name);
        while (!load.IsCompleted)
        {
            yield return null;
        }

        var text = load.IsCompletedSuccessfully ? load.Result : null;
        yield return LoadKeyframes(text);
    }

    // Streams carry no name of their own: the loop's lines name the file by the FileName setting.
    private string StreamsName() => FileName ?? string.Empty;

    // The common end of every load: the recording goes in, the cursor to its start, and the loop runs.
    private void Install(KeyframeCache[] keyframes)
    {
        if (keyframes.Length == 0)
        {
            // Nothing can play: leave the playing state, so that live data flows again.
            LogError("Nothing to play: the recording holds no keyframes. " + __file_name, nameof(Install));
            __is_playing = false;
            __is_paused = false;
            return;
        }

        _installedGeneration = _loadGeneration;
        __keyframes = keyframes;
        __frame_count = keyframes.Length;
        __duration = MaxTime - MinTime;
        MinRange = MinTime;
        MaxRange = MaxTime;

        // The reset before the load placed the clock in the previous recording's range.
        ResetPlayback();
        StartPlaybackLoop();
        OnClipLoaded?.Invoke(this, EventArgs.Empty);
    }

    // A load that ends without installing (cancelled, or failed with an error that ended its routine) leaves the
    // playing state its reset entered; otherwise the live handlers would drop live data until Stop(). A later
    // load or play owns the state from its start, so an older load leaves it alone.
    private void EndLoad(int load)
    {
        if (load == _loadGeneration && _installedGeneration != load && __is_playing)
        {
            __is_playing = false;
            __is_paused = false;
            Log("Load ended without a recording; playback stopped.");
        }
    }
}
