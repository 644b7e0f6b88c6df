/*
 * Sends drawing requests to DrawServiceAdapter through a generated gRPC client and then looks at
 * the scene objects that DrawService made. InitializeAsync starts a harness with a camera and a
 * draw service before each case, and DisposeAsync shuts it down afterwards. Scene state is read
 * through the harness's OnEngine, not directly from the test. A reply comes only after the drawing
 * has been done, so tests can inspect the scene as soon as the call returns. Refused requests are
 * checked for both their status code and an unchanged scene.
 */
using Grpc.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK.Tests.Game;
using Client = Kelvo.GRPC.DGS.DrawService.DrawServiceClient;
using CoreColor = Kelvo.Core.Color;
using CoreVector2 = Kelvo.Core.Vector2;
using CoreVector3 = Kelvo.Core.Vector3;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK.Tests.Drawing;

public sealed class DrawServiceAdapterTests : IAsyncLifetime
{
    /// <summary>
    /// Both fields are filled by InitializeAsync, which xUnit awaits before the test method;
    /// _service is assigned inside the factory passed to the harness.
    /// </summary>
    private DeviceServiceHarness<DrawServiceAdapter> _harness = null!;
    private DrawService _service = null!;

    /// <summary>
    /// Makes a new client on each read over the one channel, so it may be used only after the
    /// harness has started.
    /// </summary>
    private Client Client => new(_harness.Channel);

    public async Task InitializeAsync()
    {
        _harness = await DeviceServiceHarness<DrawServiceAdapter>.StartAsync(() =>
        {
            // The camera with the main-camera tag is created first, so it is already in the scene
            // when DrawService is added.
            new SceneObject("Eye") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
            _service = new SceneObject("Draw").AddComponent<DrawService>();
            return new DrawServiceAdapter(_service);
        });
    }

    public async Task DisposeAsync() => await _harness.DisposeAsync();

    /// <summary>
    /// Shapes that are refused without a FillColor; a sphere is drawn without one, as a later test
    /// shows.
    /// </summary>
    public static TheoryData<string> ShapesNeedingAFill => new() { "Rect", "Cube", "Circle" };

    [Theory]
    [MemberData(nameof(ShapesNeedingAFill))]
    public async Task ShapeWithoutFillColor_FailsAndDrawsNothing(string shape)
    {
        // The outline colour is given, so the missing fill is the only thing left to refuse.
        var settings = new DrawRequest { Text = "t", LineWidth = 0.01f, Color = Red() };

        var error = await Assert.ThrowsAsync<RpcException>(() => Send(shape, settings));

        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
        Assert.Equal(0, DrawingCount());
    }

    [Theory]
    [InlineData("Line2D")]
    [InlineData("Line3D")]
    [InlineData("Rect")]
    [InlineData("Cube")]
    [InlineData("Circle")]
    [InlineData("Sphere")]
    public async Task AnyDrawing_WithoutItsSettings_InvalidArgumentAndDrawsNothing(string shape)
    {
        // Each arm supplies its coordinates and leaves out only Settings, so the refusal cannot
        // come from another missing part. The shapes in the last arm go through Send with null
        // settings.
        var error = await Assert.ThrowsAsync<RpcException>(() => shape switch
        {
            "Line2D" => Client.Line2DAsync(new DrawLine2DRequest { From = new CoreVector2(), To = new CoreVector2() }).ResponseAsync,
            "Line3D" => Client.Line3DAsync(new DrawLine3DRequest { From = new CoreVector3(), To = new CoreVector3() }).ResponseAsync,
            "Sphere" => Client.SphereAsync(new DrawSphereRequest { Center = new CoreVector3(), Radius = 1f }).ResponseAsync,
            _ => Send(shape, null),
        });

        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
        Assert.Equal("Settings is required; nothing was drawn.", error.Status.Detail);
        Assert.Equal(0, DrawingCount());
    }

    [Fact]
    public async Task RectWithTransparentFill_DrawsTheOutlineOnly()
    {
        // Alpha is not set and defaults to 0 in protobuf, so the fill is present but fully
        // transparent: the request is accepted and no fill object is made. With no Text given, the
        // outline is named "rect".
        await Send("Rect", new DrawRequest { Color = Red(), FillColor = new CoreColor { R = 1f } });

        Assert.Equal(["rect"], DrawingNames());
    }

    [Fact]
    public async Task Sphere_NeedsNoFillColor_AndIgnoresTheWidth()
    {
        await Client.SphereAsync(new DrawSphereRequest
        {
            Settings = new DrawRequest { Color = Red(), LineWidth = 9f },
            Center = new CoreVector3 { X = 1f },
            Radius = 0.1f,
        });

        Assert.Equal(["Sphere"], DrawingNames());
        // The scale on each axis is the Radius value itself, 0.1, and the line width of 9 leaves
        // no mark on it.
        Assert.Equal(new Vector3(0.1f, 0.1f, 0.1f), _harness.OnEngine(() => _service.DrawRoot!.GetChild(0).localScale));
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("color")]
    [InlineData("point")]
    public async Task Line3D_MissingAPart_Fails(string missing)
    {
        var request = new DrawLine3DRequest
        {
            Settings = missing == "settings" ? null : new DrawRequest { Color = missing == "color" ? null : Red() },
            From = new CoreVector3(),
            To = missing == "point" ? null : new CoreVector3 { Y = 1f },
        };

        var error = await Assert.ThrowsAsync<RpcException>(async () => await Client.Line3DAsync(request));

        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
        Assert.Equal(0, DrawingCount());
    }

    [Fact]
    public async Task Line3D_ReachesTheEngineUnchanged_AndAnswersOnceDrawn()
    {
        _harness.Adapter.LogRequests = true;

        await Client.Line3DAsync(new DrawLine3DRequest
        {
            Settings = new DrawRequest { Text = "ray", LineWidth = 0f, Color = Red() },
            From = new CoreVector3 { X = 1f, Y = 2f, Z = 3f },
            To = new CoreVector3 { X = -1f },
        });

        var (name, from, width) = _harness.OnEngine(() =>
        {
            var line = _service.DrawRoot!.GetChild(0).GetComponent<LineRenderer>()!;
            return (line.name, line.GetPosition(0), line.startWidth);
        });
        Assert.Equal(("ray", new Vector3(1f, 2f, 3f), 0f), (name, from, width));
        // The request is logged only because LogRequests was switched on above.
        Assert.Contains(_harness.Dispatcher.Recorded.At("Info"), l => l.StartsWith("DrawServiceAdapter.Line3D received ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Clear_AnswersOnceTheDrawingsAreScheduledForRemoval()
    {
        await Send("Rect", new DrawRequest { Text = "a", Color = Red(), FillColor = Red() });
        await Send("Cube", new DrawRequest { Color = Red(), FillColor = Red() });
        // The objects are collected before the clear, since they can no longer be reached through
        // DrawRoot once they have been removed.
        var drawn = _harness.OnEngine(() => _service.DrawRoot!.Cast<Transform>().Select(t => t.sceneObject).ToArray());

        await Client.ClearAsync(new Empty());

        // The reply comes after the main thread has run Clear; the next frame's end of frame ends their lives.
        Assert.All(_harness.AfterNextFrame(() => drawn.Select(d => d.IsDestroyed).ToArray()), Assert.True);
        Assert.Equal(0, DrawingCount());
    }

    [Fact]
    public async Task NoDrawService_AnswersUnimplemented()
    {
        // A second harness hosts an adapter built without a draw service; the call must still get
        // a proper status instead of a null failure.
        await using var bare = await DeviceServiceHarness<DrawServiceAdapter>.StartAsync(() => new DrawServiceAdapter(null));

        var error = await Assert.ThrowsAsync<RpcException>(async () => await new Client(bare.Channel).ClearAsync(new Empty()));

        Assert.Equal(StatusCode.Unimplemented, error.StatusCode);
    }

    /// <summary>
    /// Alpha has to be set explicitly, because an unset one is 0 and the colour would be
    /// transparent.
    /// </summary>
    private static CoreColor Red() => new() { R = 1f, A = 1f };

    /// <summary>
    /// Both limits are inclusive: the maximum passes and one more is refused. Zero segments with
    /// empty text is accepted, while a negative count is refused.
    /// </summary>
    [Theory]
    [InlineData(0, 0, null)]
    [InlineData(DrawLimits.MaxCircleSegments, DrawLimits.MaxTextLength, null)]
    [InlineData(DrawLimits.MaxCircleSegments + 1, 1, StatusCode.InvalidArgument)]
    [InlineData(-1, 1, StatusCode.InvalidArgument)]
    [InlineData(5_000_000, 1, StatusCode.InvalidArgument)]
    [InlineData(8, DrawLimits.MaxTextLength + 1, StatusCode.InvalidArgument)]
    public async Task Circle_SegmentsAndText_BoundedBeforeDrawing(int segments, int textLength, StatusCode? refused)
    {
        // The call is started but not yet awaited, so that either branch below can await the same
        // response. The empty FillColor meets the requirement for a fill but is transparent, which
        // is why an accepted circle adds just one object.
        var call = Client.CircleAsync(new DrawCircleRequest
        {
            Settings = new DrawRequest { Text = new string('x', textLength), Color = Red(), FillColor = new CoreColor() },
            Center = new CoreVector2 { X = 0.5f, Y = 0.5f },
            Radius = 0.1f,
            Segments = segments,
        }).ResponseAsync;

        if (refused is { } code)
        {
            Assert.Equal(code, (await Assert.ThrowsAsync<RpcException>(() => call)).StatusCode);
            Assert.Equal(0, DrawingCount());
            Assert.Contains(_harness.Dispatcher.Recorded.At("Error"), l => l.StartsWith("DrawServiceAdapter.Circle failed processing received DrawCircleRequest. Error: ", StringComparison.Ordinal));
        }
        else
        {
            await call;
            Assert.Equal(1, DrawingCount());
        }
    }

    [Fact]
    public async Task LiveDrawings_LastOneAllowed_NextRefused_ClearMakesRoom()
    {
        // The counter is set to one below the limit, which saves making that many real drawings.
        _harness.OnEngine(() => _service.LiveDrawings = DrawLimits.MaxLiveDrawings - 1);
        var line = new DrawLine3DRequest { Settings = new DrawRequest { Color = Red() }, From = new CoreVector3(), To = new CoreVector3 { X = 1 } };

        await Client.Line3DAsync(line);
        var refused = await Assert.ThrowsAsync<RpcException>(async () => await Client.Line3DAsync(line));
        await Client.ClearAsync(new Empty());
        await Client.Line3DAsync(line);

        Assert.Equal(StatusCode.ResourceExhausted, refused.StatusCode);
        // The counter goes from the maximum less one to the maximum, stays there on the refusal,
        // returns to 0 on Clear and ends at 1 after the last line. A Clear that removed objects
        // without resetting it would have the last call refused.
        Assert.Equal(1, _harness.OnEngine(() => _service.LiveDrawings));
    }

    /// <summary>
    /// Fills in valid geometry so that only the settings vary between tests; null settings are
    /// passed on as they are. Any name other than "Rect" or "Cube" draws a circle.
    /// </summary>
    private async Task Send(string shape, DrawRequest? settings)
    {
        var center2 = new CoreVector2 { X = 0.5f, Y = 0.5f };
        var size2 = new CoreVector2 { X = 0.2f, Y = 0.1f };
        switch (shape)
        {
            case "Rect":
                await Client.RectAsync(new DrawRectRequest { Settings = settings, Center = center2, Size = size2 });
                break;
            case "Cube":
                await Client.CubeAsync(new DrawCubeRequest { Settings = settings, Center = new CoreVector3(), Size = new CoreVector3 { X = 1f, Y = 1f, Z = 1f } });
                break;
            default:
                await Client.CircleAsync(new DrawCircleRequest { Settings = settings, Center = center2, Radius = 0.1f, Segments = 8 });
                break;
        }
    }

    /// <summary>
    /// Destroyed objects are left out, so a drawing that has been cleared does not count even if it
    /// can still be reached under DrawRoot.
    /// </summary>
    private int DrawingCount() => _harness.OnEngine(() => _service.DrawRoot!.Cast<Transform>().Count(t => !t.sceneObject.IsDestroyed));

    /// <summary>
    /// Returns names in child order and does not filter out destroyed objects, so it suits tests
    /// that have not cleared anything.
    /// </summary>
    private string[] DrawingNames() => _harness.OnEngine(() => _service.DrawRoot!.Cast<Transform>().Select(t => t.name).ToArray());
}
