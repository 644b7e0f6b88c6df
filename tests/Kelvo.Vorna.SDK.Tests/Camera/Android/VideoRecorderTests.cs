/*
 * Tests VideoRecorder directly, without adapter or servant, on the scripted plugin. Downloads and
 * the live tail hand their bytes over in blocking queues, which Drain empties until the recorder
 * completes them. Refusals come back as an empty path or an empty queue, with the reason in the
 * log. Tests that need video content write the files themselves.
 */
using System.Collections.Concurrent;
using Kelvo.Vorna.SDK.CameraAdapters;

namespace Kelvo.Vorna.SDK.Tests.CameraAndroid;

public class VideoRecorderTests : AndroidCameraFixture
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    [Fact]
    public void The_best_setting_always_records_the_first_cameras_best_mode()
    {
        UseScriptedPlugin();
        var recorder = new VideoRecorder();

        // With the best setting asked for, camera "1" and the zero sizes are ignored. The scripted
        // plugin joins its default folder and the bare name, so no extension appears.
        Assert.Equal("/videos/clip", recorder.StartRecording("clip", true, "1", 0, 0, 0, 5));

        Assert.Equal(new VideoRecordingSetting("0", 1920, 1080, 120, LensFacing.Back, true), recorder.CurrentSetting);
        Assert.Equal(5, recorder.Settings.Length);
    }

    [Fact]
    public void A_mode_the_camera_does_not_offer_is_refused_and_clears_the_current_setting()
    {
        var plugin = UseScriptedPlugin();
        var recorder = new VideoRecorder();
        // The accepted start fills CurrentSetting first; otherwise the null check below would pass
        // without anything having been cleared.
        recorder.StartRecording("a", false, "1", 640, 480, 30, 5);
        Assert.Equal("1", recorder.CurrentSetting?.CameraId);

        Assert.Equal(string.Empty, recorder.StartRecording("b", false, "0", 1280, 720, 60, 5));

        Assert.Null(recorder.CurrentSetting);
        // The one call belongs to take "a": the recorder turns down the unknown mode before
        // reaching the plugin.
        Assert.Single(plugin.Calls, c => c == "StartRecording");
        Assert.Contains("VideoRecorder: Failed in StartRecording. Error: Failed in StartCameraRecording. Could not find specified settings.", Lines.At("Error"));
    }

    [Fact]
    public void Without_cameras_every_recording_is_refused()
    {
        UseScriptedPlugin().NullIds = true;
        var recorder = new VideoRecorder();

        Assert.Equal(string.Empty, recorder.StartRecording("a", true, "", 0, 0, 0, 5));
        Assert.Empty(recorder.Settings);
        Assert.Contains("VideoRecorder: Failed in StartRecording. Error: Failed in StartCameraRecording. Could not find specified camera device.", Lines.At("Error"));
    }

    /// <summary>
    /// Packet sizes of 0 and -7 act like 1024, so 2500 bytes leave as 1024, 1024 and 452. A size
    /// above the file's length is cut down as well: int.MaxValue gives a single chunk of 3000.
    /// </summary>
    [Theory]
    [InlineData(2500, 1024, new[] { 1024, 1024, 452 })]
    [InlineData(2500, 0, new[] { 1024, 1024, 452 })]
    [InlineData(2500, -7, new[] { 1024, 1024, 452 })]
    [InlineData(5000, 4000, new[] { 4000, 1000 })]
    [InlineData(3000, int.MaxValue, new[] { 3000 })]
    public void A_download_sends_the_file_in_order_in_clamped_chunks(int length, int packetSize, int[] chunks)
    {
        UseScriptedPlugin();
        var recorder = new VideoRecorder();
        var bytes = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        Directory.CreateDirectory(VideoFolderPath);
        File.WriteAllBytes(Path.Combine(VideoFolderPath, "v.mp4"), bytes);

        var received = Drain(recorder.DownloadFile("v.mp4", packetSize));

        Assert.Equal(chunks, received.Select(c => c.Length));
        Assert.Equal(bytes, received.SelectMany(c => c));
    }

    [Theory]
    [InlineData("../v.mp4")]
    [InlineData("/etc/passwd")]
    [InlineData("missing.mp4")]
    public void A_download_of_a_name_outside_the_folder_or_of_no_file_sends_nothing_and_completes(string name)
    {
        UseScriptedPlugin();
        var recorder = new VideoRecorder();
        Directory.CreateDirectory(VideoFolderPath);
        // A real file sits just outside the folder, so "../v.mp4" would deliver 100 bytes if the
        // name weren't checked. The absolute name matters because Path.Combine drops the folder in
        // front of a rooted path.
        File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(VideoFolderPath)!, "v.mp4"), new byte[100]);

        // The queue must be completed as well as empty, or Drain would end in a TimeoutException.
        Assert.Empty(Drain(recorder.DownloadFile(name, 1024)));
        Assert.True(Lines.WaitFor("Error", "Failed in ReadFileLoop. Error: Failed sending file: " + name, Timeout));
    }

    [Fact]
    public void Listing_finds_only_videos_skips_an_empty_file_and_a_missing_folder_lists_none()
    {
        UseScriptedPlugin();
        var recorder = new VideoRecorder();
        Assert.Empty(recorder.GetAllVideoFiles());

        Directory.CreateDirectory(VideoFolderPath);
        File.WriteAllBytes(Path.Combine(VideoFolderPath, "a.mp4"), [1]);
        File.WriteAllBytes(Path.Combine(VideoFolderPath, "empty.mp4"), []);
        File.WriteAllBytes(Path.Combine(VideoFolderPath, "notes.txt"), [1]);

        // An empty file beside a good one is no video (a take being prepared, or one that could not be written).
        Assert.Equal([Path.Combine(VideoFolderPath, "a.mp4")], recorder.GetAllVideoFiles());
        recorder.DeleteAllVideos();
        // Deleting follows the same rule as listing, so the empty video and the text file stay.
        Assert.Equal(["empty.mp4", "notes.txt"], Directory.GetFiles(VideoFolderPath).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_second_recorder_stream_ends_the_first_and_a_refused_stop_ends_the_second()
    {
        UseScriptedPlugin();
        var recorder = new VideoRecorder();

        var first = recorder.GetRecorderStream();
        var second = recorder.GetRecorderStream();
        // One live reader is served at a time: handing out a second stream completes the first, so
        // its consumer ends instead of waiting forever.
        Assert.True(first.IsCompleted);
        Assert.False(second.IsAddingCompleted);

        // Nothing is being recorded, so the stop is refused and logged, yet it must still release
        // the waiting reader.
        recorder.StopRecording();

        Assert.True(second.IsCompleted);
        Assert.Contains("VideoRecorder: Failed in StopRecording. Error: Cannot stop recording. Camera is not recording.", Lines.At("Error"));
    }

    [Fact]
    public void The_live_tail_sends_what_is_appended_and_after_the_stop_the_rest_of_the_file()
    {
        var plugin = UseScriptedPlugin();
        plugin.RecordFolder = VideoFolderPath;
        var recorder = new VideoRecorder();
        var path = Path.Combine(VideoFolderPath, "live.mp4");
        Directory.CreateDirectory(VideoFolderPath);
        // The test plays the encoder: the file has to hold its first bytes before the tail opens
        // it.
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal(path, recorder.StartRecording("live.mp4", false, "1", 640, 480, 30, 5));
        var stream = recorder.GetRecorderStream();

        recorder.StartMediaRecoder(0);
        Assert.True(plugin.Recording);
        // The tail reads at least 1024 bytes at a time, so the three bytes arrive as one chunk.
        Assert.True(stream.TryTake(out var head, Timeout));
        Assert.Equal(new byte[] { 1, 2, 3 }, head);

        // The tail may have the same file open, so the writer has to share it for reading and
        // writing.
        using (var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            file.Write([4, 5]);
        }

        recorder.StopRecording();

        // The two bytes may be read before or after the stop, together or apart, so the chunks are
        // joined before comparing.
        Assert.Equal(new byte[] { 4, 5 }, Drain(stream).SelectMany(c => c));
        Assert.False(plugin.Recording);
    }

    /// <summary>
    /// Bits per second divided by the frame rate and by 8: 10,000,000 / 30 / 8 is 41,666.7, rounded
    /// up to 41,667. 200,000 gives about 833, which is raised to the minimum of 1024. A zero frame
    /// rate or a negative bit rate falls back to that minimum too.
    /// </summary>
    [Theory]
    [InlineData(10_000_000, 30, 41667)]
    [InlineData(200_000, 30, 1024)]
    [InlineData(10_000_000, 0, 1024)]
    [InlineData(-5, 30, 1024)]
    public void The_tail_reads_one_encoded_frames_worth(int bitRate, int frameRate, int expected) =>
        Assert.Equal(expected, VideoRecorder.TailBufferSize(bitRate, frameRate));

    /// <summary>
    /// Collects chunks until the queue is completed and empty. The timeout restarts with each
    /// chunk, so it limits a stall and not the whole transfer.
    /// </summary>
    private static List<byte[]> Drain(BlockingCollection<byte[]> queue)
    {
        var chunks = new List<byte[]>();
        while (!queue.IsCompleted)
        {
            if (queue.TryTake(out var chunk, Timeout))
            {
                chunks.Add(chunk);
            }
            else if (!queue.IsCompleted)
            {
                // TryTake also returns false when the queue is completed during the wait. That is
                // a normal end, so the state is checked again before this counts as a stall.
                throw new TimeoutException("The queue was neither filled nor completed.");
            }
        }

        return chunks;
    }
}
