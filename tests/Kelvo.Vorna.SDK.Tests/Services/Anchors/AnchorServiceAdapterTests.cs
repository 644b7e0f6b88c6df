/*
 * Tests the anchor and guardian gRPC calls end to end, with a real client talking to the servant
 * that AnchorServantHarness hosts. Each test gets its own harness from InitializeAsync, so a test
 * begins with no anchors. Most checks change state through one call and read it back through
 * others, such as the id lists or a download; a few look at the service on the engine thread or at
 * the recorded log. ReadAllAsync, UploadAsync and AssertStatusAsync hold the steps that the tests
 * share.
 */
using Google.Protobuf;
using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK.Tests.Anchors;

public sealed class AnchorServiceAdapterTests : IAsyncLifetime
{
    private const int MiB = 1024 * 1024;

    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body; the constructor cannot
    /// await the server's start.
    /// </summary>
    private AnchorServantHarness _harness = null!;

    private Kelvo.GRPC.DGS.AnchorService.AnchorServiceClient Client => _harness.Client;

    public async Task InitializeAsync() => _harness = await AnchorServantHarness.StartAsync();

    public async Task DisposeAsync() => await _harness.DisposeAsync();

    /// <summary>
    /// An anchor created by request, with no uploaded bytes, still downloads as 16 chunks of 1 MiB
    /// filled with a pattern.
    /// </summary>
    [Fact]
    public async Task CreateAnchor_ThenListAndDownload_GivesBothListsAnd16PatternChunks()
    {
        var fresh = await Client.GetAnchorIdsAsync(new Empty());
        Assert.Empty(fresh.AnchorIds);
        Assert.Empty(fresh.VisibleAnchorIds);

        await Client.CreateAnchorAsync(new CreateAnchorRequest { AnchorId = "a", ParentId = "p", Position = new Vector3(), Rotation = new Quaternion { W = 1 }, Visible = true });
        var ids = await Client.GetAnchorIdsAsync(new Empty());
        var chunks = await ReadAllAsync(Client.DownloadAnchor(new AnchorRequest { AnchorId = "a" }));

        Assert.Equal(["a"], ids.AnchorIds);
        Assert.Equal(["a"], ids.VisibleAnchorIds);
        Assert.Equal(16, chunks.Count);
        Assert.All(chunks, c => Assert.Equal(("a", MiB), (c.AnchorId, c.Bytes.Length)));
        var data = chunks.SelectMany(c => c.Bytes.ToByteArray()).ToArray();
        Assert.Equal(new byte[] { 0, 1, 2 }, data[..3]);
        // The pattern is back at 0 at index 255, where a plain cast of the index to a byte would
        // give 255. It therefore differs from a 256-byte cycle.
        Assert.Equal(0, data[255]);
        Assert.True((await Client.GetAnchorVisibilityAsync(new AnchorRequest { AnchorId = "a" })).Value);
    }

    /// <summary>
    /// Three pieces of 1,000,000, 300,000 and 200,000 bytes carry the ids "a", "a" and "b". They
    /// become one anchor of 1,500,000 bytes named "b", and nothing is stored under "a".
    /// </summary>
    [Fact]
    public async Task UploadAnchor_JoinsChunksUnderTheLastId_AsAHiddenAnchor()
    {
        using (var upload = Client.UploadAnchor())
        {
            await upload.RequestStream.WriteAsync(new AnchorBytes { AnchorId = "a", Bytes = ByteString.CopyFrom(new byte[1_000_000]) });
            await upload.RequestStream.WriteAsync(new AnchorBytes { AnchorId = "a", Bytes = ByteString.CopyFrom(Enumerable.Repeat((byte)7, 300_000).ToArray()) });
            await upload.RequestStream.WriteAsync(new AnchorBytes { AnchorId = "b", Bytes = ByteString.CopyFrom(Enumerable.Repeat((byte)9, 200_000).ToArray()) });
            await upload.RequestStream.CompleteAsync();
            // Awaiting the call itself waits for the server's reply, so the anchor is stored
            // before the lists are read.
            await upload;
        }

        var ids = await Client.GetAnchorIdsAsync(new Empty());
        var chunks = await ReadAllAsync(Client.DownloadAnchor(new AnchorRequest { AnchorId = "b" }));

        Assert.Equal(["b"], ids.AnchorIds);
        Assert.Empty(ids.VisibleAnchorIds);
        // Download pieces are cut at 1 MiB and not where the upload was cut: 1,048,576 bytes, then
        // the remaining 451,424.
        Assert.Equal([MiB, 1_500_000 - MiB], chunks.Select(c => c.Bytes.Length));
        var data = chunks.SelectMany(c => c.Bytes.ToByteArray()).ToArray();
        // The fill values 0, 7 and 9 mark the upload pieces. Checking the last byte of the first,
        // the first of the second and the last of the third shows that order and length were kept.
        Assert.Equal((0, 7, 9), (data[999_999], data[1_000_000], data[1_499_999]));
        Assert.Contains(_harness.Dispatcher.Recorded.At("Info"), l => l.StartsWith("AnchorServiceAdapter.UploadAnchor received", StringComparison.Ordinal));
    }

    [Fact]
    public async Task UnknownIds_VisibilityReadsFalse_ChangesAndDownloadsFailWithNotFound()
    {
        // Reading the visibility of an unknown id is not an error, unlike the changes and the
        // download below.
        Assert.False((await Client.GetAnchorVisibilityAsync(new AnchorRequest { AnchorId = "x" })).Value);

        await AssertStatusAsync(StatusCode.NotFound, Client.SetAnchorVisibilityAsync(new SetAnchorVisiliblityRequest { AnchorId = "x", Visible = true }).ResponseAsync);
        await AssertStatusAsync(StatusCode.NotFound, Client.DeleteAnchorAsync(new AnchorRequest { AnchorId = "x" }).ResponseAsync);
        var download = Client.DownloadAnchor(new AnchorRequest { AnchorId = "x" });
        // A streaming call returns before the server has answered, so its failure shows only at
        // the first MoveNext.
        await AssertStatusAsync(StatusCode.NotFound, download.ResponseStream.MoveNext(CancellationToken.None));

        // A long id is quoted by its prefix: the whole of it would overflow the client's metadata limit.
        var error = await Assert.ThrowsAsync<RpcException>(async () => await Client.DeleteAnchorAsync(new AnchorRequest { AnchorId = new string('x', 70_000) }));
        Assert.Equal(StatusCode.NotFound, error.StatusCode);
        Assert.Contains("(70000 characters)", error.Status.Detail, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first request lacks a position, the second a rotation, and the third has a NaN
    /// coordinate. An unset message field is null in protobuf, so a missing position differs from
    /// the all-zero new Vector3() that other tests send successfully.
    /// </summary>
    [Fact]
    public async Task CreateAnchor_WithMissingOrNonFinitePose_FailsAndCreatesNothing()
    {
        await AssertStatusAsync(StatusCode.InvalidArgument, Client.CreateAnchorAsync(new CreateAnchorRequest { AnchorId = "a", Rotation = new Quaternion { W = 1 } }).ResponseAsync);
        await AssertStatusAsync(StatusCode.InvalidArgument, Client.CreateAnchorAsync(new CreateAnchorRequest { AnchorId = "a", Position = new Vector3() }).ResponseAsync);
        await AssertStatusAsync(StatusCode.InvalidArgument, Client.CreateAnchorAsync(
            new CreateAnchorRequest { AnchorId = "a", Position = new Vector3 { X = float.NaN }, Rotation = new Quaternion { W = 1 } }).ResponseAsync);

        Assert.Empty((await Client.GetAnchorIdsAsync(new Empty())).AnchorIds);
    }

    [Fact]
    public async Task TapToPlace_SetAllAndClear_Succeed()
    {
        await Client.TapToPlaceAnchorAsync(new AnchorRequest { AnchorId = "t" });
        // Visible is left unset and so is false; the anchor is listed as visible below only
        // because of SetAllAnchorVisibility.
        await Client.CreateAnchorAsync(new CreateAnchorRequest { AnchorId = "a", Position = new Vector3(), Rotation = new Quaternion { W = 1 } });
        await Client.SetAllAnchorVisibilityAsync(new BoolMessage { Value = true });
        Assert.Equal(["a"], (await Client.GetAnchorIdsAsync(new Empty())).VisibleAnchorIds);

        await Client.ClearAsync(new Empty());

        var ids = await Client.GetAnchorIdsAsync(new Empty());
        Assert.Empty(ids.AnchorIds);
        Assert.Empty(ids.VisibleAnchorIds);
    }

    [Fact]
    public async Task CreateGuardian_RoundTripsItsBytes_AndRefusesPartialPoints()
    {
        // Four points of three floats, 48 bytes in all. Points travel as packed 4-byte floats, so
        // a valid length is a multiple of 12.
        var square = new float[] { 0, 0, 0, 1, 0, 0, 1, 0, 1, 0, 0, 1 }.ConvertToByteString();

        await Client.CreateGuardianAsync(new CreateGuardianRequest { GuardianId = "g", Points = square, Height = 2 });
        // 20 bytes hold one whole point and 8 bytes of a second, so the request is refused, here
        // with Cancelled rather than InvalidArgument.
        await AssertStatusAsync(StatusCode.Cancelled, Client.CreateGuardianAsync(
            new CreateGuardianRequest { GuardianId = "h", Points = ByteString.CopyFrom(new byte[20]), Height = 2 }).ResponseAsync);

        var read = await Client.GetGuardianAsync(new GuardianRequest { GuardianId = "g" });
        Assert.Equal(("g", square), (read.GuardianId, read.Points));
        Assert.Equal(["g"], (await Client.GetGuardianIdsAsync(new Empty())).GuardianIds);
        // An unknown guardian is answered with the id that was asked for and no points, not with
        // an error.
        var missing = await Client.GetGuardianAsync(new GuardianRequest { GuardianId = "nobody" });
        Assert.Equal(("nobody", 0), (missing.GuardianId, missing.Points.Length));
    }

    /// <summary>
    /// An empty id asks for the native boundary. Once read that way it is listed under its own
    /// name, whereas the round-trip test, which never reads it, lists only "g".
    /// </summary>
    [Fact]
    public async Task NativeGuardian_ReadByEmptyId_CannotBeDestroyed_AndSurvivesClear()
    {
        var native = await Client.GetGuardianAsync(new GuardianRequest());
        Assert.Equal(string.Empty, native.GuardianId);
        // The four points of AnchorScene.NativeSquare at 12 bytes each.
        Assert.Equal(48, native.Points.Length);
        Assert.Equal([AnchorScene.NativeName], (await Client.GetGuardianIdsAsync(new Empty())).GuardianIds);

        foreach (var id in new[] { AnchorScene.NativeName, "", "nobody" })
        {
            await AssertStatusAsync(StatusCode.Cancelled, Client.DestroyGuardianAsync(new GuardianRequest { GuardianId = id }).ResponseAsync);
        }

        // An ordinary guardian is added first, so that the clear has something to remove while the
        // native one stays.
        await Client.CreateGuardianAsync(new CreateGuardianRequest { GuardianId = "g", Points = native.Points, Height = 1 });
        await Client.ClearGuardiansAsync(new Empty());
        Assert.Equal([AnchorScene.NativeName], (await Client.GetGuardianIdsAsync(new Empty())).GuardianIds);
    }

    [Fact]
    public async Task ShowAndHideGuardians_AnswerAtOnce_UnknownIdsFailWithNotFound()
    {
        var release = new TaskCompletionSource();
        // The hide delay is replaced with a task that stays pending until release is set. If a
        // hide call waited for the delay, the test would hang at HideAllGuardians. The service
        // belongs to the engine thread, so the change is made there.
        await _harness.OnEngineAsync(() => _harness.Service.HideDelay = _ => release.Task);
        await Client.CreateGuardianAsync(new CreateGuardianRequest { GuardianId = "g", Height = 1 });

        await Client.ShowGuardianAsync(new GuardianRequest { GuardianId = "g" });
        Assert.True(await _harness.OnEngineAsync(() => _harness.Service.FindGuardian("g")!.Visible));
        await Client.HideAllGuardiansAsync(new Empty());
        await Client.ShowAllGuardiansAsync(new Empty());
        await Client.HideGuardianAsync(new GuardianRequest { GuardianId = "g" });
        // Read while the delay is still pending: Visible turns false as soon as the hide is
        // accepted, not when the delay ends.
        Assert.False(await _harness.OnEngineAsync(() => _harness.Service.FindGuardian("g")!.Visible));
        release.SetResult();

        await AssertStatusAsync(StatusCode.NotFound, Client.ShowGuardianAsync(new GuardianRequest { GuardianId = "nobody" }).ResponseAsync);
        await AssertStatusAsync(StatusCode.NotFound, Client.HideGuardianAsync(new GuardianRequest { GuardianId = "nobody" }).ResponseAsync);
    }

    [Fact]
    public async Task DownloadAnchor_CancelledByTheClient_EndsWithTheCancelledSendLine()
    {
        await Client.CreateAnchorAsync(new CreateAnchorRequest { AnchorId = "a", Position = new Vector3(), Rotation = new Quaternion { W = 1 } });
        using var cancel = new CancellationTokenSource();
        using var call = Client.DownloadAnchor(new AnchorRequest { AnchorId = "a" }, cancellationToken: cancel.Token);

        // Waiting for the first chunk proves that the server is already sending, so the cancel
        // lands in the middle of the 16-chunk download.
        Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
        cancel.Cancel();

        // The server notices the cancel some time after the client makes it, so the log line is
        // waited for rather than checked at once.
        Assert.True(_harness.Dispatcher.Recorded.WaitFor(
            "Error",
            "AnchorServiceAdapter.DownloadAnchor failed processing received { \"AnchorId\": \"a\" }. Error: This happens when the client cancels the send",
            TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// Reads the stream to its end and owns the call, which it disposes. GetStatus may be asked
    /// only after MoveNext has returned false, because the status arrives with the end of the
    /// stream.
    /// </summary>
    private static async Task<List<AnchorBytes>> ReadAllAsync(AsyncServerStreamingCall<AnchorBytes> call)
    {
        using (call)
        {
            var chunks = new List<AnchorBytes>();
            while (await call.ResponseStream.MoveNext(CancellationToken.None))
            {
                chunks.Add(call.ResponseStream.Current);
            }

            Assert.Equal(StatusCode.OK, call.GetStatus().StatusCode);
            return chunks;
        }
    }

    /// <summary>
    /// Fills the service to MaxAnchors, checks that a new id is refused, then uploads "a0" again
    /// with 2 bytes. The second upload succeeds at full capacity because it replaces an anchor and
    /// leaves the count unchanged.
    /// </summary>
    [Fact]
    public async Task Anchors_CountBounded_LastAllowedNextRefused_ReplacingKeepsRoom()
    {
        for (var i = 0; i < AnchorLimits.MaxAnchors; i++)
        {
            await UploadAsync("a" + i, 1);
        }

        var refused = await Assert.ThrowsAsync<RpcException>(() => UploadAsync("one more", 1));
        await UploadAsync("a0", 2);

        Assert.Equal(StatusCode.ResourceExhausted, refused.StatusCode);
        Assert.Equal(AnchorLimits.MaxAnchors, (await Client.GetAnchorIdsAsync(new Empty())).AnchorIds.Count);
        Assert.DoesNotContain("one more", (await Client.GetAnchorIdsAsync(new Empty())).AnchorIds);
    }

    /// <summary>
    /// With extra 0 the upload is exactly MaxUploadBytes and must download in full; with extra 1 it
    /// is one byte over and must leave no anchor behind.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(1, StatusCode.ResourceExhausted)]
    public async Task UploadAnchor_OfExactlyTheBound_IsKept_OneByteMoreIsRefused(int extra, StatusCode? refused)
    {
        using var upload = Client.UploadAnchor();
        var piece = ByteString.CopyFrom(new byte[MiB]);
        // The division drops a remainder, so the bound has to be a whole number of MiB for the
        // pieces to reach it exactly.
        for (var i = 0; i < AnchorLimits.MaxUploadBytes / MiB; i++)
        {
            await upload.RequestStream.WriteAsync(new AnchorBytes { AnchorId = "edge", Bytes = piece });
        }

        var write = extra == 0 ? Task.CompletedTask : upload.RequestStream.WriteAsync(new AnchorBytes { AnchorId = "edge", Bytes = ByteString.CopyFrom(new byte[extra]) });
        try
        {
            // A write error here does not decide the test; the server's verdict is read from
            // ResponseAsync below.
            await write;
            await upload.RequestStream.CompleteAsync();
        }
        catch (RpcException)
        {
            // The server may end the call before the client has finished writing.
        }

        // A null expected status does not match the pattern, so that row takes the success branch.
        if (refused is { } code)
        {
            await AssertStatusAsync(code, upload.ResponseAsync);
            Assert.DoesNotContain("edge", (await Client.GetAnchorIdsAsync(new Empty())).AnchorIds);
        }
        else
        {
            await upload.ResponseAsync;
            var pieces = await ReadAllAsync(Client.DownloadAnchor(new AnchorRequest { AnchorId = "edge" }));
            Assert.Equal(AnchorLimits.MaxUploadBytes, pieces.Sum(p => p.Bytes.Length));
        }
    }

    /// <summary>
    /// Tests the largest allowed number of points and one more. Too many whole points give
    /// InvalidArgument, while a partial point gives Cancelled in the round-trip test.
    /// </summary>
    [Theory]
    [InlineData(AnchorLimits.MaxGuardianPoints, null)]
    [InlineData(AnchorLimits.MaxGuardianPoints + 1, StatusCode.InvalidArgument)]
    public async Task CreateGuardian_PointsBounded(int points, StatusCode? refused)
    {
        // Places the points on a unit circle at height 0, one radian apart, with three floats for
        // each, so the byte length is valid and only the count can be at fault.
        var outline = Enumerable.Range(0, points).SelectMany(i => new[] { MathF.Cos(i), 0f, MathF.Sin(i) }).ToArray().ConvertToByteString();
        var call = Client.CreateGuardianAsync(new CreateGuardianRequest { GuardianId = "big", Points = outline, Height = 2 }).ResponseAsync;

        if (refused is { } code)
        {
            await AssertStatusAsync(code, call);
            Assert.DoesNotContain("big", (await Client.GetGuardianIdsAsync(new Empty())).GuardianIds);
        }
        else
        {
            await call;
            Assert.Contains("big", (await Client.GetGuardianIdsAsync(new Empty())).GuardianIds);
        }
    }

    /// <summary>
    /// Sends one piece of zero bytes under the id. A refusal surfaces as an RpcException from one
    /// of the awaits, which the count test relies on.
    /// </summary>
    private async Task UploadAsync(string id, int bytes)
    {
        using var upload = Client.UploadAnchor();
        await upload.RequestStream.WriteAsync(new AnchorBytes { AnchorId = id, Bytes = ByteString.CopyFrom(new byte[bytes]) });
        await upload.RequestStream.CompleteAsync();
        await upload;
    }

    /// <summary>
    /// Takes a call that has already started. ThrowsAsync accepts exactly RpcException, so a call
    /// that succeeds or fails in another way fails the test.
    /// </summary>
    private static async Task AssertStatusAsync(StatusCode expected, Task call)
    {
        var e = await Assert.ThrowsAsync<RpcException>(() => call);
        Assert.Equal(expected, e.StatusCode);
    }
}
