/*
 * Checks how a singleton base class tracks its current object and how its log helpers name the
 * caller. Constructing a component registers it as the instance, and a later one takes over.
 * Destroying it leaves Instance pointing at the old object, while Live reports null. Log lines are
 * read back from the dispatcher's recorder.
 */
using Kelvo.Engine;
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Vorna.SDK;

namespace Kelvo.Foundation.Tests.Services;

[Collection(ProcessWideState.Name)]
public sealed class SingletonTests
{
    /// <summary>
    /// xUnit builds a new test class object for each test, so the recorded lines start empty.
    /// </summary>
    private readonly TestDispatcher _dispatcher = new();

    private class PlaybackManager : Singleton<PlaybackManager>
    {
        public void Seek() => LogError("Cannot seek while not playing. Start playback before calling seek.");

        public bool ActivePerson
        {
            get
            {
                Log("reading");
                return true;
            }
        }

        public void Warn() => LogWarning("careful");
    }

    /// <summary>
    /// Adds nothing, so its log header can only come from the runtime type and not from the class
    /// that declares Warn.
    /// </summary>
    private sealed class RecordingPlaybackManager : PlaybackManager
    {
    }

    [Fact]
    public void Instance_IsTheObjectConstructedLast()
    {
        var first = new SceneObject("first").AddComponent<PlaybackManager>();
        var second = new SceneObject("second").AddComponent<PlaybackManager>();

        Assert.NotSame(first, second);
        Assert.Same(second, PlaybackManager.Instance);
    }

    [Fact]
    public void Live_AfterTheInstanceIsDestroyed_IsNullWhileInstanceStays()
    {
        var manager = new SceneObject("manager").AddComponent<PlaybackManager>();
        Assert.Same(manager, PlaybackManager.Live);

        // Destroys at once, so Live can be checked without running a frame.
        EngineObject.DestroyImmediate(manager.sceneObject);

        Assert.Same(manager, PlaybackManager.Instance);
        Assert.Null(PlaybackManager.Live);
    }

    [Fact]
    public void LogHelpers_WriteTheHeaderOfTheConcreteClass()
    {
        var manager = new SceneObject("playback").AddComponent<PlaybackManager>();
        var subclass = new SceneObject("recording").AddComponent<RecordingPlaybackManager>();

        manager.Seek();
        // Reading the property is what writes the log line; its value is irrelevant.
        _ = manager.ActivePerson;
        subclass.Warn();

        Assert.Equal(
            [
                ("Error", "Failed in PlaybackManager.Seek(). Error: Cannot seek while not playing. Start playback before calling seek."),
                ("Info", "PlaybackManager.ActivePerson(): reading"),
                ("Warning", "RecordingPlaybackManager.Warn(): careful"),
            ],
            _dispatcher.Recorded.Lines);
    }
}
