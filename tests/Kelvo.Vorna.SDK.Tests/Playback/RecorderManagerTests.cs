/*
 * Checks how RecorderManager starts, stops, samples, lists and deletes recordings, driving it with
 * a manual engine instead of real time. xUnit builds a new instance for each test, so the
 * constructor gives each one its own engine, consumer and recorder with a fixed clock, and Dispose
 * tears the engine down. Tests then call the recorder, step frames by hand where time matters, and
 * read the result from the current animation, the animation list, the change events or the
 * captured engine log.
 */
using Kelvo.Engine;
using Kelvo.GRPC.ZAV;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Playback;
using Kelvo.Vorna.SDK.Recorder;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Playback;

public sealed class RecorderManagerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine exists before the first
    /// SceneObject is created.
    /// </summary>
    private readonly ManualEngine _engine = new();
    private readonly TestDispatcher _dispatcher = new();
    private readonly Vorna.SDK.SkeletonConsumer _consumer;
    private readonly RecorderManager _recorder;

    public RecorderManagerTests()
    {
        _consumer = new SceneObject("Consumer").AddComponent<Vorna.SDK.SkeletonConsumer>();
        _recorder = new SceneObject("Recorder").AddComponent<RecorderManager>();
        // A fixed clock makes the default recording name predictable: 14:07:09 on 5 March 2024
        // becomes "untitled-2024-03-05_14-07-09".
        _recorder.Now = () => new DateTime(2024, 3, 5, 14, 7, 9);
        _engine.Frame();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void StartRecording_NoName_UsesLocalDate_AndTurnsOffPersonDestruction()
    {
        using var log = EngineLog.Capture();

        _recorder.StartRecording();

        Assert.Equal("untitled-2024-03-05_14-07-09", _recorder.CurrentAnimation!.Name);
        Assert.False(_consumer.DestroyInactivePersons);
        Assert.Contains(log.Lines, l => l.Message.StartsWith("RecorderManager has disable destruction of inactive person in SkeletonConsumer.", StringComparison.Ordinal));
        // Stopping does not restore the flag: DestroyInactivePersons stays false after the
        // recording ends.
        _recorder.StopRecording();
        Assert.False(_consumer.DestroyInactivePersons);
    }

    [Fact]
    public void StartRecording_WhileRecording_OnlyLogs()
    {
        _recorder.StartRecording("first");
        // Capture starts after the first recording, so the error found below comes from the second
        // start.
        using var log = EngineLog.Capture();

        _recorder.StartRecording("second");

        Assert.Equal(1, _recorder.AnimationCount);
        Assert.True(_recorder.IsRecording);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "Cannot start new recording session while in recording mode.");
    }

    [Fact]
    public void Skeletons_GoToTheRunningRecordingOnly()
    {
        var skeleton = new Skeleton(1, "p", "", [], "", "");
        _recorder.StartRecording("old");
        _engine.Frame();
        _recorder.StopRecording();
        // CurrentAnimation still refers to the finished recording after a stop; the reference is
        // taken here because the next start replaces it.
        var old = _recorder.CurrentAnimation!;
        _recorder.StartRecording("new");
        _engine.Frame();

        _consumer.OnSkeleton(skeleton);

        Assert.Empty(old.Skeletons);
        Assert.Same(skeleton, Assert.Single(_recorder.CurrentAnimation!.Skeletons));
    }

    /// <summary>
    /// The object appears only after three frames of 0.5 s, at 1.5 s. Its curve must still begin at
    /// time 0, with the first seen value copied there, followed by a sample at the current
    /// duration. Without the sample at zero, the curve would have no value for the start of the
    /// recording.
    /// </summary>
    [Fact]
    public void Sampling_ObjectSeenLate_GetsSamplesAtZeroAndNow()
    {
        var objects = new SceneObject("Objects").AddComponent<Vorna.SDK.Tracker.ObjectTransformConsumer>();
        // The prefab's name matches the "mug" that the transform below asks for, while "cup" is
        // the object's own id.
        objects.Prefabs.Add(new SceneObject("mug"));
        var recorder = new SceneObject("Recorder2").AddComponent<RecorderManager>();
        _engine.Frame();
        recorder.StartRecording("take");
        _engine.Frames(3, 0.5);

        objects.OnObject(new Vorna.SDK.Tracker.ObjectTransform("cup", "mug", new Vector3(1, 2, 3)));
        _engine.Frame(0.5);

        var curve = Assert.Single(recorder.CurrentAnimation!.AnimationCurves.Values);
        Assert.Equal(0f, curve.LocalPositions[0].Time);
        Assert.Equal(curve.LocalPositions[0].Value, curve.LocalPositions[1].Value);
        Assert.Equal((float)recorder.CurrentAnimation.Duration, curve.LocalPositions[1].Time);
        Assert.True(curve.LocalPositions[1].Time >= 1.5f);
        // The same curve object is reachable by its full path, not a copy of it.
        Assert.Same(curve, recorder.CurrentAnimation.AnimationCurvesByPath[curve.FullPath]);
    }

    [Fact]
    public void AddFileRecording_ListsWithoutTouchingRecording()
    {
        var changes = 0;
        _recorder.AnimationListChanged += (_, _) => changes++;

        var anim = _recorder.AddFileRecording("file", [new KeyframeCache(0, null), new KeyframeCache(12.0, null)]);

        // The duration is the time of the last keyframe, here 12.0, which is why an empty keyframe
        // list is refused with ArgumentException below.
        Assert.Equal(12.0, anim.Duration);
        Assert.Same(anim, Assert.Single(_recorder.Animations));
        Assert.Null(_recorder.CurrentAnimation);
        Assert.False(_recorder.IsRecording);
        Assert.Equal(1, changes);
        Assert.Throws<ArgumentException>(() => _recorder.AddFileRecording("empty", []));
    }

    [Fact]
    public void Delete_CurrentRecording_StopsThenRemoves()
    {
        _recorder.StartRecording("take");
        // The handlers are attached after the start, so the counts cover Delete alone: one list
        // change and one recording change, although Delete also has to stop the recording.
        var changes = 0;
        var recordingChanges = 0;
        _recorder.AnimationListChanged += (_, _) => changes++;
        _recorder.IsRecordingChanged += (_, _) => recordingChanges++;

        _recorder.Delete(_recorder.CurrentAnimation!);

        Assert.False(_recorder.IsRecording);
        Assert.Empty(_recorder.Animations);
        Assert.Equal(1, changes);
        Assert.Equal(1, recordingChanges);
    }

    [Fact]
    public void StopRecording_NotRecording_Logs()
    {
        using var log = EngineLog.Capture();
        _recorder.StopRecording();
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "Cannot stop recording session while NOT in recording mode.");
    }

    [Fact]
    public void Interpolate_CopiesCurvesOnly()
    {
        var anim = new Animation("a") { Duration = 2 };
        anim.Skeletons.Add(new Skeleton(1, "p", "", [], "", ""));
        anim.ObjectDetections.Add(new ObjectDetectionReply());
        // Two different transforms give two curves, so the copy's count of 2 shows that both were
        // carried over. The path index, skeletons and detections stay empty in the copy.
        anim.GetOrAddCurve(new SceneObject("x").transform).CreateKeyframe(0);
        anim.GetOrAddCurve(new SceneObject("y").transform).CreateKeyframe(0);

        var copy = anim.Interpolate(30);

        Assert.Equal("a", copy.Name);
        Assert.Equal(2, copy.Duration);
        Assert.Equal(2, copy.AnimationCurves.Count);
        Assert.Empty(copy.AnimationCurvesByPath);
        Assert.Empty(copy.Skeletons);
        Assert.Empty(copy.ObjectDetections);
    }
}
