/*
 * Records a small skeleton with AnimationRecorder and inspects the resulting clip: which curves it
 * binds, under which paths, and how its keys are timed. The constructor builds the hierarchy,
 * marks Hips as the root bone and runs one frame; each test then starts recording, steps the
 * manual engine and stops, after which the clip can be read.
 */
using Kelvo.Engine;
using Kelvo.Testing;

namespace Kelvo.Vorna.SDK.Tests.Playback;

public sealed class AnimationRecorderTests : IDisposable
{
    private readonly ManualEngine _engine = new();
    private readonly Transform _model;
    private readonly Transform _hips;
    private readonly AnimationRecorder _recorder;

    public AnimationRecorderTests()
    {
        // Model / Armature / Hips (A, B (C)), with the skinned mesh on the model.
        _model = new SceneObject("Model").transform;
        var armature = Child(_model, "Armature");
        _hips = Child(armature, "Hips");
        Child(_hips, "A");
        Child(Child(_hips, "B"), "C");
        _model.sceneObject.AddComponent<SkinnedMeshRenderer>().rootBone = _hips;
        _recorder = _model.sceneObject.AddComponent<AnimationRecorder>();
        // A fixed clock makes the file name in the save message predictable.
        _recorder.Now = () => new DateTime(2024, 3, 5, 14, 7, 9);
        _engine.Frame();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void StopRecording_BindsRootPositionAndEveryJointRotation()
    {
        using var log = EngineLog.Capture();
        _recorder.StartRecording();
        _engine.Frames(3, 0.02);

        _recorder.StopRecording();

        var bindings = _recorder.Clip!.Bindings;
        // Three position curves for the root bone alone, then four quaternion components for each
        // of Hips, A, B and C: 3 + 16 = 19. Armature lies above the root bone and gets none.
        Assert.Equal(3 + (4 * 4), bindings.Count);
        Assert.Equal(
            ["Armature/Hips", "Armature/Hips/A", "Armature/Hips/B", "Armature/Hips/B/C"],
            bindings.Skip(3).Select(b => b.Path).Distinct());
        Assert.Equal(["m_LocalPosition.x", "m_LocalPosition.y", "m_LocalPosition.z"], bindings.Take(3).Select(b => b.PropertyName));
        Assert.Equal(["m_LocalRotation.x", "m_LocalRotation.y", "m_LocalRotation.z", "m_LocalRotation.w"], bindings.Skip(3).Take(4).Select(b => b.PropertyName));
        Assert.All(bindings, b => Assert.True(b.Curve.length >= 3));
        Assert.False(_recorder.IsRecording);
        Assert.Contains(log.Lines, l => l.Message == "Saving animation to: Assets/ExportedFBX/Animations/Anim_2024-03-05_14-07-09.anim");
    }

    [Fact]
    public void Sample_WithSpeed2_StampsHalfTime()
    {
        _recorder.Speed = 2;
        _recorder.StartRecording();

        _engine.Frames(50, 0.02);
        _recorder.StopRecording();

        // The last of 50 fixed steps of 0.02 s lies 1 s after the start, give or take one step.
        var times = _recorder.Clip!.Bindings[0].Curve.keys.Select(k => k.time).ToArray();
        // One second of steps at speed 2 is stamped 1 / 2 = 0.5 s; the margin of 0.01 is one 0.02
        // s step, halved likewise.
        Assert.InRange(times[^1], 0.49f, 0.51f);
    }

    [Fact]
    public void GetPath_IsRelativeToRoot()
    {
        // The path leaves out the root's own name: below Model it starts with Armature, and once
        // Armature is the root only Hips remains.
        Assert.Equal("Armature/Hips", _recorder.GetPath(_hips));
        _recorder.Root = _hips.parent;
        Assert.Equal("Hips", _recorder.GetPath(_hips));
    }

    private static Transform Child(Transform parent, string name)
    {
        var t = new SceneObject(name).transform;
        t.SetParent(parent, false);
        return t;
    }
}
