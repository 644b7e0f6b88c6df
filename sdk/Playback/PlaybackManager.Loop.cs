namespace Kelvo.Vorna.SDK.Playback;

public partial class PlaybackManager
{
    // The loop's wait while paused or seeking: half a frame at 60 frames per second.
    internal const double IdleWaitMilliseconds = 8.333333;

    private CancellationTokenSource? _loopCancellation;
    private Task? _loopTask;

    /// <summary>Starts the playback loop on a pool thread, ending a loop that still runs.</summary>
    public void StartPlaybackLoop()
    {
        _loopCancellation?.Cancel();
        var cancellation = new CancellationTokenSource();
        _loopCancellation = cancellation;
        _loopTask = LoopRunner(LeavePlayingOnFailure(PlaybackLoop(StopwatchFactory(), cancellation.Token), cancellation));
    }

    /// <summary>The loop's waits; an error that ends the loop also ends the playing state (unless a newer loop took over).</summary>
    /// <remarks>Without this a dead loop would leave playback "playing", and the live handlers would drop live data until Stop().</remarks>
    private IEnumerable<double> LeavePlayingOnFailure(IEnumerable<double> loop, CancellationTokenSource cancellation)
    {
        using var waits = loop.GetEnumerator();
        while (true)
        {
            try
            {
                if (!waits.MoveNext())
                {
                    yield break;
                }
            }
            catch (Exception)
            {
                if (ReferenceEquals(_loopCancellation, cancellation) && !cancellation.IsCancellationRequested)
                {
                    __is_playing = false;
                    __is_paused = false;
                }

                throw;
            }

            yield return waits.Current;
        }
    }

    /// <summary>
    /// The playback loop as a sequence of waits in milliseconds: it moves the cursor, follows the clock and
    /// queues each due keyframe's tasks. A wait of 0 asks to go on at once.
    /// </summary>
    /// <param name="elapsedSeconds">The loop's stopwatch.</param>
    /// <param name="token">Ends the loop at its next step.</param>
    internal IEnumerable<double> PlaybackLoop(Func<double> elapsedSeconds, CancellationToken token = default)
    {
        Log("Starting playback loop on file: " + __file_name, nameof(PlaybackLoop));
        var last = elapsedSeconds();
        var rewoundSinceWait = false;
        if (!__is_playing)
        {
            yield break;
        }

        while (!token.IsCancellationRequested)
        {
            while (_isSeeking && !token.IsCancellationRequested)
            {
                rewoundSinceWait = false;
                yield return IdleWaitMilliseconds;
            }

            if (token.IsCancellationRequested)
            {
                yield break;
            }

            var direction = Math.Sign(speed);
            if (direction == 0)
            {
                // A still clock: hold the cursor and keep showing its keyframe, waiting between passes.
                last = elapsedSeconds();
                rewoundSinceWait = false;
                yield return IdleWaitMilliseconds;
                if (__frame >= 0 && __keyframes is { } held && __frame < held.Length && !token.IsCancellationRequested)
                {
                    Emit(held[__frame]);
                }

                continue;
            }

            __frame += direction;
            if (__frame < 0 || __frame >= __frame_count || __time < MinRange || __time > MaxRange)
            {
                OnReachedEnd?.Invoke(this, EventArgs.Empty);
                if (!__is_looping)
                {
                    __is_playing = false;
                    Log("Playback completed on file: " + __file_name, nameof(PlaybackLoop));
                    yield break;
                }

                if (__is_paused)
                {
                    // Paused past an end: wait instead of raising the end without pause.
                    rewoundSinceWait = false;
                    yield return IdleWaitMilliseconds;
                }
                else if (!token.IsCancellationRequested)
                {
                    RewindToRangeStart();
                    if (MaxRange <= MinRange)
                    {
                        // A recording whose keyframes share one time would otherwise cycle without ever waiting.
                        rewoundSinceWait = false;
                        yield return IdleWaitMilliseconds;
                    }
                    else if (rewoundSinceWait)
                    {
                        // A whole cycle went by without a wait (a clock that does not move): hand control back,
                        // so that one step of the loop never runs unbounded.
                        rewoundSinceWait = false;
                        yield return 0;
                    }
                    else
                    {
                        rewoundSinceWait = true;
                    }
                }

                continue;
            }

            var keyframes = __keyframes!;
            var keyframe = keyframes[__frame];
            var rt = keyframe.delta_time;
            var f = __frame;

            if (__is_paused && rt * direction > (__paused_time + speed / 60) * direction)
            {
                __frame = __paused_frame;
                __time = __paused_time;
                last = elapsedSeconds();
                rewoundSinceWait = false;
                yield return IdleWaitMilliseconds;
            }
            else
            {
                while (true)
                {
                    var now = elapsedSeconds();
                    __time += speed * (now - last);
                    last = elapsedSeconds();
                    if (!(rt * direction > __time * direction && __is_playing && __frame == f && !token.IsCancellationRequested))
                    {
                        break;
                    }

                    direction = Math.Sign(speed);
                    var ms = Math.Clamp(Math.Round((rt - __time) * direction * 1000, MidpointRounding.ToEven), 0, 1);
                    rewoundSinceWait = false;
                    yield return ms;
                }
            }

            if (token.IsCancellationRequested)
            {
                yield break;
            }

            Emit(keyframe);
            if (!__is_playing)
            {
                yield break;
            }
        }
    }

    private static Task RunOnPool(IEnumerable<double> loop) =>
        Task.Factory.StartNew(
            () =>
            {
                try
                {
                    foreach (var wait in loop)
                    {
                        var ms = (int)Math.Round(wait, MidpointRounding.ToEven);
                        if (ms > 0)
                        {
                            Thread.Sleep(ms);
                        }
                    }
                }
                catch (Exception e)
                {
                    // Nothing awaits the loop: the failure is only reported.
                    PlaybackLog.Error("Failed in " + nameof(PlaybackManager) + "." + nameof(PlaybackLoop) + "(). Error: " + e.Message);
                }
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);

    private void Emit(KeyframeCache keyframe)
    {
        if (log_keyframes)
        {
            Log("JSON: " + keyframe.json, nameof(PlaybackLoop));
        }

        DropOldest(Math.Max(0, MaxKeyframePerUpdate));
        try
        {
            keyframe.ParseTasks(ParseBinary);
        }
        catch (FormatException e)
        {
            // A payload that cannot be read plays nothing, once reported; the loop goes on.
            LogError(e.Message, nameof(PlaybackLoop));
            keyframe.Tasks ??= [];
        }

        foreach (var task in keyframe.Tasks ?? [])
        {
            _keyframeTasks.Enqueue(task);
        }
    }
}
