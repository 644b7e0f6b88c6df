/*
 * Sends gRPC calls from a client to a ServiceManager's server in the same process and checks both
 * the answer and the state of the scene. The constructor builds the scene, runs one frame to bring
 * the server up and then opens the channel. Calls go through Answer, which runs engine frames on
 * the test thread until the response completes, because the handlers' scene work waits for that
 * thread. Ids returned by one call are the handles for the next. Disposal closes the channel,
 * destroys the rig and waits for the server's shutdown.
 */
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Testing;
using Kelvo.Vorna.SDK.Tests.Anchors;
using CoreColor = Kelvo.Core.Color;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;
using ScenePeer = Kelvo.GRPC.DGS.VornaService.VornaServiceClient;

namespace Kelvo.Vorna.SDK.Tests.Host;

/// <summary>A careless or hostile peer against a whole device: a real manager, its container and services, over loopback.</summary>
public sealed class DevicePeerTests : EngineFixture
{
    private readonly ServiceManager _manager;
    private readonly AnchorService _anchors;
    private readonly SceneObject _rig;
    private readonly GrpcChannel _channel;
    private readonly ScenePeer _peer;

    public DevicePeerTests()
    {
        // Comes before any scene object is made, because it ties the dispatcher to this thread,
        // the one that later runs the frames.
        ServiceManager.RecreateDispatcherHost();

        // A rig holding the manager's object, and the anchor service at the scene root.
        _rig = new SceneObject("Rig");
        var services = new SceneObject("Services", typeof(VornaService));
        // The manager sits one level below Rig, so Rig itself holds no service and is protected
        // only through its child.
        services.transform.SetParent(_rig.transform, worldPositionStays: false);
        _manager = services.AddComponent<ServiceManager>();
        // Address, targets and discovery port have to be set before the first frame, since the
        // server is already up once that frame has run.
        _manager.ServiceAddress = System.Net.IPAddress.Loopback;
        _manager.DiscoveryTargetAddresses = LoopbackZud.Targets;
        _manager.DiscoveryPort = LoopbackZud.SilentUdpPort();
        _anchors = AnchorScene.Create();
        new SceneObject("Game").AddComponent<GameService>();
        new SceneObject("Camera").AddComponent<CameraService>();
        new SceneObject("Draw").AddComponent<DrawService>();
        new SceneObject("Render").AddComponent<RenderService>();
        new SceneObject("Hands").AddComponent<HandSkeletonService>();
        new SceneObject("Skeletons").AddComponent<SkeletonConsumer>();
        // Carries no service, so tests use it as the object a peer may change freely and as a new
        // parent for moves.
        new SceneObject("Loose");
        // Server is read right after this frame, and its port is not known earlier.
        Engine.Frame();

        _channel = GrpcChannel.ForAddress("http://127.0.0.1:" + ServiceManager.Server!.Port);
        _peer = new ScenePeer(_channel);
    }

    /// <summary>
    /// Three calls against three objects: the one holding the manager, its parent, and the anchor
    /// service's root. The parent matters because destroying or deactivating it would take the
    /// manager along.
    /// </summary>
    public static TheoryData<string, string> ProtectedCalls => new()
    {
        { "Destroy", "Rig/Services" },
        { "SetActive", "Rig/Services" },
        { "SetParent", "Rig/Services" },
        { "Destroy", "Rig" },
        { "SetActive", "Rig" },
        { "SetParent", "Rig" },
        { "Destroy", "Anchors" },
        { "SetActive", "Anchors" },
        { "SetParent", "Anchors" },
    };

    [Theory]
    [MemberData(nameof(ProtectedCalls))]
    public async Task ProtectedObject_RefusedWithPermissionDenied_AndServicesStillAnswer(string call, string path)
    {
        var id = (await Answer(_peer.FindGameObjectAsync(new NameRequest { Name = path }))).Id;
        var loose = (await Answer(_peer.FindGameObjectAsync(new NameRequest { Name = "Loose" }))).Id;
        var target = SceneObject.Find(path)!;
        // Read before the call for the later comparison. It is null for the root objects, and
        // Assert.Same accepts null against null.
        var parent = target.transform.parent;

        // The last arm serves SetParent and tries to move the target under Loose, a valid parent,
        // so the refusal can only concern the target.
        var refused = await Assert.ThrowsAsync<RpcException>(() => call switch
        {
            "Destroy" => Answer(_peer.DestroyAsync(new ObjectIdMessage { Id = id })),
            "SetActive" => Answer(_peer.SetActiveAsync(new ActiveMessage { Id = id, IsActive = false })),
            _ => Answer(_peer.SetParentAsync(new SetParentRequest { Id = id, ParentId = loose })),
        });
        // Gives a change that lands only at a later frame the time to show before the scene is
        // checked.
        Engine.Frames(2);

        Assert.Equal(StatusCode.PermissionDenied, refused.StatusCode);
        // Assert.Single demands exactly one matching warning, so a refusal that is logged twice
        // fails as well as one that is not logged.
        Assert.Single(Log.Warnings(), l => l.StartsWith("VornaService." + call + "(): Refused", StringComparison.Ordinal));
        Assert.False(target.IsDestroyed);
        Assert.True(target.activeInHierarchy);
        Assert.Same(parent, target.transform.parent);
        Assert.Equal(target.name, (await Answer(_peer.GetNameAsync(new ObjectIdMessage { Id = id }))).Name);
        Assert.True(ServiceManager.Server!.IsRunning);
    }

    [Fact]
    public async Task UnprotectedObjects_StillDestroyedDeactivatedAndMoved_ActivatingProtectedIsAllowed()
    {
        var made = (await Answer(_peer.NewGameObjectAsync(new NameRequest { Name = "Made" }))).Id;
        var loose = (await Answer(_peer.FindGameObjectAsync(new NameRequest { Name = "Loose" }))).Id;
        var rig = (await Answer(_peer.FindGameObjectAsync(new NameRequest { Name = "Rig" }))).Id;

        // Putting an ordinary object under the protected Rig is allowed, and the child does not
        // become protected by it: the Destroy below succeeds.
        await Answer(_peer.SetParentAsync(new SetParentRequest { Id = made, ParentId = rig }));
        var inactive = await Answer(_peer.SetActiveAsync(new ActiveMessage { Id = loose, IsActive = false }));
        // SetActive on Rig is refused only when it would switch the object off. With true the same
        // call passes.
        var active = await Answer(_peer.SetActiveAsync(new ActiveMessage { Id = rig, IsActive = true }));
        await Answer(_peer.DestroyAsync(new ObjectIdMessage { Id = made }));
        // Lets the destruction finish before the object is looked up by its path.
        Engine.Frame();

        Assert.False(inactive.IsActive);
        Assert.True(active.IsActive);
        Assert.Null(SceneObject.Find("Rig/Made"));
        Assert.DoesNotContain(Log.Warnings(), l => l.Contains("Refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task MachineryComponent_DestroyRefused_DisabledManagerStillDrains()
    {
        var services = (await Answer(_peer.FindGameObjectAsync(new NameRequest { Name = "Rig/Services" }))).Id;
        var manager = (await Answer(_peer.GetComponentAsync(new ComponentRequest { GameObjectId = services, ComponentType = nameof(ServiceManager) }))).Id;

        var transform = (await Answer(_peer.GetComponentAsync(new ComponentRequest { GameObjectId = services, ComponentType = nameof(Transform) }))).Id;
        // Here the ids name components instead of scene objects. Destroying the manager or the
        // Transform beside it is refused just like destroying the object that holds them.
        var refused = await Assert.ThrowsAsync<RpcException>(() => Answer(_peer.DestroyAsync(new ObjectIdMessage { Id = manager })));
        var refusedTransform = await Assert.ThrowsAsync<RpcException>(() => Answer(_peer.DestroyAsync(new ObjectIdMessage { Id = transform })));
        // The value is a four-byte integer zero, the field's wire form of false. This is the
        // indirect way to switch the manager off.
        var refusedSwitch = await Assert.ThrowsAsync<RpcException>(() => Answer(_peer.SetComponentFieldAsync(
            new ComponentFieldMessage { ComponentId = manager, FieldName = "enabled", Value = ByteString.CopyFrom(BitConverter.GetBytes(0)) })));
        // Read before the test itself clears the flag below, otherwise the check would see the
        // test's own write.
        var stillEnabled = _manager.enabled;

        // Switched off by the scene's own code, the manager still drains the dispatcher.
        _manager.enabled = false;
        // Answer completes only if the call's scene work runs. If the disabled manager stopped
        // draining, this line would time out.
        var made = await Answer(_peer.NewGameObjectAsync(new NameRequest { Name = "After" }));

        Assert.Equal(
            (StatusCode.PermissionDenied, StatusCode.PermissionDenied, StatusCode.PermissionDenied),
            (refused.StatusCode, refusedTransform.StatusCode, refusedSwitch.StatusCode));
        Assert.True(stillEnabled);
        Assert.True(made.Id >= 0);
        Assert.NotNull(SceneObject.Find("After"));
    }

    [Fact]
    public async Task FindAnchorGameObject_FindsTheScenesAnchorService_AndMovingTheAnchorDropsItsData()
    {
        var placed = new SceneObject("Placed");
        var anchorId = _anchors.AttachAnchor(placed.transform);

        var found = (await Answer(_peer.FindAnchorGameObjectAsync(new Kelvo.Core.AnchorRequest { AnchorId = anchorId }))).Id;
        // An unknown anchor id is a normal answer of -1, not an RpcException.
        var missing = (await Answer(_peer.FindAnchorGameObjectAsync(new Kelvo.Core.AnchorRequest { AnchorId = "no such anchor" }))).Id;
        // Proves that data exists before the move, so the KeyNotFoundException afterwards can be
        // put down to SetTransform.
        Assert.NotNull(_anchors.Download(anchorId));
        await Answer(_peer.SetTransformAsync(new SetTransformRequest { GameObjectId = found, Type = TransformTypes.Position, Value = new[] { 1f, 0f, 0f }.ConvertToByteString() }));

        Assert.Throws<KeyNotFoundException>(() => _anchors.Download(anchorId));

        Assert.True(found >= 0);
        Assert.Equal(-1, missing);
        // Goes from the id to a name and from the name to an object, which must be the very
        // instance the anchor service holds.
        Assert.Same(_anchors.GetAnchorById(anchorId), SceneObject.Find((await Answer(_peer.GetNameAsync(new ObjectIdMessage { Id = found }))).Name));
        Assert.DoesNotContain(Log.Errors(), l => l.Contains("AnchorService is null!", StringComparison.Ordinal));
    }

    [Fact]
    public async Task UnknownId_RefusedWithNotFound_NotLoggedAsAHandlerFault()
    {
        // No id has been handed out in this test yet, and numbering begins at 0, so 99 is unknown.
        var error = await Assert.ThrowsAsync<RpcException>(() => Answer(_peer.GetNameAsync(new ObjectIdMessage { Id = 99 })));

        // A refusal is the peer's answer, not the host's fault: grpc writes no handler-failure line for it, so a
        // peer probing ids cannot fill the log.
        Assert.Equal((StatusCode.NotFound, "No object has the id 99."), (error.StatusCode, error.Status.Detail));
        // A further call runs more frames, so a line logged from a server thread has been drained
        // into the log before it is searched.
        await Answer(_peer.NewGameObjectAsync(new NameRequest { Name = "Later" }));
        Assert.DoesNotContain(Log.Errors(), l => l.Contains("No object has the id 99.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Seven writes with NaN and positive infinity each, plus one colour row with negative
    /// infinity, make 15 cases.
    /// </summary>
    public static TheoryData<string, float> NonFiniteWrites
    {
        get
        {
            var data = new TheoryData<string, float>();
            foreach (var write in new[] { "SetTransform", "SetCameraProject", "CreatePrimitive.Position", "CreatePrimitive.Scale", "Instantiate.Rotation", "SetMaterialColor", "SetMaterialFloat" })
            {
                data.Add(write, float.NaN);
                data.Add(write, float.PositiveInfinity);
            }

            data.Add("CreatePrimitive.Color", float.NegativeInfinity);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(NonFiniteWrites))]
    public async Task NonFiniteWrite_InvalidArgumentAndNothingChanges(string write, float bad)
    {
        // Gives SetCameraProject a main camera to write to, so that its rejection is about the
        // numbers.
        var camera = new SceneObject("Head", typeof(Camera)) { tag = "MainCamera" };
        var projection = camera.GetComponent<Camera>()!.projectionMatrix;
        // Made through a valid call first. Its id is the target of the transform and material
        // rows, and its state is the baseline for the rest.
        var cube = (await Answer(_peer.CreatePrimitiveAsync(Primitive("Before", 1)))).Id;
        var cubeObject = SceneObject.Find("Before")!;
        var color = cubeObject.GetComponent<Renderer>()!.material!.GetColor("_Color");
        var before = cubeObject.transform.localToWorldMatrix;
        // Counts transforms, inactive ones included, because each scene object has one. A
        // half-built "After" left behind by a refused create would raise the number.
        var objects = EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Length;

        // Each arm puts the bad number in a different place. SetTransform hides it in the middle
        // component, so checking only the first would miss it, while SetCameraProject fills all 16
        // matrix entries.
        var error = await Assert.ThrowsAsync<RpcException>(() => write switch
        {
            "SetTransform" => Answer(_peer.SetTransformAsync(new SetTransformRequest { GameObjectId = cube, Type = TransformTypes.Position, Value = new[] { 1f, bad, 0f }.ConvertToByteString() })),
            "SetCameraProject" => Answer(_peer.SetCameraProjectAsync(new TransformMessage { Value = Enumerable.Repeat(bad, 16).ToArray().ConvertToByteString() })),
            "CreatePrimitive.Position" => Answer(_peer.CreatePrimitiveAsync(Primitive("After", 1, position: bad))),
            "CreatePrimitive.Scale" => Answer(_peer.CreatePrimitiveAsync(Primitive("After", bad))),
            "CreatePrimitive.Color" => Answer(_peer.CreatePrimitiveAsync(Primitive("After", 1, color: bad))),
            "Instantiate.Rotation" => Answer(_peer.InstantiateAsync(new InstantiateRequest
            {
                Name = "AnchorMarker", Position = new CoreVector3(), Rotation = new CoreQuaternion { W = bad }, Scale = new CoreVector3 { X = 1, Y = 1, Z = 1 }, Color = new CoreColor { A = 1 }, ParentId = -1,
            })),
            "SetMaterialColor" => Answer(_peer.SetMaterialColorAsync(new SetMaterialColorRequest { GameObjectId = cube, Name = "_Color", Color = new CoreColor { R = bad, A = 1 } })),
            _ => Answer(_peer.SetMaterialFloatAsync(new SetMaterialFloatRequest { GameObjectId = cube, Name = "_Glossiness", Value = bad })),
        });
        Engine.Frame();

        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
        // Unlike an unknown id, a non-finite number does leave an error line, and exactly one.
        Assert.Single(Log.Errors(), l => l.StartsWith("VornaServiceAdapter.", StringComparison.Ordinal) && l.Contains("holds a non-finite number", StringComparison.Ordinal));
        Assert.Equal(before, cubeObject.transform.localToWorldMatrix);
        Assert.Equal(projection, camera.GetComponent<Camera>()!.projectionMatrix);
        Assert.Equal(color, cubeObject.GetComponent<Renderer>()!.material!.GetColor("_Color"));
        // The fresh material has no such property, so its absence shows that the refused
        // SetMaterialFloat did not create it.
        Assert.False(cubeObject.GetComponent<Renderer>()!.material!.HasProperty("_Glossiness"));
        Assert.Equal(objects, EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Length);
    }

    [Theory]
    [InlineData("NewGameObject")]
    [InlineData("CreatePrimitive")]
    [InlineData("SetName")]
    [InlineData("SetComponentField")]
    [InlineData("SetComponentField.tag")]
    public async Task ObjectName_AtTheBoundTaken_OnePastRefusedAndNothingMade(string call)
    {
        var loose = (await Answer(_peer.FindGameObjectAsync(new NameRequest { Name = "Loose" }))).Id;
        var looseTransform = (await Answer(_peer.GetComponentAsync(new ComponentRequest { GameObjectId = loose, ComponentType = nameof(Transform) }))).Id;
        var objects = EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Length;
        // Sends the given name by the route under test. The last arm covers both SetComponentField
        // rows, which write the name or tag field of Loose through its Transform.
        Task Name(string name) => call switch
        {
            "NewGameObject" => Answer(_peer.NewGameObjectAsync(new NameRequest { Name = name })),
            "CreatePrimitive" => Answer(_peer.CreatePrimitiveAsync(new CreatePrimitiveRequest
            {
                PritmiveType = PrimitiveType.Cube,
                Instance = new InstantiateRequest { Name = name, Position = new CoreVector3(), Rotation = new CoreQuaternion { W = 1 }, Scale = new CoreVector3 { X = 1, Y = 1, Z = 1 }, Color = new CoreColor { A = 1 }, ParentId = -1 },
            })),
            "SetName" => Answer(_peer.SetNameAsync(new SetNameRequest { Id = loose, Name = name })),
            _ => Answer(_peer.SetComponentFieldAsync(new ComponentFieldMessage { ComponentId = looseTransform, FieldName = call.EndsWith(".tag", StringComparison.Ordinal) ? "tag" : "name", Value = ByteString.CopyFromUtf8(name) })),
        };
        var what = call.EndsWith(".tag", StringComparison.Ordinal) ? "tag" : "name";

        // The overlong name goes first, 257 characters against a limit of 256, while the scene is
        // still as it was counted.
        var refused = await Assert.ThrowsAsync<RpcException>(() => Name(new string('n', VornaServiceAdapter.MaxObjectNameLength + 1)));
        // Has to be read between the two calls: the accepted one renames or tags Loose, or adds an
        // object, and would spoil the comparison.
        var unchanged = (SceneObject.Find("Loose") is not null, EngineObject.FindObjectsOfType<Transform>(includeInactive: true).Length);
        await Name(new string('n', VornaServiceAdapter.MaxObjectNameLength));

        Assert.Equal(StatusCode.InvalidArgument, refused.StatusCode);
        Assert.Equal("A scene object's " + what + " has at most 256 characters, not 257; nothing was changed.", refused.Status.Detail);
        Assert.Equal((true, objects), unchanged);
        // A tag leaves the object's name alone, so that row needs a lookup by tag.
        Assert.NotNull(what == "tag" ? SceneObject.FindWithTag(new string('n', VornaServiceAdapter.MaxObjectNameLength)) : SceneObject.Find(new string('n', VornaServiceAdapter.MaxObjectNameLength)));
    }

    [Fact]
    public async Task DestroyedObjects_NoLongerHeldByTheirIds_WhichStillAnswerAsDestroyed()
    {
        // Enough objects for the registry to look for destroyed ones, then cleared, then as many again.
        var weak = await MakeAndClear(ObjectIdRegistry.MinimumReleaseCount + 1);
        // Despite its name, this id belongs to an object that stays alive. It must still lead
        // there after the registry has released others.
        var stale = (await Answer(_peer.NewGameObjectAsync(new NameRequest { Name = "Again 0" }))).Id;
        // With "Again 0" this makes twice MinimumReleaseCount plus one new objects, enough for the
        // registry to look for destroyed entries again.
        for (var i = 1; i <= 2 * ObjectIdRegistry.MinimumReleaseCount; i++)
        {
            await Answer(_peer.NewGameObjectAsync(new NameRequest { Name = "Again " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) }));
        }

        // The weak reference goes dead only once a collection has run, so it is forced here
        // instead of being left to chance.
        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.False(weak.IsAlive, "a destroyed object is still held");
        // Id 0 went to "Made 0", the first object. Its entry still answers, with an empty name and
        // not with NotFound.
        Assert.Equal(string.Empty, (await Answer(_peer.GetNameAsync(new ObjectIdMessage { Id = 0 }))).Name);
        Assert.Equal("Again 0", (await Answer(_peer.GetNameAsync(new ObjectIdMessage { Id = stale }))).Name);
    }

    // Made in a method of its own, so no local of the test keeps the cleared object alive.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private async Task<WeakReference> MakeAndClear(int count)
    {
        for (var i = 0; i < count; i++)
        {
            await Answer(_peer.NewGameObjectAsync(new NameRequest { Name = "Made " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) }));
        }

        // A weak reference does not keep the object alive, so afterwards only the code under test
        // could still hold it.
        var weak = new WeakReference(SceneObject.Find("Made 0"));
        await Answer(_peer.ClearInstancesAsync(new Kelvo.Core.Empty()));
        // Completes the destruction that ClearInstances asked for before the caller makes new
        // objects.
        Engine.Frame();
        return weak;
    }

    [Fact]
    public async Task DebugFields_RealServices_ExactListInOrder()
    {
        // The debug service answers on the same server, so it shares the channel and needs only
        // another client.
        var fields = (await Answer(new Kelvo.GRPC.DGS.DebugService.DebugServiceClient(_channel).GetAllFieldsAsync(new Kelvo.Core.Empty()))).Fields;

        string[] skeleton =
        [
            "MoveLimbs", "SendRawHandData", "ModelLayer", "ShowModel", "ShowControllers", "ControllerSize", "ShowSkeletonGizmo",
            "SkeletonGizmoWidth", "ShowSkeleton", "JointSize", "ShowBounds", "IgnoreOutOfBounds", "IsAutoScaleHands", "HandsScaleFactor",
            "MinimumHandsConfidence", "UpdateSkeleton", "UpdateIk", "PredictionWeight", "Oculus90FPS", "MinSkeletonUpdateBeforeBirth",
            "DestroyInactivePersons", "InactivePersonMaxSeconds", "HidePersonMaxSeconds", "TemporalSmooth", "NeckToHeadRotationRatio",
            "FeetOffsetScale", "IgnoreUntitledSkeletonds", "UseTitleAsPrefab", "GroundY", "UseRawPositions", "UniformScale",
            "NonUniformBodyAutoScaleSmoothFactor", "MinTorsoSpanInMeters", "MaxTorsoSpanInMeters", "MinArmSpanInMeters",
            "MaxArmSpanInMeters", "MinLegSpanInMeters", "MaxLegSpanInMeters", "MinAutoScale", "MaxAutoScale", "AutoScaleSamplesModulo",
            "AutoScaleMaxSamples", "MaxCameraDistanceThreshold", "CopyHeadRotationFromCamera", "IsCreateBoneColliders",
            "BoneColliderRadiusMultiplier",
        ];
        string[] expected =
            ["GameService.PlayerName", "AnchorService.BoundaryToggleTimeout", "RenderService.LogDroppedFrames", .. skeleton.Select(n => "SkeletonConsumer." + n)];

        // Guards the literal list itself: 3 fields of other services plus 46 skeleton fields. A
        // slip while editing it fails here and not in the long comparison below.
        Assert.Equal(49, expected.Length);
        // Compares position by position, so adding, renaming or reordering a debug field means
        // editing the list above.
        Assert.Equal(expected, fields.Select(f => f.Category + "." + f.Name));
        Assert.Equal(FieldTypeEnum.StringType, fields[0].Type);
        // Values travel as text, so a false flag reads "False" and the number reads "5".
        Assert.Equal(["False", "5"], new[] { fields.Single(f => f.Name == "Oculus90FPS").Value, fields.Single(f => f.Name == "MinSkeletonUpdateBeforeBirth").Value });
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The order matters: close the client, destroy the rig and with it the manager, then
            // wait for the shutdown that this sets off. The engine fixture is torn down last,
            // while nothing of the host is still running.
            _channel.Dispose();
            EngineObject.DestroyImmediate(_rig);
            Bounded.Wait(_manager.ShutdownCompletion, ServiceContainerTests.TestTimeout, "The service host's shutdown");
        }

        base.Dispose(disposing);
    }

    /// <summary>
    /// The defaults give a valid request, so a caller spoils a single number by passing it. Scale,
    /// position and colour each reach only the first component, and a ParentId of -1 asks for no
    /// parent.
    /// </summary>
    private static CreatePrimitiveRequest Primitive(string name, float scale, float position = 0, float color = 1) => new()
    {
        PritmiveType = PrimitiveType.Cube,
        Instance = new InstantiateRequest
        {
            Name = name,
            Position = new CoreVector3 { X = position },
            Rotation = new CoreQuaternion { W = 1 },
            Scale = new CoreVector3 { X = scale, Y = 1, Z = 1 },
            Color = new CoreColor { R = color, A = 1 },
            ParentId = -1,
        },
    };

    // The test thread is the main thread: frames run while the call waits for its scene work.
    private async Task<T> Answer<T>(AsyncUnaryCall<T> call)
    {
        var response = call.ResponseAsync;
        // A failed call counts as completed too, so Pump returns true and the await below throws
        // its RpcException. Only a call that never ends trips this assertion.
        Assert.True(Pump(() => response.IsCompleted), "the call did not finish");
        return await response;
    }

    /// <summary>
    /// Runs a frame before each check, so the work a call has queued gets its turn. The result is
    /// false once the timeout has passed.
    /// </summary>
    private bool Pump(Func<bool> done) => SpinWait.SpinUntil(
        () =>
        {
            Engine.Frame();
            return done();
        },
        ServiceContainerTests.TestTimeout);
}
