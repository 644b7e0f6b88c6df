/*
 * Checks GameService directly on a hand-stepped engine, where a placing advances only when a test
 * runs frames. The constructor installs an attacher that records the transform and returns the
 * object's name with a running count, so an anchor id tells which object was placed and in which
 * turn. The placing tests add a placeable, call SetPlaceable, step past the one-second wait and
 * read the result through Done. Frames run on the test's own thread, so their effects are visible
 * as soon as the call returns.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Game;

public sealed class GameServiceTests : IDisposable
{
    private readonly ManualEngine _engine = new();
    private readonly TestDispatcher _dispatcher = new();
    private readonly GameService _service;
    private readonly List<Transform> _attached = new();

    public GameServiceTests()
    {
        _service = new SceneObject("Game").AddComponent<GameService>();
        _service.AnchorAttacher = t =>
        {
            _attached.Add(t);
            // The count is taken after the add, so the first anchor ends in #1.
            return t.sceneObject.name + "#" + _attached.Count;
        };
        _engine.Frame();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void NewService_IsReadyWithDefaultName()
    {
        Assert.Equal(GameState.Ready, _service.State);
        Assert.Equal("Player#1", _service.PlayerName);
        Assert.Empty(((IGameService)_service).Placeables);
    }

    /// <summary>
    /// The operations run from left to right. Stop is accepted from Ready and Start may be
    /// repeated; Setup followed by CancelSetup ends in the state held before, Started or Ready.
    /// </summary>
    [Theory]
    [InlineData("Stop", GameState.Stopped)]
    [InlineData("Stop,EnterLobby", GameState.Lobby)]
    [InlineData("Start,Start", GameState.Started)]
    [InlineData("Start,Setup,CancelSetup", GameState.Started)]
    [InlineData("Setup,CancelSetup", GameState.Ready)]
    public void Operations_SetStateWithoutPreconditions_AndLogEachCall(string operations, GameState expected)
    {
        using var log = EngineLog.Capture();
        IGameService game = _service;
        var names = operations.Split(',');
        foreach (var name in names)
        {
            // A name not listed falls through to Setup, so a misspelt one in the data would show
            // up only in the log comparison below.
            Action op = name switch
            {
                "Start" => game.Start,
                "Stop" => game.Stop,
                "EnterLobby" => game.EnterLobby,
                "CancelSetup" => game.CancelSetup,
                _ => _service.Setup,
            };
            op();
        }

        Assert.Equal(expected, game.State);
        // A call is logged even when it leaves the state unchanged, as the second Start does, so
        // the lines match the names one for one.
        Assert.Equal(names.Select(n => "GameService." + n + " invoked"), log.Infos().Where(l => l.StartsWith("GameService.", StringComparison.Ordinal)));
    }

    [Fact]
    public void EngineStart_DoesNotStartTheGame()
    {
        // The game's Start hides the engine's start callback: a freshly started component stays Ready.
        var other = new SceneObject("Other").AddComponent<GameService>();
        _engine.Frames(2);
        Assert.Equal(GameState.Ready, other.State);
    }

    [Fact]
    public void SetPlaceable_CompletesAfterOneSecond_AndAnchorsThePlaceable()
    {
        var cube = AddPlaceable("Cube");

        var result = _service.SetPlaceable(cube);
        // Nine steps make 0.9 s, just short of the wait. Two more reach 1.1 s, past the limit by
        // enough that rounding in the sum of 0.1 steps does not matter.
        _engine.Frames(9, 0.1);
        Assert.False(result.IsCompleted);
        _engine.Frames(2, 0.1);

        Assert.True(result.IsCompleted);
        Assert.Equal(new PlacingResult("Cube#1", PlacingState.PlacingCompleted, null), Done(result));
        Assert.Equal(PlaceableState.Placed, cube.State);
        Assert.Equal("Cube#1", cube.AnchorId);
    }

    [Fact]
    public void SetPlaceable_TwiceWithinASecond_BothPlaceTheSecond()
    {
        var first = AddPlaceable("First");
        var second = AddPlaceable("Second");

        var a = _service.SetPlaceable(first);
        _engine.Frames(5, 0.1);
        var b = _service.SetPlaceable(second);
        // The first call's wait ends 0.5 s before the second's, and 1.7 s in total covers both.
        // Each wait places whatever was chosen last when it ends, so the first call anchors Second
        // as #1 and the second call anchors it again as #2.
        _engine.Frames(12, 0.1);

        Assert.Equal(PlacingState.PlacingCompleted, Done(a).PlacingState);
        Assert.StartsWith("Second#", Done(a).AnchorId, StringComparison.Ordinal);
        Assert.StartsWith("Second#", Done(b).AnchorId, StringComparison.Ordinal);
        Assert.Equal(PlaceableState.NotSet, first.State);
        Assert.Null(first.AnchorId);
        Assert.Equal("Second#2", second.AnchorId);
    }

    [Fact]
    public void SetPlaceable_WithNone_FailsAfterTheWait_AndSoDoesAnEarlierWaitingCall()
    {
        var cube = AddPlaceable("Cube");
        var earlier = _service.SetPlaceable(cube);
        _engine.Frames(3, 0.1);
        // Asking for nothing replaces the choice the earlier call is waiting on, so that call
        // fails as well.
        var none = _service.SetPlaceable(null);
        // Now 1.2 s after the first call but only 0.9 s after the second, which must still be
        // waiting; the next three steps bring it to 1.2 s.
        _engine.Frames(9, 0.1);
        Assert.False(none.IsCompleted);
        _engine.Frames(3, 0.1);

        foreach (var result in new[] { Done(earlier), Done(none) })
        {
            Assert.Equal(PlacingState.PlacingFailed, result.PlacingState);
            Assert.Equal(string.Empty, result.AnchorId);
            Assert.False(string.IsNullOrEmpty(result.ErrorMessage));
        }

        Assert.Equal(PlaceableState.NotSet, cube.State);
        Assert.Empty(_attached);
    }

    [Fact]
    public void SetPlaceable_WhenAnchoringThrows_FailsWithItsMessage_AndLaterPlacingsStillWork()
    {
        var cube = AddPlaceable("Cube");
        // The exception has to come back as a failed result carrying its message. A faulted task
        // would not pass Done.
        _service.AnchorAttacher = _ => throw new InvalidOperationException("no room");

        var failed = _service.SetPlaceable(cube);
        _engine.Frames(11, 0.1);
        // The same placeable is used again, which shows that a failure leaves neither it nor the
        // service stuck.
        _service.AnchorAttacher = _ => "ok";
        var placed = _service.SetPlaceable(cube);
        _engine.Frames(11, 0.1);

        Assert.Equal(new PlacingResult(string.Empty, PlacingState.PlacingFailed, "no room"), Done(failed));
        Assert.Equal(PlacingState.PlacingCompleted, Done(placed).PlacingState);
        Assert.Equal("ok", cube.AnchorId);
    }

    [Fact]
    public void SetPlaceable_WhenTheServiceIsDeactivatedWhileWaiting_StillAnswers()
    {
        var pending = _service.SetPlaceable(AddPlaceable("Cube"));
        _engine.Frame();

        // No frame runs after this, so the waiting call must be answered by the deactivation
        // itself.
        _service.sceneObject.SetActive(false);
        // Asked of an inactive service, this call fails at once without the one-second wait.
        var refused = _service.SetPlaceable(AddPlaceable("Other"));

        Assert.Equal(PlacingState.PlacingFailed, Done(pending).PlacingState);
        Assert.Equal(PlacingState.PlacingFailed, Done(refused).PlacingState);
        Assert.Empty(_attached);
    }

    [Fact]
    public void SetPlaceable_WithTheScenesAnchorService_MakesAnAnchorNamedAfterTheObject()
    {
        var marker = new SceneObject("Marker");
        marker.AddComponent<AnchorVisualization>();
        Templates.Register("GameTestMarker", marker);
        new SceneObject("Anchors").AddComponent<AnchorService>().AnchorVisualization = marker;
        // Without an attacher the service turns to the scene's AnchorService, which the frame
        // below starts.
        _service.AnchorAttacher = null;
        _engine.Frame();
        var cube = AddPlaceable("Cube/1");

        var result = _service.SetPlaceable(cube);
        _engine.Frames(11, 0.1);

        Assert.True(Done(result).PlacingState == PlacingState.PlacingCompleted, Done(result).ErrorMessage);
        // The slash in "Cube/1" becomes a dash; a middle part without @ and a date with time
        // follow.
        Assert.Matches(@"^Cube-1@[^@]*@\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2}$", Done(result).AnchorId);
        Assert.Contains(Done(result).AnchorId, AnchorService.Instance!.AnchorIds);
    }

    [Fact]
    public void Icon_IsTheSame72By72RgbPng_ForEveryPlaceable()
    {
        var a = AddPlaceable("A").IconJpg;
        var b = AddPlaceable("B").IconJpg;

        Assert.Equal(a, b);
        // Equal bytes in separate arrays: a caller that changes one icon does not alter the other.
        Assert.NotSame(a, b);
        Assert.Equal(4466, a.Length);
        // IconJpg holds PNG data, which opens with this fixed eight-byte signature.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, a[..8]);
        // The signature takes 8 bytes and the first chunk's length and type 4 each, so the
        // big-endian width starts at 16, the height at 20 and the bit depth at 24.
        Assert.Equal(72, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(a.AsSpan(16)));
        Assert.Equal(72, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(a.AsSpan(20)));
        Assert.Equal(8, a[24]); // bit depth
        Assert.Equal(2, a[25]); // colour type: RGB
    }

    // The placing routine completes on the main thread, which is this test's thread: done means done now.
    private static PlacingResult Done(Task<PlacingResult> placing)
    {
        // A failed placing also completes successfully, with PlacingFailed in its result. The
        // check makes sure that reading Result does not block.
        Assert.True(placing.IsCompletedSuccessfully);
        return placing.Result;
    }

    /// <summary>
    /// Appends to the current list, so placeables added earlier in the test stay registered.
    /// </summary>
    private GamePlaceable AddPlaceable(string name)
    {
        var placeable = new SceneObject(name).AddComponent<GamePlaceable>();
        _service.Placeables = [.. _service.Placeables, placeable];
        return placeable;
    }
}
