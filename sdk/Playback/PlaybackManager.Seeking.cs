using System.Runtime.CompilerServices;

namespace Kelvo.Vorna.SDK.Playback;

public partial class PlaybackManager
{
    private const string NotPlayingSeekError = "Cannot seek while not playing. Start playback before calling seek.";
    private const string NothingLoadedError = "Cannot seek without a loaded recording.";

    /// <summary>
    /// Moves cursor and clock to playback time <paramref name="t"/>, so that the loop shows at once the last
    /// keyframe before <paramref name="t"/>.
    /// </summary>
    /// <returns>The playback clock afterwards.</returns>
    public double Seek(double t)
    {
        MoveCursor(k =>
        {
            if (t <= k[0].delta_time)
            {
                __frame = -1;
                __time = k[0].delta_time;
            }
            else if (t >= k[^1].delta_time)
            {
                __frame = k.Length - 1;
                __time = k[^1].delta_time;
            }
            else
            {
                // m with d[m] < t <= d[m + 1]; the cursor goes just before m so that the loop emits m next.
                var m = FirstAtOrAfter(k, t) - 1;
                __frame = m - 1;
                __time = k[m].delta_time;
            }

            var frame = __frame;
            while (frame >= 1 && k[frame].delta_time == k[frame - 1].delta_time)
            {
                frame--;
            }

            __frame = frame;
        });
        return __time;
    }

    /// <summary>Steps the cursor back to the previous keyframe (or group of keyframes sharing a playback time).</summary>
    /// <returns>False when playback is not running.</returns>
    public bool PrevFrame()
    {
        return MoveCursor(k =>
        {
            var frame = Math.Min(__frame, k.Length - 1);
            while (frame >= 0 && k[frame].delta_time >= __time)
            {
                frame--;
            }

            __time = k[Math.Max(0, frame)].delta_time;
            while (frame >= 0 && k[frame].delta_time == __time)
            {
                frame--;
            }

            __time = k[Math.Max(0, frame)].delta_time;
            __frame = frame;
        });
    }

    /// <summary>Steps the cursor forward to the next keyframe (or group of keyframes sharing a playback time).</summary>
    /// <returns>False when playback is not running.</returns>
    public bool NextFrame()
    {
        return MoveCursor(k =>
        {
            var lastIndex = k.Length - 1;
            var frame = Math.Min(__frame, lastIndex);
            if (frame < 0)
            {
                frame = 0;
            }
            else
            {
                while (frame < lastIndex && k[frame].delta_time <= __time)
                {
                    frame++;
                }
            }

            // The mirror of PrevFrame: the cursor rests on the last keyframe of the group it reached, with the clock at its time.
            __time = k[frame].delta_time;
            while (frame < lastIndex && k[frame + 1].delta_time == __time)
            {
                frame++;
            }

            __frame = frame;
        });
    }

    /// <summary>Runs one cursor move over the loaded keyframes, with the checks and bookkeeping every move shares.</summary>
    /// <returns>False when playback is not running or nothing is loaded (logged in the caller's name); the cursor is then unchanged.</returns>
    private bool MoveCursor(Action<KeyframeCache[]> move, [CallerMemberName] string caller = "")
    {
        _isSeeking = true;
        try
        {
            _keyframeTasks.Clear();
            if (!__is_playing)
            {
                LogError(NotPlayingSeekError, caller);
                return false;
            }

            if (__keyframes is not { Length: > 0 } k)
            {
                LogError(NothingLoadedError, caller);
                return false;
            }

            move(k);
            TakePausedSnapshot();
            return true;
        }
        finally
        {
            _isSeeking = false;
        }
    }

    private static int FirstAtOrAfter(KeyframeCache[] k, double t)
    {
        int lo = 0, hi = k.Length;
        while (lo < hi)
        {
            var mid = lo + ((hi - lo) / 2);
            if (k[mid].delta_time < t)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    private void TakePausedSnapshot()
    {
        if (__is_paused)
        {
            __paused_time = __time;
            __paused_frame = __frame;
        }
    }
}
