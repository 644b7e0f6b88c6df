/*
 * Checks the Android camera adapter, its recorder and its characteristics against two plugins.
 * Tests that call UseScriptedPlugin do so before creating the adapter, then read the plugin's
 * state and recorded calls; the others run on the shipped plugin. The fixture resets the bridge
 * around each test, so no registration carries over.
 */
using Kelvo.Platform.Android;
using Kelvo.Vorna.SDK.CameraAdapters;

namespace Kelvo.Vorna.SDK.Tests.CameraAndroid;

public class AndroidCameraAdapterTests : AndroidCameraFixture
{
    [Fact]
    public void Exposure_bias_is_stored_as_set_and_reaches_the_plugin_rounded_half_to_even()
    {
        var plugin = UseScriptedPlugin();
        var adapter = new AndroidCameraAdapter();

        // The halves tell the rounding modes apart: 2.5 gives 2, where rounding away from zero
        // would give 3, and -0.5 gives 0. -1.6 gives -2, which rules out truncation.
        foreach (var (bias, sent) in new[] { (2.5f, 2), (1.5f, 2), (-0.5f, 0), (-1.6f, -2) })
        {
            adapter.ExposureBias = bias;
            Assert.Equal(bias, adapter.ExposureBias);
            Assert.Equal(sent, plugin.Compensation);
        }
    }

    [Fact]
    public void Auto_focus_reads_the_plugins_answer_and_the_adapter_publishes_recorder_and_characteristics()
    {
        UseScriptedPlugin();
        var adapter = new AndroidCameraAdapter();

        adapter.AutoFocus = true;

        // The setter was given true, yet the getter returns false: it reports what the plugin
        // answers, not the value last set.
        Assert.False(adapter.AutoFocus);
        Assert.IsType<VideoRecorder>(adapter.Recorder);
        Assert.IsType<CameraCharacteristics>(adapter.Characteristics);
    }

    [Fact]
    public void Without_a_registration_link_a_prepared_recording_is_stopped_at_the_next_frame()
    {
        var plugin = UseScriptedPlugin();
        var adapter = new AndroidCameraAdapter();
        adapter.Recorder!.StartRecording("clip", true, "", 0, 0, 0, 5);
        Assert.True(plugin.Ready);

        adapter.Update();

        Assert.False(plugin.Ready);
        Assert.Contains("VideoRecorder: Camera recording stopped.", Lines.At("Info"));
        // Clearing the calls isolates the second update, which only polls the two states: the stop
        // is not sent again.
        plugin.ClearCalls();
        adapter.Update();
        Assert.Equal(["IsRecording", "IsRecordingReady"], plugin.Calls);
    }

    [Fact]
    public void Every_characteristic_reads_from_the_shipped_plugin_with_its_declared_type()
    {
        var characteristics = new CameraCharacteristics(new VideoRecorder());

        // Reflection covers new properties without a test change. A getter whose declared type
        // differs from the plugin's result throws here.
        foreach (var property in typeof(CameraCharacteristics).GetProperties())
        {
            Assert.NotNull(property.GetValue(characteristics));
        }

        // Adding or removing a public property means changing this count. The lookups below are
        // case-sensitive, so they pin the lower-case first letter as part of the public name.
        Assert.Equal(76, typeof(CameraCharacteristics).GetProperties().Length);
        Assert.Equal(1, characteristics.LensFacing);
        Assert.NotNull(typeof(CameraCharacteristics).GetProperty("sensorOpticalBlackRegions"));
        Assert.Null(typeof(CameraCharacteristics).GetProperty("SensorOpticalBlackRegions"));
    }

    [Fact]
    public void Without_ffmpeg_the_shipped_plugin_refuses_to_record_and_says_why()
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        // An empty PATH hides ffmpeg even where it is installed. The variable belongs to the whole
        // process, so the finally block must restore it for later tests.
        Environment.SetEnvironmentVariable("PATH", string.Empty);
        try
        {
            var recorder = new VideoRecorder();

            Assert.Equal(string.Empty, recorder.StartRecording("clip", false, "0", 320, 240, 15, 5));
            Assert.False(recorder.IsRecordingReady);
            // Direct JavaClass use needs an attached thread; the recorder returned only an empty
            // string, so the reason is read from the plugin.
            AndroidJni.AttachCurrentThread();
            Assert.Contains("ffmpeg", new JavaClass(Kelvo.Platform.Android.NativeCamera.Name).CallStatic<string>("GetErrors"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }
    }
}
