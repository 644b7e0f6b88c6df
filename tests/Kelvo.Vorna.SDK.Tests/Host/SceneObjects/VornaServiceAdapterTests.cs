/*
 * Tests the scene-object gRPC adapter end to end, through a real client and server, against an
 * engine loop running on its own thread. A test sends requests through `Client`, and uses
 * `_h.OnEngine` to reach past the protocol and arrange or inspect engine objects on the main
 * thread. Objects destroyed there are gone only after frames have passed, so such tests call
 * `WaitForFramesAsync` before going on. `Probe` supplies the component whose fields are read and
 * written by name, and `CountingService` sits between adapter and service to count transform
 * reads. The clock tests change the static `PyTime.Offset` and put it back afterwards.
 */
using Google.Protobuf;
using Grpc.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Vorna.SDK.Tests.Infrastructure;
using CoreColor = Kelvo.Core.Color;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;
using Empty = Kelvo.Core.Empty;
using Float64Message = Kelvo.Core.Float64Message;

namespace Kelvo.Vorna.SDK.Tests.SceneObjects;

/// <summary>
/// xUnit builds a new instance for each test case and awaits `InitializeAsync` first, so a case
/// starts with its own harness and an empty id registry. That is why tests can assert exact ids
/// such as 0 and 1.
/// </summary>
public sealed class VornaServiceAdapterTests : IAsyncLifetime
{
    /// <summary>
    /// Set by `InitializeAsync` and disposed by `DisposeAsync`. A test that replaces it must
    /// dispose the old harness itself, because only the current one is disposed at the end.
    /// </summary>
    private ServantHarness _h = null!;

    /// <summary>
    /// Looked up through `_h` on every use, so it follows along when a test swaps the harness.
    /// </summary>
    private Kelvo.GRPC.DGS.VornaService.VornaServiceClient Client => _h.Client;

    public async Task InitializeAsync() => _h = await ServantHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    [Fact]
    public async Task Ids_CreateFindDestroy_SmallestFreeIdReused()
    {
        // In a fresh registry the cube takes id 0 and "Empty" takes 1. Finding "Empty" again must
        // answer 1 rather than a second id for the same object, and -1 is the answer when nothing
        // is found.
        var cube = await CreateCubeAsync();
        var empty = (await Client.NewGameObjectAsync(new NameRequest { Name = "Empty" })).Id;
        var again = (await Client.FindGameObjectAsync(new NameRequest { Name = "Empty" })).Id;
        var none = (await Client.FindGameObjectAsync(new NameRequest { Name = "" })).Id;

        // No frame is awaited here: the peer's own Destroy must free id 0 by the time it answers.
        // The next object therefore gets 0, the smallest free id, and not 2.
        await Client.DestroyAsync(new ObjectIdMessage { Id = cube });
        var afterDestroy = await Assert.ThrowsAsync<RpcException>(async () => await Client.GetNameAsync(new ObjectIdMessage { Id = cube }));
        var next = (await Client.NewGameObjectAsync(new NameRequest { Name = "Next" })).Id;

        Assert.Equal((0L, 1L, 1L, -1L), (cube, empty, again, none));
        Assert.Equal(StatusCode.NotFound, afterDestroy.StatusCode);
        Assert.Equal("No object has the id 0.", afterDestroy.Status.Detail);
        Assert.Equal(0, next);
        Assert.Equal("Next", (await Client.GetNameAsync(new ObjectIdMessage { Id = 0 })).Name);
    }

    [Fact]
    public async Task Ids_ObjectDestroyedElsewhere_EmptyReplyThenIdFreed()
    {
        // Two objects are needed because the first call on a destroyed object's id also frees that
        // id. `id` is spent on GetName and `painted` on GetMaterialColor.
        var id = await CreateCubeAsync();
        var painted = await CreateCubeAsync();
        _h.OnEngine(() =>
        {
            EngineObject.Destroy((SceneObject)_h.Adapter.Registry.GetObjectById(id)!);
            EngineObject.Destroy((SceneObject)_h.Adapter.Registry.GetObjectById(painted)!);
        });
        await WaitForFramesAsync(2);

        // Order matters: GetName finds the id still registered to a destroyed object, answers
        // empty and drops the id. GetActive on the same id then meets an unknown id and fails with
        // NotFound.
        var name = await Client.GetNameAsync(new ObjectIdMessage { Id = id });
        var unknown = await Assert.ThrowsAsync<RpcException>(async () => await Client.GetActiveAsync(new ObjectIdMessage { Id = id }));
        var color = await Client.GetMaterialColorAsync(new GetMaterialColorRequest { GameObjectId = painted, Name = "_Color" });

        Assert.Equal("", name.Name);
        Assert.Equal(StatusCode.NotFound, unknown.StatusCode);
        Assert.Equal(new CoreColor(), color);
        // The empty colour reply has freed this id as well, so the registry no longer knows it.
        Assert.Null(_h.Adapter.Registry.GetObjectById(painted));
    }

    // The registry lets go of destroyed objects at the start of a main-thread step once enough pairs have come;
    // here that step is a peer's Destroy of an object already destroyed elsewhere (and so let go in that step).
    [Fact]
    public async Task Destroy_ReleaseFallsInItsStep_FreesTheId()
    {
        // Stops one short of the release threshold, so that the registration of "Last" below
        // reaches it. The ids run from 0 to `MinimumReleaseCount - 2`, which must include 5 and 7.
        for (var i = 0; i < ObjectIdRegistry.MinimumReleaseCount - 1; i++)
        {
            await NewAsync("Object");
        }

        // Object 5 is the one the peer will destroy again. Object 7 is never named in a request,
        // so its disappearance can only come from the release.
        _h.OnEngine(() =>
        {
            EngineObject.Destroy((SceneObject)_h.Adapter.Registry.GetObjectById(5)!);
            EngineObject.Destroy((SceneObject)_h.Adapter.Registry.GetObjectById(7)!);
        });
        await WaitForFramesAsync(2);

        // Its own step ran before it was registered: the release is due from the next step on, the Destroy's.
        Assert.Equal(ObjectIdRegistry.MinimumReleaseCount - 1, await NewAsync("Last"));
        await Client.DestroyAsync(new ObjectIdMessage { Id = 5 });

        // Shows that the release did run during the Destroy step. Without this check the test
        // could pass with no release at all.
        Assert.IsNotType<SceneObject>(_h.Adapter.Registry.GetObjectById(7));
        // 5 is the smallest free id again. Had the release and the Destroy between them left it
        // taken, a higher id would come back.
        Assert.Equal(5, await NewAsync("Again"));
    }

    // Every round leaves one object destroyed elsewhere and registered, so the registry lets go of destroyed
    // objects every few hundred rounds; every other round the peer destroys an object already destroyed elsewhere.
    [Fact]
    public async Task DestroyThenNew_AcrossReleases_AlwaysReusesTheId()
    {
        // Fills ids 0 to 199, the range from which the rounds pick.
        for (var i = 0; i < 200; i++)
        {
            await NewAsync("Object");
        }

        var missed = new List<string>();
        for (var round = 0; round < 1000; round++)
        {
            // Ids 0 to 199 are all taken at the start of a round, as the previous round refilled
            // the one it freed. Litter therefore gets an id of 200 or more and cannot compete with
            // `id` for being the smallest free one.
            var litter = await NewAsync("Litter");
            // 37 and 200 share no factor, so 200 rounds visit every id once (0, 37, 74, 111, 148,
            // 185, 22 and so on) and 1000 rounds visit each five times.
            var id = round * 37 % 200;
            var registry = _h.Adapter.Registry;
            _h.OnEngine(() =>
            {
                EngineObject.Destroy((SceneObject)registry.GetObjectById(litter)!);
                // On odd rounds the target is already destroyed when the peer's Destroy arrives,
                // and on even rounds it is still alive. Both paths must free the id.
                if (round % 2 == 1 && registry.GetObjectById(id) is SceneObject target)
                {
                    EngineObject.Destroy(target);
                }
            });
            await WaitForFramesAsync(2);

            await Client.DestroyAsync(new ObjectIdMessage { Id = id });
            var next = await NewAsync("Object");
            if (next != id)
            {
                // Misses are collected instead of failing at once, so a failure lists every
                // affected round and shows any pattern.
                missed.Add($"round {round}: {next} for {id}");
            }
        }

        // Guards the test's purpose: if no release ever ran, an empty `missed` would say nothing
        // about releases.
        Assert.True(_h.Adapter.Registry.ReleasedCount > 0, "no release ran");
        Assert.Empty(missed);
    }

    // The three calls that make objects share one budget per peer; refusals make nothing and say so once.
    [Fact]
    public async Task ObjectsPerPeer_PastTheBound_ResourceExhaustedOnceLogged_DestroyingMakesRoom()
    {
        // With a bound of 3, one call of each creating kind (NewGameObject, CreatePrimitive,
        // Instantiate) fills the budget exactly, which proves that they count together.
        _h.Adapter.MaxObjectsPerPeer = 3;
        // The template is made directly on the engine, not by a request, so it takes none of the
        // peer's room.
        _h.OnEngine(() => _h.Service.Prefabs = [new SceneObject("Template")]);
        var first = await NewAsync("One");
        await CreateCubeAsync();
        await Client.InstantiateAsync(new InstantiateRequest
        {
            Name = "Template",
            Position = new CoreVector3(),
            Rotation = new CoreQuaternion { W = 1 },
            Scale = new CoreVector3 { X = 1, Y = 1, Z = 1 },
            ParentId = -1,
        });
        // Taken before the refusals and compared after them, to show that a refused call leaves no
        // instance behind.
        var made = _h.OnEngine(() => _h.Service.Instances.Count);

        var refusals = new List<RpcException>();
        // Two kinds of call are refused four times each. The eight refusals must leave just one
        // error line in the log.
        for (var i = 0; i < 4; i++)
        {
            refusals.Add(await Assert.ThrowsAsync<RpcException>(async () => await NewAsync("Four")));
            refusals.Add(await Assert.ThrowsAsync<RpcException>(CreateCubeAsync));
        }

        Assert.All(refusals, r => Assert.Equal(StatusCode.ResourceExhausted, r.StatusCode));
        Assert.Equal("A peer keeps at most 3 scene objects it made; destroy some first. Nothing was made.", refusals[0].Status.Detail);
        Assert.Equal(made, _h.OnEngine(() => _h.Service.Instances.Count));
        Assert.Single(_h.Dispatcher.Recorded.At("Error"), l => l.Contains("A peer keeps at most 3", StringComparison.Ordinal));

        // Destroyed by the peer, an object frees its room at once, before the engine has let it go.
        await Client.DestroyAsync(new ObjectIdMessage { Id = first });
        await NewAsync("Again");
        await Assert.ThrowsAsync<RpcException>(async () => await NewAsync("Five"));

        // Cleared, the objects free their room once they are gone.
        await Client.ClearInstancesAsync(new Empty());
        // Unlike the peer's Destroy above, ClearInstances does not free the room by the time it
        // answers, so the frames must pass before creating again.
        await WaitForFramesAsync(2);
        // Three successful creations prove that the whole budget came back, not just part of it.
        for (var i = 0; i < 3; i++)
        {
            await CreateCubeAsync();
        }

        Assert.Equal(3, _h.OnEngine(() => _h.Adapter.ObjectsMadeBy("127.0.0.1")));
    }

    /// <summary>
    /// Connections from one host differ in their port, so dropping it lets them share one object
    /// budget. The brackets of an IPv6 address stay, and a Unix socket path, which has no port, is
    /// returned whole.
    /// </summary>
    [Theory]
    [InlineData("ipv4:10.0.0.5:51234", "10.0.0.5")]
    [InlineData("ipv6:[::1]:51234", "[::1]")]
    [InlineData("unix:/tmp/socket", "unix:/tmp/socket")]
    [InlineData("", "")]
    public void PeerOf_IsTheConnectionsAddressWithoutItsPort(string peer, string expected) =>
        Assert.Equal(expected, VornaServiceAdapter.PeerOf(new PeerContext(peer)));

    [Fact]
    public async Task MoveAndReadBack_SetTransformGetTransformActive()
    {
        var id = await CreateCubeAsync();

        // A position needs three floats. The fourth is ignored, so 4, 5, 6 is read back, while the
        // two floats sent further down are refused with InvalidArgument.
        await Client.SetTransformAsync(new SetTransformRequest { GameObjectId = id, Type = TransformTypes.Position, Value = Floats(4, 5, 6, 7) });
        var position = (await Client.GetTransformAsync(new GetTransformRequest { GameObjectId = id, Type = TransformTypes.Position })).Value;
        // A 4x4 matrix is 16 floats of 4 bytes each, hence the 64 bytes asserted below.
        var matrix = (await Client.GetTransformAsync(new GetTransformRequest { GameObjectId = id, Type = TransformTypes.LocalToWorldMatrix })).Value;
        // Only the fact that the call answers is checked here, not any effect on the scale.
        var lossy = await Client.SetTransformAsync(new SetTransformRequest { GameObjectId = id, Type = TransformTypes.LossyScale, Value = Floats(9, 9, 9) });
        var active = await Client.SetActiveAsync(new ActiveMessage { Id = id, IsActive = false });
        var short8 = await Assert.ThrowsAsync<RpcException>(async () =>
            await Client.SetTransformAsync(new SetTransformRequest { GameObjectId = id, Type = TransformTypes.Position, Value = Floats(1, 2) }));

        Assert.Equal(new[] { 4f, 5f, 6f }, position.ConvertToArray<float>());
        Assert.Equal(64, matrix.Length);
        Assert.NotNull(lossy);
        Assert.Equal((0L, false), (active.Id, active.IsActive));
        Assert.Equal(StatusCode.InvalidArgument, short8.StatusCode);
    }

    [Fact]
    public async Task SetParent_UnknownParentFails_DestroyedChildAnswersEmpty()
    {
        var child = await CreateCubeAsync();
        var parent = (await Client.NewGameObjectAsync(new NameRequest { Name = "P" })).Id;

        // For a living child, -1 is looked up like any other parent id and matches no object, so
        // it does not detach the child.
        var detach = await Assert.ThrowsAsync<RpcException>(async () => await Client.SetParentAsync(new SetParentRequest { Id = child, ParentId = -1 }));
        await Client.SetParentAsync(new SetParentRequest { Id = child, ParentId = parent });
        var underParent = _h.OnEngine(() => ((SceneObject)_h.Adapter.Registry.GetObjectById(child)!).transform.parent?.name);
        _h.OnEngine(() => EngineObject.Destroy((SceneObject)_h.Adapter.Registry.GetObjectById(child)!));
        await WaitForFramesAsync(2);
        // The same parent id that failed above now gets an empty answer, because the child is
        // found to be destroyed before the parent is looked up. Swapping those two checks would
        // turn this into NotFound.
        await Client.SetParentAsync(new SetParentRequest { Id = child, ParentId = -1 });

        Assert.Equal(StatusCode.NotFound, detach.StatusCode);
        Assert.Equal("P", underParent);
        // As with other calls on a destroyed object, the empty answer has freed the child's id.
        Assert.Null(_h.Adapter.Registry.GetObjectById(child));
    }

    /// <summary>
    /// Values travel as bare bytes with no type tag or length prefix. Booleans and enums take 4
    /// bytes like an int, a Vector3 takes 12 and a Quaternion or Color 16. Text is UTF-8, so
    /// "héllo" is 6 bytes, and an array is just its elements in a row.
    /// </summary>
    public static TheoryData<string, byte[]> FieldValues => new()
    {
        { nameof(Probe.Count), BitConverter.GetBytes(-7) },
        { nameof(Probe.Speed), BitConverter.GetBytes(2.5f) },
        { nameof(Probe.Flag), BitConverter.GetBytes(1) },
        { nameof(Probe.Offset), new Vector3(1, 2, 3).ToArray().ConvertToByteString().ToByteArray() },
        { nameof(Probe.Turn), new Quaternion(0, 0, 1, 0).ToArray().ConvertToByteString().ToByteArray() },
        { nameof(Probe.Tint), new[] { 1f, 0.5f, 0.25f, 1f }.ConvertToByteString().ToByteArray() },
        { nameof(Probe.Label), "héllo"u8.ToArray() },
        { nameof(Probe.Samples), new[] { 1f, 2f, 3f }.ConvertToByteString().ToByteArray() },
        { nameof(Probe.Mode), BitConverter.GetBytes(2) },

        // Public properties are written before fields of any name.
        { nameof(Probe.Property), BitConverter.GetBytes(42) },
        { nameof(Probe.enabled), BitConverter.GetBytes(0) },
    };

    [Theory]
    [MemberData(nameof(FieldValues))]
    public async Task ComponentField_EachValueType_RoundTrips(string field, byte[] bytes)
    {
        var component = await ProbeIdAsync();

        await Client.SetComponentFieldAsync(new ComponentFieldMessage { ComponentId = component, FieldName = field, Value = ByteString.CopyFrom(bytes) });
        var back = await Client.GetComponentFieldAsync(new ComponentFieldMessage { ComponentId = component, FieldName = field });

        Assert.Equal(bytes, back.Value.ToByteArray());
        // The reply carries only the value. The component's real id is 1, because its owner took
        // 0, so a 0 here means the field was left unset rather than echoed.
        Assert.Equal((0L, ""), (back.ComponentId, back.FieldName));
    }

    [Fact]
    public async Task GetComponentField_ReadsPublicPropertyBeforeField()
    {
        var component = await ProbeIdAsync();
        // Written on the engine rather than by a request, so this test depends on the read path
        // alone.
        _h.OnEngine(() => ((Probe)_h.Adapter.Registry.GetObjectById(component)!).Property = 42);

        var property = await Client.GetComponentFieldAsync(new ComponentFieldMessage { ComponentId = component, FieldName = nameof(Probe.Property) });
        // The property returns 7 and the base class field of the same name holds 1, so the value
        // read tells which of the two was chosen.
        var hidden = await Client.GetComponentFieldAsync(new ComponentFieldMessage { ComponentId = component, FieldName = nameof(Probe.Shadowed) });

        Assert.Equal(BitConverter.GetBytes(42), property.Value.ToByteArray());
        Assert.Equal(BitConverter.GetBytes(7), hidden.Value.ToByteArray());
    }

    /// <summary>
    /// Covers wrong lengths, a NaN (bytes 00 00 C0 7F, little-endian), read-only members, an
    /// unknown name, a type that cannot travel as bytes, and text cut off in the middle of a
    /// two-byte UTF-8 character. The messages are compared in full, so rewording one breaks its
    /// case.
    /// </summary>
    [Theory]
    [InlineData(nameof(Probe.Speed), new byte[] { 0, 0, 0x20 }, "Single takes exactly 4 bytes, not 3.")]
    [InlineData(nameof(Probe.Offset), new byte[] { 0, 0, 0, 0 }, "Vector3 takes exactly 12 bytes, not 4.")]
    [InlineData(nameof(Probe.Speed), new byte[] { 0, 0, 0xC0, 0x7F }, "Non-finite numbers are not accepted.")]
    [InlineData(nameof(Probe.Fixed), new byte[] { 1, 0, 0, 0 }, "Field Fixed is read-only")]
    [InlineData(nameof(Probe.Shadowed), new byte[] { 1, 0, 0, 0 }, "Property Shadowed is read-only")]
    [InlineData(nameof(Probe.Property), new byte[] { 1, 0, 0 }, "Int32 takes exactly 4 bytes, not 3.")]
    [InlineData("Missing", new byte[] { 1, 0, 0, 0 }, "Could not find feild name: Missing")]
    [InlineData(nameof(Probe.Target), new byte[] { 1, 0, 0, 0, 0, 0, 0, 0 }, "SceneObject does not travel as raw value bytes.")]
    [InlineData(nameof(Probe.Label), new byte[] { 0xC3 }, "Unable to translate bytes [C3] at index 0 from specified code page to Unicode.")]
    public async Task SetComponentField_BadWrite_FailedPreconditionAndNothingWritten(string field, byte[] bytes, string message)
    {
        var component = await ProbeIdAsync();
        // The snapshot is a string taken on the main thread, so it keeps the old values even
        // though the component itself may change later.
        var before = _h.OnEngine(() => Probe.Snapshot((Probe)_h.Adapter.Registry.GetObjectById(component)!));

        var error = await Assert.ThrowsAsync<RpcException>(async () =>
            await Client.SetComponentFieldAsync(new ComponentFieldMessage { ComponentId = component, FieldName = field, Value = ByteString.CopyFrom(bytes) }));

        Assert.Equal(StatusCode.FailedPrecondition, error.StatusCode);
        Assert.Equal("Exception thrown: " + message, error.Status.Detail);
        Assert.Equal(before, _h.OnEngine(() => Probe.Snapshot((Probe)_h.Adapter.Registry.GetObjectById(component)!)));
    }

    [Fact]
    public async Task GetComponent_SharesIdSpaceAndAnswersSameId()
    {
        // `ProbeIdAsync` registers the holder first (id 0) and then the component (id 1). Objects
        // and components draw from the same run of ids, and asking for the component again must
        // answer 1 instead of registering it twice.
        var component = await ProbeIdAsync();
        var owner = (await Client.FindGameObjectAsync(new NameRequest { Name = "Holder" })).Id;
        var same = (await Client.GetComponentAsync(new ComponentRequest { GameObjectId = owner, ComponentType = nameof(Probe) })).Id;
        var none = (await Client.GetComponentAsync(new ComponentRequest { GameObjectId = owner, ComponentType = "Camera" })).Id;
        // A null field is an error instead of an empty value, since empty bytes would look the
        // same as an empty string or array.
        var nullField = await Assert.ThrowsAsync<RpcException>(async () =>
            await Client.GetComponentFieldAsync(new ComponentFieldMessage { ComponentId = component, FieldName = nameof(Probe.Nothing) }));

        Assert.Equal((1L, 0L, 1L, -1L), (component, owner, same, none));
        Assert.Equal("Exception thrown: Field Nothing return a null reference", nullField.Status.Detail);
    }

    [Fact]
    public async Task Clock_OffsetReplacedAndNeverLogged_OtherCallsLoggedOnce()
    {
        _h.Adapter.LogRequests = true;
        // The offset is static and outlives the harness, so it is restored in the `finally` even
        // when an assertion fails. Otherwise it would leak into later tests.
        var was = PyTime.Offset;
        try
        {
            var t0 = (await Client.GetPyTimeAsync(new Empty())).Value;
            await Client.SetPyTimeOffsetAsync(new Float64Message { Value = 2.5 });
            // Sent twice on purpose: the offset must be replaced, giving 2.5, and not added up to
            // 5.
            await Client.SetPyTimeOffsetAsync(new Float64Message { Value = 2.5 });
            var t1 = (await Client.GetPyTimeAsync(new Empty())).Value;
            var offset = (await Client.GetPyTimeOffsetAsync(new Empty())).Value;
            var nan = await Assert.ThrowsAsync<RpcException>(async () => await Client.SetPyTimeOffsetAsync(new Float64Message { Value = double.NaN }));
            // The one call in this test that should be logged. It shows that logging was on, so
            // the silence of the clock calls means something.
            await Client.NewGameObjectAsync(new NameRequest { Name = "Logged" });

            Assert.Equal(2.5, offset);
            // The clock must have moved by the new offset of 2.5 seconds, plus the time the calls
            // themselves took, for which up to 10 seconds is allowed.
            Assert.InRange(t1 - t0, 2.5, 12.5);
            Assert.Equal(StatusCode.InvalidArgument, nan.StatusCode);
            Assert.Equal(2.5, PyTime.Offset);
            var lines = _h.Dispatcher.Recorded.At("Info").Where(l => l.StartsWith("VornaServiceAdapter.", StringComparison.Ordinal)).ToArray();
            Assert.Equal(new[] { "VornaServiceAdapter.NewGameObject received { \"Name\": \"Logged\" }" }, lines);
        }
        finally
        {
            PyTime.Offset = was;
        }
    }

    /// <summary>
    /// The bound itself is accepted with either sign, and the very next double beyond it is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(VornaServiceAdapter.MaxPyTimeOffsetSeconds, true)]
    [InlineData(-VornaServiceAdapter.MaxPyTimeOffsetSeconds, true)]
    [InlineData(3155760000.0000005, false)] // the next double past the bound
    [InlineData(-3155760000.0000005, false)]
    [InlineData(1e308, false)]
    [InlineData(double.NegativeInfinity, false)]
    public async Task Clock_OffsetWithinAHundredYearsTaken_BeyondRefusedAndKept(double offset, bool taken)
    {
        // Attribute arguments must be constants, so the value past the bound is typed out by hand.
        // This check fails if the bound changes and the literal is no longer its direct neighbour.
        Assert.Equal(3155760000.0000005, Math.BitIncrement(VornaServiceAdapter.MaxPyTimeOffsetSeconds));
        var was = PyTime.Offset;
        try
        {
            // None of the cases sends 1, so finding 1 afterwards proves that a refused offset was
            // not stored.
            PyTime.Offset = 1;
            var call = Client.SetPyTimeOffsetAsync(new Float64Message { Value = offset }).ResponseAsync;

            if (taken)
            {
                await call;
                Assert.Equal(offset, PyTime.Offset);
            }
            else
            {
                var refused = await Assert.ThrowsAsync<RpcException>(() => call);
                Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
                Assert.Equal(1, PyTime.Offset);
            }
        }
        finally
        {
            PyTime.Offset = was;
        }
    }

    [Fact]
    public async Task StreamTransform_FollowsMovingObjectAndEndsCleanlyOnCancel()
    {
        var id = await CreateCubeAsync();
        // Serves two purposes: it ends the stream at the close of the test, and its timeout keeps
        // the read loop from waiting forever if the move never shows up.
        using var cts = new CancellationTokenSource(TestDispatcher.Timeout);
        using var call = Client.StreamTransform(new GetTransformRequest { GameObjectId = id, Type = TransformTypes.Position }, cancellationToken: cts.Token);
        var stream = call.ResponseStream;

        Assert.True(await stream.MoveNext(cts.Token));
        _h.OnEngine(() => ((SceneObject)_h.Adapter.Registry.GetObjectById(id)!).transform.position = new Vector3(0, 3, 0));
        float[] seen;
        // Messages sent before the move may still be on their way, so reading goes on until y is 3
        // instead of expecting it in the next message.
        do
        {
            Assert.True(await stream.MoveNext(cts.Token));
            seen = stream.Current.Value.ConvertToArray<float>();
        }
        while (seen[1] != 3f);

        await cts.CancelAsync();

        // The server notices the cancellation some time after the client asks for it, so the log
        // line has to be waited for.
        Assert.True(_h.Dispatcher.Recorded.WaitFor("Error", "Failed in Stream Transform. Error: ", TestDispatcher.Timeout));
        Assert.Equal(new[] { 0f, 3f, 0f }, seen);
    }

    [Fact]
    public async Task StreamTransform_ObjectGone_EndsWithNotFound()
    {
        var id = await CreateCubeAsync();
        // No cancellation token is passed: the server must end this stream by itself once the
        // object is gone.
        using var call = Client.StreamTransform(new GetTransformRequest { GameObjectId = id, Type = TransformTypes.LocalToWorldMatrix });
        Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
        Assert.Equal(64, call.ResponseStream.Current.Value.Length);

        _h.OnEngine(() => EngineObject.Destroy((SceneObject)_h.Adapter.Registry.GetObjectById(id)!));
        var error = await Assert.ThrowsAsync<RpcException>(async () =>
        {
            // Transforms sent before the destroy can still arrive. They are read and dropped until
            // `MoveNext` throws the stream's final status.
            while (await call.ResponseStream.MoveNext(CancellationToken.None))
            {
            }
        });

        Assert.Equal(StatusCode.NotFound, error.StatusCode);
    }

    [Fact]
    public async Task StreamTransform_ManyStreams_AtMostOneReadPerStreamPerFrame()
    {
        // The wrapper can only be handed over when a harness starts, so the one from
        // `InitializeAsync` is disposed and replaced. `DisposeAsync` later takes care of the new
        // one.
        await _h.DisposeAsync();
        var counter = new CountingService();
        _h = await ServantHarness.StartAsync(inner => counter.Wrap(inner));
        var id = await CreateCubeAsync();
        using var cts = new CancellationTokenSource(TestDispatcher.Timeout);
        var calls = Enumerable.Range(0, 8)
            .Select(_ => Client.StreamTransform(new GetTransformRequest { GameObjectId = id, Type = TransformTypes.Rotation }, cancellationToken: cts.Token))
            .ToArray();

        // The streams are read at the same time, so that they compete for the same frames. Read
        // one after another, they would not test sharing a frame.
        await Task.WhenAll(calls.Select(async c =>
        {
            for (var i = 0; i < 20; i++)
            {
                Assert.True(await c.ResponseStream.MoveNext(cts.Token));
            }
        }));
        await cts.CancelAsync();
        foreach (var c in calls)
        {
            c.Dispose();
        }

        // Eight streams share each frame: more than eight reads in one frame means a stream read twice.
        Assert.True(counter.ReadsPerFrame.Values.Max() <= 8, "reads in the busiest frame: " + counter.ReadsPerFrame.Values.Max());
        // With at most one read per frame, the 20 messages of a single stream need at least 20
        // different frames.
        Assert.True(counter.ReadsPerFrame.Count >= 20);
    }

    /// <summary>
    /// Packs 4 bytes per float, so `Floats(1, 2)` makes the 8-byte value that is too short for a
    /// position.
    /// </summary>
    private static ByteString Floats(params float[] values) => values.ConvertToByteString();

    /// <summary>
    /// Every argument is neutral except the red colour: W = 1 is the identity rotation, and a
    /// parent id of -1 means no parent here, although SetParent refuses that id for a living child.
    /// </summary>
    private async Task<long> CreateCubeAsync() =>
        (await Client.CreatePrimitiveAsync(new CreatePrimitiveRequest
        {
            PritmiveType = PrimitiveType.Cube,
            Instance = new InstantiateRequest
            {
                Name = "Box",
                Position = new CoreVector3(),
                Rotation = new CoreQuaternion { W = 1 },
                Scale = new CoreVector3 { X = 1, Y = 1, Z = 1 },
                Color = new CoreColor { R = 1, A = 1 },
                ParentId = -1,
            },
        })).Id;

    private async Task<long> NewAsync(string name) => (await Client.NewGameObjectAsync(new NameRequest { Name = name })).Id;

    /// <summary>
    /// The holder is made on the engine and so has no id yet. Finding it by name registers it, and
    /// only then can its component be asked for. In a fresh harness this yields 0 for the holder
    /// and 1 for the component.
    /// </summary>
    private async Task<long> ProbeIdAsync()
    {
        _h.OnEngine(() => new SceneObject("Holder").AddComponent<Probe>());
        var holder = (await Client.FindGameObjectAsync(new NameRequest { Name = "Holder" })).Id;
        return (await Client.GetComponentAsync(new ComponentRequest { GameObjectId = holder, ComponentType = nameof(Probe) })).Id;
    }

    /// <summary>
    /// The start is read somewhere within a frame, so waiting for 2 guarantees one complete frame
    /// in between: starting in frame 10, it returns once frame 12 is reached, after all of frame
    /// 11.
    /// </summary>
    private async Task WaitForFramesAsync(int count)
    {
        var start = _h.OnEngine(() => Time.frameCount);
        while (_h.OnEngine(() => Time.frameCount) < start + count)
        {
            await Task.Yield();
        }
    }

    /// <summary>
    /// Just enough context to call `PeerOf` without a connection. Only the peer string varies; the
    /// other members return neutral values to satisfy the abstract base class.
    /// </summary>
    private sealed class PeerContext(string peer) : ServerCallContext
    {
        protected override string MethodCore => string.Empty;

        protected override string HostCore => string.Empty;

        protected override string PeerCore => peer;

        protected override DateTime DeadlineCore => DateTime.MaxValue;

        protected override Metadata RequestHeadersCore => [];

        protected override CancellationToken CancellationTokenCore => CancellationToken.None;

        protected override Metadata ResponseTrailersCore => [];

        protected override Status StatusCore { get; set; }

        protected override WriteOptions? WriteOptionsCore { get; set; }

        protected override AuthContext AuthContextCore => new(null, []);

        protected override ContextPropagationToken CreatePropagationTokenCore(ContextPropagationOptions? options) => throw new NotSupportedException();

        protected override Task WriteResponseHeadersAsyncCore(Metadata responseHeaders) => Task.CompletedTask;
    }

    /// <summary>Records, per engine frame, how many transforms were read.</summary>
    private sealed class CountingService
    {
        /// <summary>
        /// Keyed by frame number. It is concurrent because the test thread reads it while reads may
        /// still be counted on the main thread.
        /// </summary>
        public System.Collections.Concurrent.ConcurrentDictionary<int, int> ReadsPerFrame { get; } = new();

        public IVornaService Wrap(IVornaService inner) => new Counting(inner, this);

        /// <summary>
        /// Passes every call on unchanged and counts only in `GetTransform`, so the adapter behaves
        /// as it would with the plain service.
        /// </summary>
        private sealed class Counting(IVornaService inner, CountingService owner) : IVornaService
        {
            public object MainCamera => inner.MainCamera;

            public bool IsDestroyed(object? obj) => inner.IsDestroyed(obj);

            public object Instantiate(string name, CoreVector3? position, CoreQuaternion? rotation, CoreVector3? scale, CoreColor? color, object? parent) =>
                inner.Instantiate(name, position, rotation, scale, color, parent);

            public object? FindGameObject(string? name) => inner.FindGameObject(name);

            public object? FindAnchorGameObject(string? anchorId) => inner.FindAnchorGameObject(anchorId);

            public void ClearInstances() => inner.ClearInstances();

            public void Destroy(object gameObject) => inner.Destroy(gameObject);

            public object NewGameObject(string name) => inner.NewGameObject(name);

            public string GetName(object gameObject) => inner.GetName(gameObject);

            public void SetName(object gameObject, string name) => inner.SetName(gameObject, name);

            public object CreatePrimitive(PrimitiveType primitiveType, string name, CoreVector3? position, CoreQuaternion? rotation, CoreVector3? scale, CoreColor? color, object? parent) =>
                inner.CreatePrimitive(primitiveType, name, position, rotation, scale, color, parent);

            public void SetParent(object gameObject, object parent) => inner.SetParent(gameObject, parent);

            public bool GetActive(object gameObject) => inner.GetActive(gameObject);

            public bool SetActive(object gameObject, bool active) => inner.SetActive(gameObject, active);

            public object? GetComponent(object gameObject, string componentType) => inner.GetComponent(gameObject, componentType);

            public float[] GetTransform(object gameObject, TransformTypes type)
            {
                // The first read in a frame stores 1 and later ones add 1, so three reads in frame
                // 12 leave 12 with 3. Counting comes before the forwarded call, so a read that
                // throws is counted too.
                owner.ReadsPerFrame.AddOrUpdate(Time.frameCount, 1, static (_, n) => n + 1);
                return inner.GetTransform(gameObject, type);
            }

            public void SetTranform(object gameObject, TransformTypes type, float[] value) => inner.SetTranform(gameObject, type, value);

            public void SetCameraProject(float[] projection) => inner.SetCameraProject(projection);

            public void SetRendererEnable(object gameObject, bool enabled) => inner.SetRendererEnable(gameObject, enabled);

            public void SetMaterialTexture(object gameObject, string textureName, byte[] jpg, bool shared, bool destroyCurrentTexture) =>
                inner.SetMaterialTexture(gameObject, textureName, jpg, shared, destroyCurrentTexture);

            public void SetMaterialField<T>(object gameObject, string name, T value, bool shared) => inner.SetMaterialField(gameObject, name, value, shared);

            public void SetMaterialColor(object gameObject, string name, CoreColor? color, bool shared) => inner.SetMaterialColor(gameObject, name, color, shared);

            public CoreColor GetMaterialColor(object gameObject, string name, bool shared) => inner.GetMaterialColor(gameObject, name, shared);
        }
    }
}

/// <summary>Holds a field that <see cref="Probe"/> hides behind a property of the same name.</summary>
public class ProbeBase : Behaviour
{
    /// <summary>
    /// Must differ from the 7 that the hiding property returns, or tests could not tell which
    /// member was used.
    /// </summary>
    public int Shadowed = 1;
}

/// <summary>A component with one public field of each kind a peer may read or write.</summary>
public sealed class Probe : ProbeBase
{
    public const int Constant = 1;

    /// <summary>
    /// Gives the write tests a field that must be refused as read-only.
    /// </summary>
    public readonly int Fixed = 5;

    /// <summary>
    /// The starting values of the fields below differ from those in `FieldValues`, so a write that
    /// silently did nothing would fail the round trip.
    /// </summary>
    public int Count;
    public float Speed = 1;
    public bool Flag;
    public Vector3 Offset;
    public Quaternion Turn = Quaternion.identity;
    public Color Tint = Color.white;
    public string Label = "start";
    public float[] Samples = [];
    public CameraClearFlags Mode;
    public SceneObject? Target;
    /// <summary>
    /// Left null throughout, for the test that reads a null field.
    /// </summary>
    public string? Nothing;

    public int Property { get; set; }

    /// <summary>
    /// Has no setter, so a write to this name must be refused and must not fall through to the
    /// hidden base field.
    /// </summary>
    public new int Shadowed => 7;

    /// <summary>
    /// Turns the state into text, so two snapshots compare by value. Samples are joined by hand
    /// because an array's own text is only its type name. The cast reads the hidden base field as
    /// well, which catches a refused write to Shadowed that landed there instead.
    /// </summary>
    internal static string Snapshot(Probe p) => string.Join(
        "|", p.Fixed, p.Count, p.Speed, p.Flag, p.Offset, p.Turn, p.Tint, p.Label, string.Join(",", p.Samples), p.Mode, p.Target, p.Property, p.Shadowed, ((ProbeBase)p).Shadowed);
}
