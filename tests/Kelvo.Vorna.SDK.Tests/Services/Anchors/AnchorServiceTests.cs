/*
 * Exercises AnchorService through its public methods: creating, uploading, downloading in pieces,
 * ordering, showing, deleting and following anchors. xUnit constructs the class anew for each test
 * case, and the constructor builds a service through AnchorScene and steps one frame, so a case
 * starts with its own service. Tests step the engine by hand, because downloads are paced by frame
 * time and destroyed objects are checked only after a further frame. CreateAt makes a plain anchor
 * at the origin, and Drain steps frames until a download has delivered its last piece.
 */
using System.Collections.Concurrent;
using Kelvo.Constraints.Enums;
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK.Tests.Anchors;

public sealed class AnchorServiceTests : IDisposable
{
    /// <summary>
    /// Length in bytes of a full download piece, 1,048,576; sixteen of them make up
    /// AnchorService.FakeAnchorSize.
    /// </summary>
    private const int MiB = 1024 * 1024;

    /// <summary>
    /// Field initialisers run before the constructor body, so the engine and the dispatcher already
    /// exist when AnchorScene.Create runs.
    /// </summary>
    private readonly ManualEngine _engine = new();
    private readonly TestDispatcher _dispatcher = new();
    private readonly AnchorService _service;

    public AnchorServiceTests()
    {
        _service = AnchorScene.Create();
        _engine.Frame();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Create_GivesPatternData_DownloadedIn16PiecesOf1MiB()
    {
        // The second argument has no effect on the stored data: the bytes checked below are the
        // generated pattern, whatever text is passed here.
        _service.Create("a", "ignored", new CoreVector3 { X = 1, Y = 2, Z = 3 }, new CoreQuaternion { W = 1 }, visible: true);

        var pieces = Drain(_service.Download("a"));

        Assert.Equal(16, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(MiB, p.Length));
        var data = pieces.SelectMany(p => p).ToArray();
        Assert.Equal(AnchorService.FakeAnchorSize, data.Length);
        // The pattern repeats every 255 bytes, not 256: index 254 holds 254, index 255 wraps to 0
        // and index 256 holds 1, so the value 255 does not occur.
        Assert.Equal(new byte[] { 0, 1, 254, 0, 1 }, new[] { data[0], data[1], data[254], data[255], data[256] });
        Assert.True(Enumerable.Range(0, data.Length).All(i => data[i] == (byte)(i % 255)));
        Assert.Equal(new Vector3(1, 2, 3), _service.GetAnchorById("a")!.transform.localPosition);
    }

    /// <summary>
    /// Full pieces come first and the remainder last. With 2 MiB + MiB / 5, integer division makes
    /// the tail 209,715 bytes; with length 0 the transfer still completes, but with no piece at
    /// all.
    /// </summary>
    [Theory]
    [InlineData(MiB * 3 / 2, new[] { MiB, MiB / 2 })]
    [InlineData(2 * MiB + (MiB / 5), new[] { MiB, MiB, MiB / 5 })]
    [InlineData(0, new int[0])]
    public void UploadThenDownload_SplitsIntoMiBPieces_ReturningTheUploadedBytes(int length, int[] pieceLengths)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run, and varied content makes a swapped or
        // repeated piece show up in the comparison.
        new Random(7).NextBytes(bytes);
        _service.Upload("u", bytes);

        var pieces = Drain(_service.Download("u"));

        Assert.Equal(pieceLengths, pieces.Select(p => p.Length));
        Assert.Equal(bytes, pieces.SelectMany(p => p).ToArray());
        // Uploading stores data only; it does not put the id in the visible set.
        Assert.DoesNotContain("u", _service.VisibleAnchorIds);
    }

    [Fact]
    public void Download_PacesOnePiecePerFourTenthsOfFrameTime()
    {
        _service.Upload("p", new byte[2 * MiB]);
        var pieces = _service.Download("p");

        // 0.39 stays just under the 0.4 needed for a piece, and 0.02 more brings the total to
        // 0.41, which releases exactly one. The second MiB is still due, so the collection must
        // not be marked complete yet.
        _engine.Frame(0.39);
        Assert.Empty(pieces);
        _engine.Frame(0.02);
        Assert.Single(pieces);
        Assert.False(pieces.IsAddingCompleted);
    }

    [Fact]
    public void Download_WithoutData_FailsAtOnce()
    {
        _service.Create("a", "", new CoreVector3(), new CoreQuaternion { W = 1 }, visible: false);
        // RemoveAnchor drops the downloadable data but leaves the scene object, which is why
        // GetAnchorById still finds "a" at the end.
        _service.RemoveAnchor("a");

        // The exception has to come from the Download call itself, before a collection is handed
        // out, so a caller is not left waiting on an empty one.
        Assert.Throws<KeyNotFoundException>(() => _service.Download("a"));
        Assert.Throws<KeyNotFoundException>(() => _service.Download("never"));
        Assert.NotNull(_service.GetAnchorById("a"));
    }

    [Fact]
    public void Order_AnchorCreatedAfterDeletion_TakesTheFreedFirstPlace()
    {
        CreateAt("first");
        CreateAt("second");

        _service.Delete("first");
        CreateAt("third");

        // Ids are not kept in order of creation. Deleting "first" leaves a gap ahead of "second",
        // and "third" fills it; Anchors follows the same order as AnchorIds.
        Assert.Equal(["third", "second"], _service.AnchorIds);
        Assert.Same(_service.GetAnchorById("third"), _service.Anchors[0]);
    }

    [Fact]
    public void Create_WithIdInMap_RebindsIdAndRemovesTheEarlierObject()
    {
        var earlier = CreateAt("a");

        var later = CreateAt("a");
        // The replaced object counts as destroyed only once a frame has passed, so the frame is
        // stepped before IsDestroyed is read.
        _engine.Frame();

        Assert.Equal(["a"], _service.AnchorIds);
        Assert.Same(later, _service.GetAnchorById("a"));
        Assert.True(earlier.IsDestroyed);
        Assert.Equal("a", later.name);
        Assert.Same(_service.Root, later.transform.parent);
    }

    [Fact]
    public void Visibility_FollowsRenderersAndVisibleSet()
    {
        var a = CreateAt("a", visible: true);
        var b = CreateAt("b", visible: true);
        Assert.True(AnchorScene.AllRenderersEnabled(a, true));

        _service.SetAllVisibility(false);
        Assert.Empty(_service.VisibleAnchorIds);
        Assert.True(AnchorScene.AllRenderersEnabled(a, false) && AnchorScene.AllRenderersEnabled(b, false));

        // "b" is made visible again before it is deleted, so the empty set below proves that
        // Delete also takes the id out of the visible set.
        _service.SetVisiblity("b", true);
        _service.Delete("b");
        Assert.Empty(_service.VisibleAnchorIds);
        Assert.False(_service.IsVisible("b"));
    }

    [Fact]
    public void UnknownId_DeleteAndSetVisiblityFail_LookupsAnswerNull()
    {
        CreateAt("a", visible: true);

        Assert.Throws<KeyNotFoundException>(() => _service.Delete("x"));
        Assert.Throws<KeyNotFoundException>(() => _service.SetVisiblity("x", true));
        Assert.Null(_service.GetAnchorById("x"));
        Assert.Null(_service.GetAnchorId(new SceneObject("stranger")));
        // The failed calls must leave no trace: "x" is added to neither list and "a" stays in
        // both.
        Assert.Equal(["a"], _service.AnchorIds);
        Assert.Equal(["a"], _service.VisibleAnchorIds);
    }

    [Fact]
    public void CreateWireForm_WithoutPositionOrRotation_MakesNothing()
    {
        // The wire-type argument beside the null selects the overload that takes Core types, whose
        // position and rotation can be null. Both checks must come before an object is made, or
        // Root would be left with a child that has no id.
        Assert.Throws<ArgumentNullException>(() => _service.Create("a", "", null, new CoreQuaternion { W = 1 }, true));
        Assert.Throws<ArgumentNullException>(() => _service.Create("a", "", new CoreVector3(), null, true));
        Assert.Empty(_service.AnchorIds);
        Assert.Equal(0, _service.Root.childCount);
    }

    [Fact]
    public void Clear_EmptiesEverything_AndEarlierDownloadsFail()
    {
        var a = CreateAt("a", visible: true);
        _service.Upload("b", [1, 2, 3]);

        _service.Clear();
        _engine.Frame();

        Assert.Empty(_service.AnchorIds);
        Assert.Empty(_service.VisibleAnchorIds);
        Assert.Empty(_service.Anchors);
        Assert.True(a.IsDestroyed);
        // Data goes with the anchors, both the pattern generated for "a" and the bytes uploaded
        // for "b".
        Assert.Throws<KeyNotFoundException>(() => _service.Download("a"));
        Assert.Throws<KeyNotFoundException>(() => _service.Download("b"));
    }

    [Fact]
    public void AttachAnchor_NamesByObjectSceneAndTime_AndSitsOnTheObject()
    {
        var placed = new SceneObject("Shelf/Cube");
        placed.transform.position = new Vector3(2, 0, 5);
        // A fixed clock makes the time part of the id predictable.
        _service.Now = () => new DateTime(2024, 1, 31, 13, 45, 10);

        var id = _service.AttachAnchor(placed.transform);

        // Characters that would break up the id are replaced by hyphens: "Shelf/Cube" becomes
        // "Shelf-Cube", colons in the scene name are swapped, and 13:45:10 is written 13-45-10.
        Assert.Equal("Shelf-Cube@" + SceneManager.GetActiveScene().name.Replace(":", "-") + "@2024-01-31_13-45-10", id);
        var anchor = _service.GetAnchorById(id)!;
        Assert.Equal(new Vector3(2, 0, 5), anchor.transform.position);
        Assert.False(_service.IsVisible(id));
        Assert.Equal(AnchorService.FakeAnchorSize, Drain(_service.Download(id)).Sum(p => p.Length));
    }

    [Fact]
    public async Task TapToPlace_PlacesNothing_WithOrWithoutTapToPlaceAnchor()
    {
        var withoutControl = _service.TapToPlace("t");
        _service.TapToPlaceAnchor = _service.AnchorVisualization!.GetComponent<AnchorVisualization>();
        // Capturing starts after the first call, so the "Not Supported" line can only come from
        // the second one, made with the control set. The "is not set" error belongs to the first
        // call and is read from the dispatcher's record instead.
        using var log = EngineLog.Capture();
        var withControl = _service.TapToPlace("t");

        Assert.True(withoutControl!.IsCompletedSuccessfully);
        Assert.True(withControl!.IsCompletedSuccessfully);
        Assert.False(await withControl);
        Assert.Contains("Failed in AnchorService.TapToPlace(). Error: Could not tap to place for id: t. TapToPlaceAnchor is not set!", _dispatcher.Recorded.At("Error"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("AnchorService: TapToPlace Not Supported: Platform=", StringComparison.Ordinal));
        Assert.Empty(_service.AnchorIds);
    }

    [Fact]
    public void Followers_TakeTheWorldAnchorsPose_AndStayWithoutOne()
    {
        var follower = new SceneObject("Follower").AddComponent<WorldAnchorConstraint>();
        var constrained = new SceneObject("Constrained").AddComponent<ConstrainToWorldAnchor>();
        // With no anchor in the service the follower must keep this pose, and the constraint must
        // have no source, instead of both snapping to the origin.
        follower.transform.position = new Vector3(9, 9, 9);
        _engine.Frame();
        Assert.Equal(new Vector3(9, 9, 9), follower.transform.position);
        Assert.Null(constrained.Constraint!.Source);

        _service.Create("w", null, new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), visible: false);
        _engine.Frames(2);

        Assert.Equal(new Vector3(1, 2, 3), follower.transform.position);
        Assert.Equal(new Vector3(1, 2, 3), constrained.transform.position);
        Assert.True(Quaternion.Euler(0, 90, 0) == constrained.transform.rotation);
        Assert.Equal(TransformConstraints.Position | TransformConstraints.Rotation, constrained.Constraint.Target);
    }

    /// <summary>
    /// Passes engine types and null data, then reads the object back by id, so callers get the
    /// instance the service has registered.
    /// </summary>
    private SceneObject CreateAt(string id, bool visible = false)
    {
        _service.Create(id, null, Vector3.zero, Quaternion.identity, visible);
        return _service.GetAnchorById(id)!;
    }

    // Steps frame time until the transfer completes (bounded, so a stuck transfer fails the test).
    private List<byte[]> Drain(BlockingCollection<byte[]> pieces)
    {
        // 200 frames of 0.2 allow 40 seconds of frame time. At one piece per 0.4, a 16-piece
        // anchor needs about 6.4 seconds, or some 32 frames.
        for (var frame = 0; frame < 200 && !pieces.IsAddingCompleted; frame++)
        {
            _engine.Frame(0.2);
        }

        // Completion is checked first because the copy below takes a snapshot of the collection:
        // it neither waits for later pieces nor removes those it reads.
        Assert.True(pieces.IsAddingCompleted);
        return [.. pieces];
    }
}
