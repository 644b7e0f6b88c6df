using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Platform.Android;

/// <summary>
/// One recording of the camera plugin: prepared (ffmpeg waits for frames, the file exists), then started after a
/// delay on a thread of its own that pipes test-pattern frames at the recording's rate into ffmpeg, until stopped
/// or until the maximum duration is reached. ffmpeg writes a fragmented MP4 (readable while it grows) to its
/// output pipe, and this session writes that into the file.
/// </summary>
/// <remarks>
/// Each frame carries the time it was captured, so the video lasts as long as the take however few frames a
/// loaded machine lets ffmpeg encode; a frame the encoder was too slow for is dropped rather than sent late. Every write to the file is this session's, so a disk that fails at any moment (at the
/// file's creation, in the middle of the take, at its final flush) fails the recording and removes the file.
/// The owner's calls (<see cref="Prepare"/>, <see cref="Start"/>, <see cref="Stop"/>) may come from any
/// thread; the recording reports its end once through the callback given to <see cref="Start"/>.
/// </remarks>
internal sealed class RecordingSession
{
    /// <summary>How long ffmpeg may take to finish the file once its input has ended, before it is stopped.</summary>
    internal static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(5);

    // What ffmpeg (and the C library) says when a write finds the disk full.
    private const string NoSpaceText = "No space left on device";

    private readonly ManualResetEventSlim _stop = new(false);
    private readonly object _gate = new();
    private readonly Queue<string> _ffmpegErrors = new();
    private readonly Func<string, Stream> _openFile;
    private Process? _ffmpeg;
    private Thread? _output;
    private Thread? _thread;
    private volatile bool _started;
    private volatile bool _abandoned;

    // When the stop was asked for (a Stopwatch timestamp), or 0: the take ends there, not when the encoder lets go.
    private long _stopAsked;

    // The first failure of a write to the file, under the gate.
    private Exception? _fileError;

    /// <param name="openFile">Creates the recording's file for writing; the growing file must stay readable by others.</param>
    public RecordingSession(string path, string ffmpegPath, int width, int height, int fps, int maxDurationMs, int bitRate, Func<string, Stream> openFile)
    {
        Path = path;
        FfmpegPath = ffmpegPath;
        Width = width;
        Height = height;
        Fps = fps;
        MaxDurationMs = maxDurationMs;
        BitRate = bitRate;
        _openFile = openFile;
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

    /// <summary>The recording file as the plugin opens it: created empty, shared with readers, written through.</summary>
    public static Stream OpenFile(string path) =>
        new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);

    /// <summary>Creates the empty output file and starts ffmpeg, which then waits for the first frame.</summary>
    /// <remarks>
    /// ffmpeg starts here rather than at <see cref="Start"/>: on a loaded machine its start-up takes a good part
    /// of a second, which would otherwise be missing from the front of the take.
    /// </remarks>
    /// <exception cref="IOException">The file could not be created (the disk is full, the folder is read-only).</exception>
    /// <exception cref="Win32Exception">ffmpeg could not be started.</exception>
    public void Prepare()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var file = _openFile(Path);
        try
        {
            var ffmpeg = StartFfmpeg();
            _ffmpeg = ffmpeg;
            _output = new Thread(() => CopyOutput(ffmpeg, file)) { IsBackground = true, Name = "NativeCamera recording file" };
            _output.Start();
        }
        catch
        {
            file.Dispose();
            Delete();
            throw;
        }
    }

    /// <summary>Starts the recording thread: wait <paramref name="delaySeconds"/> (none when zero or below), then record.</summary>
    /// <param name="onData">Receives the plugin's status texts (the streaming callback), on the recording thread.</param>
    /// <param name="onEnded">Called once when the recording has ended (ffmpeg has exited, the file is closed), with its failure or null.</param>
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

    /// <summary>
    /// Ends the recording and waits until ffmpeg has finished the file, for at most <see cref="ExitTimeout"/>
    /// before ffmpeg is stopped; a prepared recording never started is dropped with its file.
    /// </summary>
    public void Stop()
    {
        Thread? thread;
        Interlocked.CompareExchange(ref _stopAsked, Stopwatch.GetTimestamp(), 0);
        lock (_gate)
        {
            _stop.Set();
            thread = _thread;
        }

        if (thread is null)
        {
            Abandon();
            return;
        }

        if (thread == Thread.CurrentThread)
        {
            return;
        }

        // A frame write stays blocked while ffmpeg takes no input; stopping ffmpeg ends it.
        if (!thread.Join(ExitTimeout + ExitTimeout))
        {
            Kill();
            thread.Join();
        }
    }

    /// <summary>Whether <paramref name="e"/> reports a full disk (ENOSPC, or the disk-full error of Windows).</summary>
    internal static bool IsOutOfSpace(Exception e) =>
        e is IOException io && ((io.HResult & 0xFFFF) is 28 or 112 || io.Message.Contains(NoSpaceText, StringComparison.OrdinalIgnoreCase));

    private void Run(TimeSpan delay, Action<string> onData, Action<RecordingSession, RecordingFailure?> onEnded)
    {
        string? error = null;
        var outOfSpace = false;
        var recorded = false;
        try
        {
            if (delay > TimeSpan.Zero && _stop.Wait(delay))
            {
                Abandon();
                return;
            }

            (error, outOfSpace) = Record(onData);
            recorded = error is null;
        }
        catch (Exception e)
        {
            Kill();
            error = "Recording failed: " + e.Message;
        }
        finally
        {
            // A failed recording is no video: an empty or unfinished file must not be listed as one.
            if (error is not null)
            {
                WaitForOutput();
                Delete();
            }

            // The plugin is idle before anyone hears of the end, so a listener sees the recording over. The
            // recorder that asked for it says why; the plugin tells its callback only.
            onEnded(this, error is null ? null : new RecordingFailure(error, outOfSpace || error.Contains(NoSpaceText, StringComparison.OrdinalIgnoreCase)));
            if (error is not null)
            {
                Notify(onData, error);
            }
            else if (recorded)
            {
                Notify(onData, "Recording stopped: " + Path);
            }
        }
    }

    private (string? Error, bool OutOfSpace) Record(Action<string> onData)
    {
        var process = _ffmpeg!;
        Notify(onData, "Recording started: " + Path);

        var pattern = new TestPattern(Width, Height);
        var frame = new byte[pattern.FrameSize];
        var start = Stopwatch.GetTimestamp();
        var clock = Stopwatch.StartNew();
        string? pipeError = null;
        var stdin = process.StandardInput.BaseStream;
        try
        {
            var frames = new TimedFrameWriter(stdin, Width, Height, Fps);
            var last = -1L;
            for (long slot = 0; slot * 1000L < (long)MaxDurationMs * Fps && !HasFileError(); )
            {
                var due = TimeSpan.FromSeconds(slot / (double)Fps) - clock.Elapsed;
                if (due > TimeSpan.Zero ? _stop.Wait(due) : _stop.IsSet)
                {
                    break;
                }

                WriteFrame(frames, pattern, frame, slot);
                last = slot;

                // The camera's next frame is the one due after now: frames a slow encoder had no time for are
                // dropped, never queued late, and each frame carries its own time, so the take keeps its length.
                slot = Math.Max(slot + 1, (long)Math.Ceiling(clock.Elapsed.TotalSeconds * Fps));
            }

            // The picture at the stop ends the video there, however long ago the encoder took the one before it
            // (and however long after the stop it lets go of the last one).
            var stopAsked = Interlocked.Read(ref _stopAsked);
            var taken = stopAsked != 0 ? Stopwatch.GetElapsedTime(start, stopAsked) : clock.Elapsed;
            var end = Math.Min((long)(taken.TotalSeconds * Fps), ((long)MaxDurationMs * Fps - 1) / 1000);
            if (end > last && !HasFileError())
            {
                WriteFrame(frames, pattern, frame, end);
            }
        }
        catch (IOException e)
        {
            pipeError = "ffmpeg stopped taking frames (" + e.Message + ")";
        }

        try
        {
            stdin.Close();
        }
        catch (IOException)
        {
            // ffmpeg has gone already; its exit code tells why.
        }

        string? exitError = null;
        if (!process.WaitForExit(ExitTimeout))
        {
            Kill();
            exitError = "ffmpeg did not finish the file within " + ExitTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s and was stopped.";
        }

        process.WaitForExit();
        WaitForOutput();

        // The disk's failure is the cause when there is one: ffmpeg and the pipe fail only because of it.
        if (FileError() is { } fileError)
        {
            return ("Could not write the recording: " + fileError.Message, IsOutOfSpace(fileError));
        }

        if (exitError is not null)
        {
            return (exitError, false);
        }

        if (process.ExitCode != 0)
        {
            return ("ffmpeg failed with exit code " + process.ExitCode.ToString(CultureInfo.InvariantCulture) + ": " + FfmpegErrors(), false);
        }

        return pipeError is null ? (null, false) : (pipeError + ": " + FfmpegErrors(), false);
    }

    private void WriteFrame(TimedFrameWriter frames, TestPattern pattern, byte[] frame, long slot)
    {
        pattern.Render(slot, frame);
        frames.Write(frame, slot * 1000 / Fps);
    }

    // The output thread: everything ffmpeg writes goes into the file as it comes (the live tail reads it), then
    // the file is flushed to the disk, so that a full disk found only then still fails the recording.
    private void CopyOutput(Process ffmpeg, Stream file)
    {
        var buffer = new byte[64 * 1024];
        var output = ffmpeg.StandardOutput.BaseStream;
        try
        {
            int read;
            while ((read = output.Read(buffer, 0, buffer.Length)) > 0)
            {
                file.Write(buffer, 0, read);
            }

            if (file is FileStream disk)
            {
                disk.Flush(flushToDisk: true);
            }
            else
            {
                file.Flush();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            lock (_gate)
            {
                _fileError ??= e;
            }

            // Nothing more can be kept: ffmpeg stops, and with it the frames.
            Kill();
        }
        finally
        {
            try
            {
                file.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                lock (_gate)
                {
                    _fileError ??= e;
                }
            }
        }
    }

    private bool HasFileError()
    {
        lock (_gate)
        {
            return _fileError is not null;
        }
    }

    private Exception? FileError()
    {
        lock (_gate)
        {
            return _fileError;
        }
    }

    private void WaitForOutput()
    {
        // The copy ends at ffmpeg's exit (its pipe closes); a child that inherited the pipe cannot hold it for ever.
        if (_output is { } output && output != Thread.CurrentThread && !output.Join(ExitTimeout))
        {
            Kill();
            output.Join(ExitTimeout);
        }
    }

    // Drops a recording that never ran: ffmpeg ends without having had a frame, and the file goes.
    private void Abandon()
    {
        if (_abandoned)
        {
            return;
        }

        _abandoned = true;
        Kill();
        if (_ffmpeg is { } ffmpeg && !ffmpeg.WaitForExit(ExitTimeout))
        {
            EngineLog.Warning("NativeCamera: ffmpeg did not end within " + ExitTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s of being stopped.");
        }

        WaitForOutput();
        Delete();
    }

    private void Kill()
    {
        try
        {
            _ffmpeg?.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException)
        {
            // It has exited already.
        }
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

        var fps = Fps.ToString(CultureInfo.InvariantCulture);

        // Every value is one argument of its own: nothing here goes through a shell.
        string[] arguments =
        [
            "-hide_banner", "-nostats", "-loglevel", "error", "-y",

            // Raw frames with the times they were captured (see TimedFrameWriter); the video keeps those times
            // (vfr), so a slow encoder makes fewer frames, never a shorter video.
            "-f", "matroska", "-i", "pipe:0",
            "-an", "-c:v", "mpeg4", "-b:v", BitRate.ToString(CultureInfo.InvariantCulture),
            "-fps_mode", "vfr",

            // A key frame (and so a fragment for the live tail) each second of video, however few frames it has.
            "-g", fps, "-force_key_frames", "expr:gte(t,n_forced)", "-pix_fmt", "yuv420p",

            // Fragments make the growing file readable from the start while it is being written, and need no
            // seek, so the output can be a pipe.
            "-movflags", "+frag_keyframe+empty_moov+default_base_moof",
            "-f", "mp4", "pipe:1",
        ];
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        var process = new Process { StartInfo = info };
        process.ErrorDataReceived += (_, e) => AddFfmpegError(e.Data);
        if (!process.Start())
        {
            throw new InvalidOperationException("ffmpeg could not be started.");
        }

        process.BeginErrorReadLine();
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
