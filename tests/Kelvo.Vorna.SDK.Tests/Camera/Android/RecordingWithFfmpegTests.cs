/*
 * Records with ffmpeg in two ways. The first test goes through VideoRecorder and compares the live
 * stream byte by byte with the finished file. The second calls the plugin's static methods over
 * the Java bridge and learns of the take's end through Callback, which queues the texts it
 * receives for the waiting test thread.
 */
using System.Collections.Concurrent;
using System.Text;
using Kelvo.Platform.Android;
using Kelvo.Vorna.SDK.CameraAdapters;

namespace Kelvo.Vorna.SDK.Tests.CameraAndroid;

public class RecordingWithFfmpegTests : AndroidCameraFixture
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    [FfmpegFact]
    public void A_recording_writes_an_mp4_into_the_video_folder_and_the_live_stream_carries_the_whole_file()
    {
        var recorder = new VideoRecorder();
        // The stream is requested before the take starts so that the file's first bytes are in it
        // too.
        var stream = recorder.GetRecorderStream();

        var path = recorder.StartRecording("clip", false, "0", 320, 240, 15, 60);
        Assert.Equal(Path.Combine(VideoFolderPath, "clip.mp4"), path);
        Assert.True(recorder.IsRecordingReady);
        recorder.StartMediaRecoder(0);
        Assert.True(recorder.IsRecording);

        // The first fragment arrives while the recording still runs.
        Assert.True(stream.TryTake(out var first, Timeout), "no live bytes arrived");
        recorder.StopRecording();
        var live = new List<byte>(first);
        // Bytes written while the take is being closed arrive after StopRecording returns, so
        // reading goes on until the queue is both completed and empty.
        while (!stream.IsCompleted)
        {
            if (stream.TryTake(out var chunk, Timeout))
            {
                live.AddRange(chunk);
            }
        }

        var file = File.ReadAllBytes(path);
        Assert.False(recorder.IsRecording);
        // An MP4 file opens with a box whose first four bytes are its size and whose next four are
        // its type, "ftyp".
        Assert.Equal("ftyp", Encoding.ASCII.GetString(file, 4, 4));
        Assert.True(file.Length > 1000, "the video is too small: " + file.Length);
        // The default is -1 because index 0 is itself a possible first difference.
        var firstDifference = Enumerable.Range(0, Math.Min(file.Length, live.Count)).FirstOrDefault(i => file[i] != live[i], -1);
        Assert.True(firstDifference < 0 && file.Length == live.Count, "live " + live.Count + " bytes, file " + file.Length + ", first difference at " + firstDifference);
        Assert.Equal([path], recorder.GetAllVideoFiles());
    }

    [FfmpegFact]
    public void The_plugin_ends_a_recording_by_itself_after_its_maximum_duration()
    {
        AndroidJni.AttachCurrentThread();
        var plugin = new JavaClass(Kelvo.Platform.Android.NativeCamera.Name);
        plugin.CallStatic<string[]>("Initialize", new JavaClass(EnginePlayer.Name).GetStatic<JavaObject>(EnginePlayer.CurrentActivityField));
        var callback = new Callback();

        // The last argument, 500, is the maximum duration. No stop is called, so the end must come
        // from the plugin.
        var path = plugin.CallStatic<string>("StartRecording", "1", "short.mp4", 640, 480, 30, 500);
        plugin.CallStatic("StartMediaRecorder", 0.0, callback);

        Assert.True(callback.WaitFor("Recording stopped: " + path), string.Join(" | ", callback.Texts));
        Assert.False(plugin.CallStatic<bool>("IsRecording"));
        Assert.Equal("ftyp", Encoding.ASCII.GetString(File.ReadAllBytes(path), 4, 4));
    }

    private sealed class Callback() : JavaProxy(Kelvo.Platform.Android.NativeCamera.StreamingCallback)
    {
        private readonly BlockingCollection<string> _texts = new();

        public List<string> Texts { get; } = new();

        /// <summary>
        /// Handles every callback method alike, whatever its name, and expects a string as the
        /// first argument.
        /// </summary>
        public override object? Invoke(string methodName, object?[] args)
        {
            _texts.Add((string)args[0]!);
            return null;
        }

        /// <summary>
        /// Moves texts from the queue to Texts until the wanted one appears, so a failure can show
        /// what came instead. The timeout applies to each text, not to the whole wait.
        /// </summary>
        public bool WaitFor(string text)
        {
            while (_texts.TryTake(out var next, Timeout))
            {
                Texts.Add(next);
                if (next == text)
                {
                    return true;
                }
            }

            return false;
        }
    }
}
