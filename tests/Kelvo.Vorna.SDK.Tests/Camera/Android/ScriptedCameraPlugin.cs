/*
 * Defines the camera plugin's static Java methods, by name and signature, so the code under test
 * can call them over the bridge without a device. The method bodies read properties and fields
 * when called, so a test can change the answers in the middle of a take. StartRecording sets
 * Ready, StartMediaRecorder swaps it for Recording, and StopRecording clears both. No file is
 * written: a start just answers a path.
 */
using System.Collections.Concurrent;
using Kelvo.Platform.Android;

namespace Kelvo.Vorna.SDK.Tests.CameraAndroid;

/// <summary>A camera plugin stand-in that answers from a script and keeps the names of the methods called.</summary>
internal sealed class ScriptedCameraPlugin : JavaClassDefinition
{
    private readonly ConcurrentQueue<string> _calls = new();

    public ScriptedCameraPlugin(params ScriptedCamera[] cameras)
        : base(Kelvo.Platform.Android.NativeCamera.Name)
    {
        Cameras = cameras;
        // NullIds answers a null array, which callers must handle separately from an empty one.
        Def("Initialize", JavaType.StringArray, [JavaType.Object], _ => NullIds ? null : Cameras.Select(c => c.Id).ToArray());
        Def("GetLensFacing", JavaType.Int, [JavaType.String], a => Find(a[0]).LensFacing);
        Def("GetResolutions", JavaType.IntArray, [JavaType.String], a => Find(a[0]).Resolutions);
        Def("GetFps", JavaType.IntArray, [JavaType.String, JavaType.Int, JavaType.Int], a => Find(a[0]).Rates((int)a[1]!, (int)a[2]!));
        Def("IsHighSpeed", JavaType.Boolean, [JavaType.String, JavaType.Int, JavaType.Int, JavaType.Int], a => (int)a[3]! >= 120);
        Def("GetThreadId", JavaType.Int, [], _ => 1);
        Def("GetGuiThreadId", JavaType.Int, [], _ => 2);
        Def("StartRecording", JavaType.String, [JavaType.String, JavaType.String, JavaType.Int, JavaType.Int, JavaType.Int, JavaType.Int], a =>
        {
            // The arguments are kept for refused starts too. Their order is the plugin's: camera
            // id at 0, file name at 1.
            LastStart = a;
            Ready = !RefuseStarts;
            return RefuseStarts ? string.Empty : Path.Combine(RecordFolder, (string)a[1]!);
        });
        Def("IsRecordingReady", JavaType.Boolean, [], _ => Ready);
        Def("IsRecording", JavaType.Boolean, [], _ => Recording);
        // While ErrorCode is 0 the Errors text is ignored, so a test that sets Errors must set a
        // code as well.
        Def("GetErrors", JavaType.String, [], _ => ErrorCode == 0 ? "no recording prepared" : Errors);
        Def("GetErrorCode", JavaType.Int, [], _ => ErrorCode);
        Def("StartMediaRecorder", JavaType.Void, [JavaType.Double, JavaType.Interface(Kelvo.Platform.Android.NativeCamera.StreamingCallback)], _ =>
        {
            Ready = false;
            Recording = true;
            return null;
        });
        Def("StopRecording", JavaType.Void, [], _ =>
        {
            Ready = Recording = false;
            return null;
        });
        Def("GetAutoFocus", JavaType.Boolean, [], _ => false);
        Def("SetAutoFocus", JavaType.Void, [JavaType.Boolean], _ => null);
        Def("GetAutoExposureCompensation", JavaType.Int, [], _ => Compensation);
        Def("SetAutoExposureCompensation", JavaType.Void, [JavaType.Int], a => Compensation = (int)a[0]!);
        Def("SetAutoExposureLock", JavaType.Void, [JavaType.Boolean], _ => null);
        Def("GetVideoEncodingBitRate", JavaType.Int, [], _ => 10_000_000);
        // Throws unless the calling thread is attached to the Java runtime, so a caller that
        // forgets to attach fails instead of getting 800.
        Def("GetSensorSensitivity", JavaType.Int, [], _ => AndroidJni.IsCurrentThreadAttached ? 800 : throw new InvalidOperationException("not attached"));
    }

    public ScriptedCamera[] Cameras { get; }

    public bool NullIds { get; set; }

    /// <summary>Where the scripted recordings are said to be written; "/videos/" unless a test needs real files.</summary>
    public string RecordFolder { get; set; } = "/videos/";

    /// <summary>Refuse every start as the plugin does when it cannot record (answering no file).</summary>
    public bool RefuseStarts { get; set; }

    /// <summary>What <c>GetErrorCode</c> answers: 0 none, 1 cannot record, 2 out of space.</summary>
    public volatile int ErrorCode;

    /// <summary>What <c>GetErrors</c> answers while <see cref="ErrorCode"/> is set.</summary>
    public string Errors { get; set; } = "the camera is busy";

    /// <summary>
    /// Volatile because tests set these flags while recorder code may be reading them on another
    /// thread.
    /// </summary>
    public volatile bool Ready;

    public volatile bool Recording;

    /// <summary>
    /// Starts at -99, so a test can tell a compensation that was set from one that never was.
    /// </summary>
    public int Compensation { get; private set; } = -99;

    public object?[]? LastStart { get; private set; }

    public string[] Calls => _calls.ToArray();

    public void ClearCalls() => _calls.Clear();

    /// <summary>
    /// Throws for an id that no scripted camera has.
    /// </summary>
    private ScriptedCamera Find(object? id) => Cameras.First(c => c.Id == (string?)id);

    private void Def(string name, JavaType result, JavaType[] parameters, Func<object?[], object?> body) =>
        DefineStatic(name, result, parameters, args =>
        {
            // The name is queued before the body runs, so a call that throws is still counted.
            _calls.Enqueue(name);
            return body(args);
        });
}

/// <summary>One scripted camera: flat width, height pairs and the rates offered at a size; 120 and above are high-speed.</summary>
internal sealed record ScriptedCamera(string Id, int LensFacing, int[] Resolutions, Func<int, int, int[]> Rates)
{
    /// <summary>
    /// Offers the same rates at any size, for cameras whose rates don't depend on the resolution.
    /// </summary>
    public ScriptedCamera(string id, int lensFacing, int[] resolutions, params int[] rates)
        : this(id, lensFacing, resolutions, (_, _) => rates)
    {
    }
}
