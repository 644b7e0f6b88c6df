using System.Diagnostics;
using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Platform.Android;

/// <summary>
/// One recording of the camera plugin: prepared (an empty file exists), then started after a delay on a
/// thread of its own that pipes test-pattern frames at the recording's rate into ffmpeg, which writes a
/// fragmented MP4 (readable while it grows), until stopped or until the maximum duration is reached.
/// </summary>
/// <remarks>
/// The owner's calls (<see cref="Start"/>, <see cref="Stop"/>) may come from any thread; the recording
/// thread reports its end once through the callback given to <see cref="Start"/>.
/// </remarks>
internal sealed class RecordingSession
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(15);

    private readonly ManualResetEventSlim _stop = new(false);
    private readonly object _gate = new();
    private readonly Queue<string> _ffmpegErrors = new();
    private Thread? _thread;
    private volatile bool _started;

    public RecordingSession(string path, string ffmpegPath, int width, int height, int fps, int maxDurationMs, int bitRate)
    {
        Path = path;
        FfmpegPath = ffmpegPath;
        Width = width;
        Height = height;
        Fps = fps;
        MaxDurationMs = maxDurationMs;
        BitRate = bitRate;
    }

    public string Path { get; }

    public string FfmpegPath { get; }

    public int Width { get; }

    public int Height { get; }

    public int Fps { get; }

    public int MaxDurationMs { get; }

    public int BitRate { get; }

    /// <summary>True once <see cref="Start"/> was called: the recording waits for its delay or runs.</summary>
    public bool IsStarted => _started;

    /// <summary>Creates the empty output file, as a prepared media recorder does.</summary>
    public void Prepare()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        using (File.Create(Path))
        {
        }
    }

    /// <summary>Starts the recording thread: wait <paramref name="delaySeconds"/> (none when zero or below), then record.</summary>
    /// <param name="onData">Receives the plugin's status texts (the streaming callback), on the recording thread.</param>
    /// <param name="onEnded">Called once when the recording has ended (ffmpeg has exited), with its failure or null.</param>
    public void Start(double delaySeconds, Action<string> onData, Action<RecordingSession, RecordingFailure?> onEnded)
    {
        lock (_gate)
        {
            if (_started)
            {
                throw new InvalidOperationException("The recording was started already.");
            }

            _started = true;
            var delay = double.IsFinite(delaySeconds) && delaySeconds > 0 ? TimeSpan.FromSeconds(Math.Min(delaySeconds, int.MaxValue / 1000.0)) : TimeSpan.Zero;
            _thread = new Thread(() => Run(delay, onData, onEnded)) { IsBackground = true, Name = "NativeCamera recorder" };
            _thread.Start();
        }
    }

    /// <summary>Ends the recording and waits until ffmpeg has closed the file; a prepared file never started is removed.</summary>
    public void Stop()
    {
        Thread? thread;
        lock (_gate)
        {
            _stop.Set();
            thread = _thread;
        }

        if (thread is null)
        {
            DeleteIfEmpty();
            return;
        }

        if (thread != Thread.CurrentThread)
        {
            thread.Join();
        }
    }

    /// <summary>Whether <paramref name="e"/> reports a full disk (ENOSPC, or the disk-full error of Windows).</summary>
    internal static bool IsOutOfSpace(Exception e) =>
        e is IOException io && ((io.HResult & 0xFFFF) is 28 or 112 || io.Message.Contains(NoSpaceText, StringComparison.OrdinalIgnoreCase));

    // What ffmpeg (and the C library) says when a write finds the disk full.
    private const string NoSpaceText = "No space left on device";

    private void Run(TimeSpan delay, Action<string> onData, Action<RecordingSession, RecordingFailure?> onEnded)
    {
        string? error = null;
        var recorded = false;
        try
        {
            if (delay > TimeSpan.Zero && _stop.Wait(delay))
            {
                DeleteIfEmpty();
                return;
            }

            error = Record(onData);
            recorded = error is null;
        }
        catch (Exception e)
        {
            error = "Recording failed: " + e.Message;
        }
        finally
        {
            // A failed recording is no video: an empty or unfinished file must not be listed as one.
            if (error is not null)
            {
                Delete();
            }

            // The plugin is idle before anyone hears of the end, so a listener sees the recording over.
            onEnded(this, error is null ? null : new RecordingFailure(error, error.Contains(NoSpaceText, StringComparison.OrdinalIgnoreCase)));
            if (error is not null)
            {
                EngineLog.Error("NativeCamera: " + error);
                Notify(onData, error);
            }
            else if (recorded)
            {
                Notify(onData, "Recording stopped: " + Path);
            }
        }
    }

    private string? Record(Action<string> onData)
    {
        using var process = StartFfmpeg();
        Notify(onData, "Recording started: " + Path);

        var pattern = new TestPattern(Width, Height);
        var frame = new byte[pattern.FrameSize];
        var totalFrames = Math.Max(1L, (long)Math.Ceiling(MaxDurationMs / 1000.0 * Fps));
        var clock = Stopwatch.StartNew();
        string? error = null;
        var stdin = process.StandardInput.BaseStream;
        for (long i = 0; i < totalFrames; i++)
        {
            // Frames go out at the camera's pace; a slow pipe makes them late, never dropped.
            var due = TimeSpan.FromSeconds(i / (double)Fps) - clock.Elapsed;
            if (due > TimeSpan.Zero ? _stop.Wait(due) : _stop.IsSet)
            {
                break;
            }

            pattern.Render(i, frame);
            try
            {
                stdin.Write(frame, 0, frame.Length);
            }
            catch (IOException e)
            {
                error = "ffmpeg stopped taking frames (" + e.Message + ")";
                break;
            }
        }

        try
        {
            stdin.Close();
        }
        catch (IOException)
        {
            // ffmpeg has gone already; its exit code tells why.
        }

        if (!process.WaitForExit(ExitTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return "ffmpeg did not finish the file within " + ExitTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s and was stopped.";
        }

        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            return "ffmpeg failed with exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture) + ": " + FfmpegErrors();
        }

        if (error is not null)
        {
            return error + ": " + FfmpegErrors();
        }

        return null;
    }

    private Process StartFfmpeg()
    {
        var info = new ProcessStartInfo(FfmpegPath)
        {
            RedirectStandardInput = true,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };

        // Every value is one argument of its own: nothing here goes through a shell. The output is named with
        // the "file:" protocol so that no part of the name can be read as another protocol or an option.
        string[] arguments =
        [
            "-hide_banner", "-nostats", "-loglevel", "error", "-y",
            "-f", "rawvideo", "-pix_fmt", "rgb24",
            "-video_size", Width.ToString(CultureInfo.InvariantCulture) + "x" + Height.ToString(CultureInfo.InvariantCulture),
            "-framerate", Fps.ToString(CultureInfo.InvariantCulture),
            "-i", "pipe:0",
            "-an", "-c:v", "mpeg4", "-b:v", BitRate.ToString(CultureInfo.InvariantCulture),
            "-g", Fps.ToString(CultureInfo.InvariantCulture), "-pix_fmt", "yuv420p",

            // Fragments make the growing file readable from the start while it is being written.
            "-movflags", "+frag_keyframe+empty_moov+default_base_moof",
            "-f", "mp4", "file:" + Path,
        ];
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var process = new Process { StartInfo = info };
        process.ErrorDataReceived += (_, e) => AddFfmpegError(e.Data);
        process.OutputDataReceived += static (_, _) => { };
        if (!process.Start())
        {
            throw new InvalidOperationException("ffmpeg could not be started.");
        }

        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        return process;
    }

    private void AddFfmpegError(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }

        lock (_ffmpegErrors)
        {
            _ffmpegErrors.Enqueue(line);
            while (_ffmpegErrors.Count > 10)
            {
                _ffmpegErrors.Dequeue();
            }
        }
    }

    private string FfmpegErrors()
    {
        lock (_ffmpegErrors)
        {
            return _ffmpegErrors.Count == 0 ? "no message" : string.Join(" | ", _ffmpegErrors);
        }
    }

    private void Delete()
    {
        try
        {
            File.Delete(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("NativeCamera: could not remove the failed recording " + Path + ": " + e.Message);
        }
    }

    private void DeleteIfEmpty()
    {
        try
        {
            var file = new FileInfo(Path);
            if (file.Exists && file.Length == 0)
            {
                file.Delete();
            }
        }
        catch (IOException)
        {
            // An empty leftover is harmless: it is skipped as a video of no frames.
        }
    }

    private static void Notify(Action<string> onData, string text)
    {
        try
        {
            onData(text);
        }
        catch (Exception e)
        {
            EngineLog.Error("NativeCamera: the streaming callback failed: " + e.Message);
        }
    }
}

/// <summary>Why a recording failed, and whether the disk was full.</summary>
internal sealed record RecordingFailure(string Text, bool OutOfSpace);
