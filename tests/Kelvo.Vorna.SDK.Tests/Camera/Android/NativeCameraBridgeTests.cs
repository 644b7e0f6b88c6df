/*
 * Checks the bridge between the camera code and the Java plugin: camera enumeration, recording
 * arguments, thread attachment and the type matching of Java calls. The bridge reads the camera
 * list in its constructor, so tests set up the scripted plugin first, then compare the bridge's
 * answers with the plugin's recorded calls and the log. Two classes are called NativeCamera, the
 * bridge in CameraAdapters and the plugin in Platform.Android, so both appear under their full
 * names.
 */
using Kelvo.Engine;
using Kelvo.Platform.Android;
using Kelvo.Vorna.SDK.CameraAdapters;

namespace Kelvo.Vorna.SDK.Tests.CameraAndroid;

public class NativeCameraBridgeTests : AndroidCameraFixture
{
    [Fact]
    public void Enumeration_reads_resolution_pairs_ignores_an_odd_last_number_and_picks_the_best_slow_motion_mode_by_order()
    {
        // Each camera covers one case. In "0" only the 1280-wide size runs at 120 frames per
        // second; "2" has five numbers, so two pairs and a leftover 99; "5" has no sizes. The
        // facing numbers 1, 3 and 0 must come out as Back, External and Front.
        UseScriptedPlugin(
            new ScriptedCamera("0", 1, [1920, 1080, 1280, 720, 3840, 2160], (w, _) => w == 1280 ? [120] : [30]),
            new ScriptedCamera("2", 3, [640, 480, 320, 240, 99], 30),
            new ScriptedCamera("5", 0, []));

        var bridge = new Kelvo.Vorna.SDK.CameraAdapters.NativeCamera();

        Assert.Equal(["0", "2", "5"], bridge.Cameras.Select(c => c.Id));
        Assert.Equal([LensFacing.Back, LensFacing.External, LensFacing.Front], bridge.Cameras.Select(c => c.LensFacing));
        Assert.Equal(["1920x1080@30", "1280x720@120*", "3840x2160@30"], bridge.Cameras[0].Settings.Select(s => s.ToString()));
        // Frame rate does not decide the pick: 1280x720@120 is faster, but the last listed mode,
        // 3840x2160@30, wins. Comparing rates instead would break this.
        Assert.Equal("3840x2160@30", bridge.Cameras[0].BestSlowMotionSetting?.ToString());
        Assert.Equal(["640x480@30", "320x240@30"], bridge.Cameras[1].Settings.Select(s => s.ToString()));
        Assert.Empty(bridge.Cameras[2].Settings);
        Assert.Null(bridge.Cameras[2].BestSlowMotionSetting);
        // The lookup returns the listed object itself, not an equal copy. Ids are compared as
        // text, so "02" does not find "2".
        Assert.Same(bridge.Cameras[1], bridge.GetCameraById("2"));
        Assert.Null(bridge.GetCameraById("02"));
        Assert.Contains(Lines.At("Info"), l => l == "Vorna thread id: 1, GUI Thread Id: 2");
    }

    [Fact]
    public void A_plugin_that_reports_no_camera_list_leaves_the_list_empty_with_an_error_line()
    {
        // The flag must be set before the bridge is constructed, because that is when the list is
        // read. A null list becomes an empty one plus an error line, so callers can still
        // enumerate Cameras.
        UseScriptedPlugin().NullIds = true;

        var bridge = new Kelvo.Vorna.SDK.CameraAdapters.NativeCamera();

        Assert.Empty(bridge.Cameras);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Error && l.Message == "Could not initialize cameras. Android.Java return a null reference");
    }

    [Fact]
    public void A_missing_plugin_fails_the_constructor()
    {
        // Unlike a missing camera list, a missing class is not turned into an empty result: the
        // Java exception leaves the constructor.
        AndroidBridge.Unregister(Kelvo.Platform.Android.NativeCamera.Name);

        var failure = Assert.Throws<JavaException>(() => new Kelvo.Vorna.SDK.CameraAdapters.NativeCamera());
        Assert.Equal("java.lang.ClassNotFoundException", failure.JavaClassName);
    }

    /// <summary>
    /// Seconds become whole milliseconds within 1,000 to 14,400,000: 2.5 gives 2500, while 20000
    /// exceeds the 14,400 seconds of four hours and is cut. NaN needs care, since it compares false
    /// with both limits and would slip through a plain clamp; it must give the minimum.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000)]
    [InlineData(-3f, 1000)]
    [InlineData(float.NaN, 1000)]
    [InlineData(2.5f, 2500)]
    [InlineData(20000f, 14_400_000)]
    [InlineData(float.PositiveInfinity, 14_400_000)]
    public void The_maximum_duration_is_clamped_to_one_second_and_four_hours(float seconds, int expectedMilliseconds)
    {
        var plugin = UseScriptedPlugin();
        var bridge = new Kelvo.Vorna.SDK.CameraAdapters.NativeCamera();
        var camera = bridge.Cameras[0];

        // Frame rates are listed within each size, so index 1 is 1920x1080 at 120, the second rate
        // of the first size, and not 1280x720.
        var path = bridge.StartRecording("clip.mp4", camera, camera.Settings[1], seconds);

        Assert.Equal("/videos/clip.mp4", path);
        Assert.Equal(path, bridge.LastFileName);
        Assert.Equal(new object?[] { "0", "clip.mp4", 1920, 1080, 120, expectedMilliseconds }, plugin.LastStart);
    }

    /// <summary>
    /// The backslash must be refused on every system, also where it is an ordinary file name
    /// character. "." and ".." contain no separator but still name folders.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../escape.mp4")]
    [InlineData("sub/clip.mp4")]
    [InlineData("sub\\clip.mp4")]
    [InlineData("/tmp/clip.mp4")]
    public void A_file_name_with_a_folder_part_is_refused_before_the_plugin_is_called(string name)
    {
        var plugin = UseScriptedPlugin();
        var bridge = new Kelvo.Vorna.SDK.CameraAdapters.NativeCamera();
        // A valid recording first gives LastFileName a value, so the test can see that a refusal
        // leaves it alone. Its own StartRecording call is then cleared, or the check on Calls
        // would find it.
        bridge.StartRecording("first.mp4", bridge.Cameras[0], bridge.Cameras[0].Settings[0], 5);
        plugin.ClearCalls();

        Assert.Equal(string.Empty, bridge.StartRecording(name, bridge.Cameras[0], bridge.Cameras[0].Settings[0], 5));

        Assert.DoesNotContain("StartRecording", plugin.Calls);
        Assert.Equal("/videos/first.mp4", bridge.LastFileName);
        Assert.Contains("Could not start recording arguments are invalid.", Lines.At("Error"));
    }

    [Fact]
    public void Starting_the_media_recorder_without_a_prepared_recording_logs_the_plugins_reason_and_starts_nothing()
    {
        var plugin = UseScriptedPlugin();
        var bridge = new Kelvo.Vorna.SDK.CameraAdapters.NativeCamera();

        // No StartRecording came before, so the bridge must stop short of the plugin's
        // StartMediaRecorder and log the reason instead of throwing.
        bridge.StartMediaRecorder(1.5);

        Assert.DoesNotContain("StartMediaRecorder", plugin.Calls);
        Assert.Contains("Failed in StartMediaRecorder(1.5). Error: no recording prepared", Lines.At("Error"));
    }

    [Fact]
    public async Task Calls_from_other_threads_attach_them_first()
    {
        UseScriptedPlugin();
        var bridge = new Kelvo.Vorna.SDK.CameraAdapters.NativeCamera();

        // LongRunning asks for a thread of its own instead of a pool thread that earlier work
        // might have attached already.
        var sensitivity = await Task.Factory.StartNew(() => bridge.SensorSensitivity, TaskCreationOptions.LongRunning);

        Assert.Equal(800, sensitivity);
        // The counterpart: a direct JavaClass on a new thread throws, which shows that the read
        // above worked because the bridge attached its thread.
        var unattached = new Thread(() => Assert.Throws<InvalidOperationException>(() => new JavaClass(Kelvo.Platform.Android.NativeCamera.Name)));
        unattached.Start();
        unattached.Join();
    }

    [Fact]
    public void Java_calls_check_argument_and_result_types()
    {
        // Needed because this test skips the bridge and creates the JavaClass directly.
        AndroidJni.AttachCurrentThread();
        var plugin = new JavaClass(Kelvo.Platform.Android.NativeCamera.Name);

        Assert.Equal(1, plugin.CallStatic<int>("GetLensFacing", "0"));
        // Types must match exactly, with none of C#'s implicit widening. Asking for a long from a
        // method that returns int, passing 0 for a string id, or passing the int 5 for a long each
        // count as a method that does not exist. With 5L the call is found and the value reads
        // back.
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => plugin.CallStatic<long>("GetLensFacing", "0")).JavaClassName);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => plugin.CallStatic<int>("GetLensFacing", 0)).JavaClassName);
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<JavaException>(() => plugin.CallStatic("SetSensorExposureTime", 5)).JavaClassName);
        plugin.CallStatic("SetSensorExposureTime", 5L);
        Assert.Equal(5L, plugin.CallStatic<long>("GetSensorExposureTime"));
    }
}
