/*
 * Covers the guardian side of AnchorService: outlines given as flat float arrays, the native
 * guardian reached by an empty id or its own name, the wall meshes and colours, and timed hiding.
 * Each test case gets its own engine, dispatcher and service from the constructor. Walls appear
 * only when a guardian starts, so tests that look at meshes or colours step a frame after creating
 * it. Hiding is asynchronous: a test supplies HideDelay, completes the wait itself and then pumps
 * the dispatcher until the hide has run.
 */
using Kelvo.Engine;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Infrastructure;

namespace Kelvo.Vorna.SDK.Tests.Anchors;

public sealed class GuardianTests : IDisposable
{
    /// <summary>
    /// Four corners as x, y, z triples on the floor: (0,0,0), (2,0,0), (2,0,2) and (0,0,2). The
    /// side of 2 tells it apart from the native outline, whose side is 1.
    /// </summary>
    private static readonly float[] Square = [0, 0, 0, 2, 0, 0, 2, 0, 2, 0, 0, 2];

    private readonly ManualEngine _engine = new();
    private readonly TestDispatcher _dispatcher = new();
    private readonly AnchorService _service;

    public GuardianTests()
    {
        _service = AnchorScene.Create();
        _engine.Frame();
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void GetGuardian_EmptyIdAndNativeName_ReadTheRebuiltNativeOutline_HiddenAndLast()
    {
        // The native guardian is not listed until something asks for it; the GetGuardian call with
        // an empty id is what adds it here, after "g".
        Assert.Empty(_service.GetGuardianIds());
        Assert.True(_service.CreateGuardian("g", Square, 2f));

        var byEmpty = _service.GetGuardian("");
        // Showing everything between the two reads checks that the native guardian is hidden after
        // the second read all the same.
        _service.ShowAllGuardians();
        var byName = _service.GetGuardian(AnchorScene.NativeName);

        Assert.Equal(new float[] { 0, 0, 0, 1, 0, 0, 1, 0, 1, 0, 0, 1 }, byEmpty);
        Assert.Equal(byEmpty, byName);
        Assert.Equal(["g", AnchorScene.NativeName], _service.GetGuardianIds());
        var native = _service.FindGuardian("")!;
        Assert.False(native.Visible);
        Assert.Equal(AnchorService.NativeGuardianHeight, native.Height);
        // Points counts corners here: the 12 floats read back above are 4 points.
        Assert.Contains("AnchorService.RefreshNativeBoundary(): NativeBoundaryRefreshComplete: Name=Native Default Boundary, Points=4", _dispatcher.Recorded.At("Info"));
    }

    [Fact]
    public void CreateGuardian_WithNativeName_IsSuffixedOnlyWhileTheNativeOneExists()
    {
        // No native guardian exists yet, so its name is free and is used without a suffix.
        Assert.True(_service.CreateGuardian(AnchorScene.NativeName, Square, 1f));
        Assert.True(_service.DestroyGuardian(_service.FindGuardian(AnchorScene.NativeName)));
        // Asking for the empty id builds the native guardian, which now holds the name; the next
        // guardian created under it therefore gets " (generated)" appended.
        _service.GetGuardian("");

        Assert.True(_service.CreateGuardian(AnchorScene.NativeName, Square, 1f));

        Assert.Equal([AnchorScene.NativeName, AnchorScene.NativeName + " (generated)"], _service.GetGuardianIds());
    }

    /// <summary>
    /// One case for each rule: the number of floats must be a multiple of three, each coordinate
    /// must be a number, and the height must be finite.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 0, 1 }, 1f)]
    [InlineData(new float[] { 0, 0, float.NaN }, 1f)]
    [InlineData(new float[] { 0, 0, 0 }, float.PositiveInfinity)]
    public void CreateGuardian_WithBadOutline_ReturnsFalseAndLogs(float[] points, float height)
    {
        using var log = EngineLog.Capture();

        Assert.False(_service.CreateGuardian("bad", points, height));

        Assert.Empty(_service.GetGuardianIds());
        // In this message Points is the raw length of the float array, so the first case logs
        // Points=4 although four floats do not even make two corners.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
            && l.Message.StartsWith("failed to create new boundary: Id=bad, Points=" + points.Length + ", Height=", StringComparison.Ordinal)
            && l.Message.Contains(".\nError: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Guardian_OfThreePoints_IsListedAndReadBack_ButBuildsNoWall()
    {
        // Three points are a valid outline, so the guardian is listed and can be read back, but
        // they are too few for a wall. The frame gives it the chance to start, so a null Wall is
        // the final answer and not just an early one.
        float[] three = [0, 0, 0, 1, 0, 0, 1, 0, 1];
        _service.CreateGuardian("three", three, 2f);
        _engine.Frame();

        var guardian = _service.FindGuardian("three")!;
        Assert.Equal(three, _service.GetGuardian("three"));
        Assert.Null(guardian.Wall);
        Assert.Null(guardian.WallColor);
    }

    [Fact]
    public void Wall_OfASquare_IsAnOpenStripOfThreeFaces()
    {
        Vector3[] square = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1)];

        var wall = BoundaryWall.Build(square, 2f)!;

        // Each point gives a bottom and a top vertex, so 4 points give 8. The strip is not closed
        // from the last point back to the first, which leaves 3 faces of 2 triangles, or 18
        // indices.
        Assert.Equal(8, wall.Vertices.Length);
        // Odd indices are top vertices: 5 belongs to point 2, so (1,0,1) is raised by the height 2
        // to (1,2,1).
        Assert.Equal(new Vector3(1, 2, 1), wall.Vertices[5]);
        Assert.Equal([0, 2, 1, 1, 2, 3, 2, 4, 3, 3, 4, 5, 4, 6, 5, 5, 6, 7], wall.Triangles);
        // The horizontal coordinate is the point's index over the number of faces, 2/3 for point
        // 2, and the vertical one is 1 along the top edge.
        Assert.Equal(new Vector2(2f / 3f, 1f), wall.Uv[5]);
        Assert.Equal(new Vector3(1, 2, 1), wall.Bounds.max);
    }

    [Fact]
    public void Wall_IsBuiltWhenTheGuardianStarts_WithItsLineAndColour()
    {
        _service.CreateGuardian("g", Square, 2f);
        var guardian = _service.FindGuardian("g")!;
        _engine.Frame();

        // Inactive children are included so that the line is found even while the guardian is
        // hidden.
        var line = guardian.sceneObject.GetComponentInChildren<LineRenderer>(includeInactive: true)!;
        Assert.NotNull(guardian.Wall);
        // The wall the window draws is the mesh's own geometry: 2 vertices per point, 2 triangles per side.
        var mesh = guardian.GetComponent<MeshFilter>()!.mesh!;
        Assert.Null(mesh.primitive);
        Assert.Equal(8, mesh.vertexCount);
        // Vertex 3 is the top of point 1, so it is (2, 0, 0) raised by the height 2.
        Assert.Equal(new Vector3(Square[3], Square[4] + 2f, Square[5]), mesh.vertices[3]);
        Assert.Equal([0, 2, 1, 1, 2, 3], mesh.triangles.Take(6));
        Assert.Equal(18, mesh.triangles.Length);
        Assert.Equal(4, line.positionCount);
        Assert.Equal(new Vector3(2, 0, 2), line.GetPosition(2));
        Assert.Equal(guardian.WallColor, line.material!.color);
        Assert.Equal(guardian.WallColor, guardian.GetComponent<MeshRenderer>()!.material!.color);
        // Nothing has shown this guardian, so its line has its geometry and colour but is not
        // drawn.
        Assert.False(line.enabled);
    }

    [Fact]
    public void Colours_CreatedGuardiansWalkThePalette_NativeIsRed()
    {
        // The position in the palette is static and outlives a single test, so it is reset here to
        // make the first guardian green.
        BoundaryVisualization.RefreshColors();
        for (var i = 0; i < 8; i++)
        {
            _service.CreateGuardian("g" + i, Square, 1f);
        }

        _service.GetGuardian("");
        _engine.Frame();

        // Seven colours, then the walk starts over: the eighth guardian, "g7", is green again.
        Color[] expected =
        [
            new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 235f / 255f, 4f / 255f, 1), new(0.5f, 0.5f, 0.5f, 1),
            new(0, 1, 1, 1), new(1, 0, 1, 1), new(1, 1, 1, 1), new(0, 1, 0, 1),
        ];
        Assert.Equal(expected, Enumerable.Range(0, 8).Select(i => _service.FindGuardian("g" + i)!.WallColor!.Value));
        Assert.Equal(BoundaryVisualization.NativeColor, _service.FindGuardian("")!.WallColor);
    }

    [Theory]
    [InlineData(AnchorScene.NativeName)]
    [InlineData("")]
    [InlineData("nobody")]
    public void DestroyGuardian_OfNativeEmptyOrUnknownId_ReturnsFalse(string id)
    {
        // The native guardian has to exist first, otherwise its refusal could not be told from
        // that of an unknown id. An empty id names it too and is refused likewise.
        _service.GetGuardian("");

        Assert.False(_service.DestroyGuardian(id));

        Assert.Equal([AnchorScene.NativeName], _service.GetGuardianIds());
    }

    [Fact]
    public void ClearGuardians_LeavesOnlyTheHiddenNativeGuardian()
    {
        var created = new[] { "a", "b", "c" }.Select(id =>
        {
            _service.CreateGuardian(id, Square, 1f);
            // References are kept because the ids can no longer be looked up after the clear,
            // while IsDestroyed can still be read from the objects.
            return _service.FindGuardian(id)!;
        }).ToArray();
        _service.ShowAllGuardians();

        Assert.True(_service.ClearGuardians());
        _engine.Frame();

        // The native guardian is listed after the clear, and hidden, although everything was shown
        // just before.
        Assert.Equal([AnchorScene.NativeName], _service.GetGuardianIds());
        Assert.False(_service.FindGuardian("")!.Visible);
        Assert.All(created, g => Assert.True(g.IsDestroyed));
    }

    /// <summary>
    /// The fraction is dropped, not rounded: 2.7 waits 2 seconds and 0.99 waits none. Negative
    /// values and NaN count as zero instead of reaching TimeSpan, which rejects NaN.
    /// </summary>
    [Theory]
    [InlineData(15f, 15)]
    [InlineData(2.7f, 2)]
    [InlineData(0.99f, 0)]
    [InlineData(0f, 0)]
    [InlineData(-3f, 0)]
    [InlineData(float.NaN, 0)]
    public void HideWait_CountsWholeSecondsOnly(float timeout, int seconds)
    {
        Assert.Equal(TimeSpan.FromSeconds(seconds), AnchorService.HideWait(timeout));
    }

    [Fact]
    public void ShowGuardian_HidesAgainAtTheFrameAfterTheTimeout_EvenWhenShownTwice()
    {
        var waits = new List<(TimeSpan Span, TaskCompletionSource Done)>();
        _service.HideDelay = span =>
        {
            // Asynchronous continuations keep SetResult from running the hide on the test's own
            // thread, inside the call.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // HideDelay may be called from another thread while the test polls the count, so both
            // sides take the same lock.
            lock (waits)
            {
                waits.Add((span, done));
            }

            return done.Task;
        };
        _service.BoundaryToggleTimeout = 2.7f;
        _service.CreateGuardian("g", Square, 1f);
        var guardian = _service.FindGuardian("g")!;

        _service.ShowGuardian("g");
        _service.ShowGuardian("g");
        Assert.True(SpinWait.SpinUntil(() => { lock (waits) { return waits.Count == 2; } }, TestDispatcher.Timeout));
        Assert.True(guardian.Visible);

        // Only the first wait is finished, yet the guardian hides: a second ShowGuardian does not
        // extend the time granted by the first.
        waits[0].Done.SetResult();
        Assert.True(_dispatcher.PumpUntil(() => !guardian.Visible));
        Assert.Equal(TimeSpan.FromSeconds(2), waits[0].Span);
    }

    [Fact]
    public void ShowAndHide_OfUnknownId_Fail_AndHideOfAGoneGuardianDoesNothing()
    {
        Assert.Throws<KeyNotFoundException>(() => _service.ShowGuardian("nobody"));
        Assert.Throws<KeyNotFoundException>(() => _service.HideGuardian("nobody"));

        var release = new TaskCompletionSource();
        _service.HideDelay = _ => release.Task;
        _service.CreateGuardian("g", Square, 1f);
        _service.ShowGuardian("g");
        // The guardian is gone while its hide is still waiting, so the late hide finds nothing
        // under that id and must end without effect.
        _service.DestroyGuardian("g");
        release.SetResult();

        Assert.True(_dispatcher.PumpUntil(() => VornaThread.QueueCount == 0));
        Assert.Empty(_service.GetGuardianIds());
    }
}
