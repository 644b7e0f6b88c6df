/*
 * Runs a device scene with its gRPC services and tries, as a remote peer would, to break the
 * objects the device depends on. Objects are found by name through the service to get their ids,
 * then the forbidden call is made and must fail with a status code. The scene is read directly,
 * through OnEngine, to prove that nothing changed. Further tests cover single fields, which can be
 * written both through the component call and the debug service, and the ranges of the skeleton
 * consumer's settings. Calls on an ordinary object serve as the counter-check.
 */
using Google.Protobuf;
using Grpc.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;

namespace Kelvo.Vorna.SDK.Tests.SceneObjects;

/// <summary>Peers cannot destroy, deactivate, move or switch off what the device runs on, through any remote path.</summary>
public sealed class DeviceMachineryTests : IAsyncLifetime
{
    private DeviceSceneHarness _h = null!;

    public async Task InitializeAsync() => _h = await DeviceSceneHarness.StartAsync();

    public async Task DisposeAsync() => await _h.DisposeAsync();

    public static TheoryData<string, string> ProtectedObjects()
    {
        var data = new TheoryData<string, string>();
        // Eight names with three operations each give 24 cases. A name must match an object in the
        // harness scene, or IdOfAsync fails the case.
        foreach (var name in new[] { "Main Camera", "Rig", "Headset Runtime", "Default Boundary", "Corner 0", "Anchor Marker", "Guardian", "Skeleton Consumer" })
        {
            foreach (var operation in new[] { "Destroy", "SetActive", "SetParent" })
            {
                data.Add(name, operation);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ProtectedObjects))]
    public async Task ProtectedObject_DestroyDeactivateReparent_PermissionDeniedAndUntouched(string name, string operation)
    {
        var id = await IdOfAsync(name);
        var elsewhere = await IdOfAsync("Ordinary");
        var target = _h.Find(name);
        // Engine state is read through OnEngine, since the test itself does not run on the
        // engine's thread.
        var parentBefore = _h.OnEngine(() => target.transform.parent);

        var error = await Assert.ThrowsAsync<RpcException>(() => Run(operation, id, elsewhere));
        // Gives a destruction that was wrongly accepted time to take effect; read at once, the
        // object could still look alive.
        await NextFramesAsync(2);

        Assert.Equal(StatusCode.PermissionDenied, error.StatusCode);
        // Not destroyed, still active and under the same parent, all read in one engine call so
        // that the three values belong together.
        Assert.Equal(
            (false, true, parentBefore),
            _h.OnEngine(() => (target.IsDestroyed, target.activeSelf, target.transform.parent)));
    }

    [Fact]
    public async Task InactiveMachinery_ItsAncestorsStayProtected()
    {
        // A machinery component on an object that was never active (so never woke) still holds up its parents.
        _h.OnEngine(() =>
        {
            var inner = new SceneObject("Inner");
            // Has to come before AddComponent: on an active object the component would wake as
            // soon as it was added, and the case would not be tested.
            inner.SetActive(false);
            inner.transform.SetParent(new SceneObject("Cupboard").transform, worldPositionStays: false);
            inner.AddComponent<Kelvo.Vorna.SDK.Tracker.XRHeadsetTracker>();
        });
        var cupboard = await IdOfAsync("Cupboard");
        var elsewhere = await IdOfAsync("Ordinary");

        foreach (var operation in new[] { "Destroy", "SetActive", "SetParent" })
        {
            var error = await Assert.ThrowsAsync<RpcException>(() => Run(operation, cupboard, elsewhere));
            Assert.Equal(StatusCode.PermissionDenied, error.StatusCode);
        }

        await NextFramesAsync(2);
        var target = _h.Find("Cupboard");
        // Cupboard was created without a parent, so an unchanged parent is null here.
        Assert.Equal((false, true, null), _h.OnEngine(() => (target.IsDestroyed, target.activeSelf, target.transform.parent)));
    }

    [Theory]
    [InlineData("Destroy")]
    [InlineData("SetActive")]
    [InlineData("SetParent")]
    public async Task OrdinaryObject_SameCalls_Succeed(string operation)
    {
        var id = await IdOfAsync("Ordinary");
        // Only SetParent uses the shelf. The test has no assertion because a refused call would
        // throw; passing shows that the refusals elsewhere depend on the target and not on the
        // operation.
        var parent = (await _h.Vorna.NewGameObjectAsync(new NameRequest { Name = "Shelf" })).Id;

        await Run(operation, id, parent);
    }

    [Fact]
    public async Task MainCamera_AfterRefusedCalls_StillTheMainCamera()
    {
        // The id serves as the object's identity: getting the same one after the refused call
        // means that the same camera is still found.
        var camera = (await _h.Vorna.GetMainCameraAsync(new Kelvo.Core.Empty())).Id;

        await Assert.ThrowsAsync<RpcException>(async () => await _h.Vorna.DestroyAsync(new ObjectIdMessage { Id = camera }));
        await NextFramesAsync(2);

        Assert.Equal(camera, (await _h.Vorna.GetMainCameraAsync(new Kelvo.Core.Empty())).Id);
    }

    /// <summary>
    /// Each row names the object, the component's type name and the member to write. The type name
    /// must equal GetType().Name, because the test uses it to find the component in the scene as
    /// well.
    /// </summary>
    public static TheoryData<string, string, string> Switches => new()
    {
        { "Services", nameof(Kelvo.Vorna.SDK.VornaService), "enabled" },
        { "Anchor Service", nameof(AnchorService), "enabled" },
        { "Skeleton Consumer", nameof(SkeletonConsumer), "enabled" },
        { "Headset Runtime", "HeadsetManager", "enabled" },
        { "Main Camera", nameof(Camera), "enabled" },
        { "Main Camera", nameof(Camera), "tag" },

        // Any component writes its object's tag: the camera's Transform would untag it as surely as the Camera.
        { "Main Camera", nameof(Transform), "tag" },
        { "Rig", nameof(Transform), "tag" },
        { "Headset Runtime", nameof(Transform), "tag" },
        { "Default Boundary", nameof(Transform), "tag" },
        { "Corner 0", nameof(Transform), "tag" },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public async Task MachinerySwitch_SetComponentField_PermissionDeniedAndUnchanged(string holder, string componentType, string member)
    {
        var component = await ComponentIdAsync(holder, componentType);
        // A tag travels as UTF-8 text. For enabled, the integer 0 gives four zero bytes, which ask
        // for false.
        var value = member == "tag" ? ByteString.CopyFromUtf8("Other") : ByteString.CopyFrom(BitConverter.GetBytes(0));
        var target = _h.Find(holder);
        (bool?, string) State() => _h.OnEngine(() =>
            ((target.GetComponents<Component>().First(c => c.GetType().Name == componentType) as Behaviour)?.enabled, target.tag));
        // A Transform is no Behaviour, so its enabled part is null both times and the comparison
        // rests on the tag alone.
        var before = State();

        var error = await Assert.ThrowsAsync<RpcException>(async () => await _h.Vorna.SetComponentFieldAsync(
            new ComponentFieldMessage { ComponentId = component, FieldName = member, Value = value }));

        Assert.Equal(StatusCode.PermissionDenied, error.StatusCode);
        Assert.Equal(before, State());
    }

    [Theory]
    [InlineData(nameof(SkeletonConsumer))]
    [InlineData(nameof(Kelvo.Vorna.SDK.VornaService))]
    public async Task MachinerySwitch_DebugField_PermissionDenied(string category)
    {
        // Both switches are read whichever category is tested, so a write that landed on the other
        // component would show too.
        var before = _h.OnEngine(() => (_h.Consumer.enabled, _h.Service.enabled));
        var error = await Assert.ThrowsAsync<RpcException>(async () => await _h.Debug.SetFieldAsync(
            new FieldInfo { Category = category, Name = "enabled", Type = FieldTypeEnum.BooleanType, Value = "false" }));

        Assert.Equal(StatusCode.PermissionDenied, error.StatusCode);
        Assert.Equal(before, _h.OnEngine(() => (_h.Consumer.enabled, _h.Service.enabled)));
    }

    public static TheoryData<string, string, string> ConsumerSettings => new()
    {
        // setting, out of range (refused), in range (taken)
        { nameof(SkeletonConsumer.UniformScale), "3e38", "2.5" },
        { nameof(SkeletonConsumer.JointSize), "-1", "0.02" },
        { nameof(SkeletonConsumer.TemporalSmooth), "1.5", "0.5" },
        { nameof(SkeletonConsumer.AutoScaleSamplesModulo), "0", "3" },
        { nameof(SkeletonConsumer.ModelLayer), "32", "5" },
    };

    [Theory]
    [MemberData(nameof(ConsumerSettings))]
    public async Task ConsumerSetting_DebugField_OutOfRangeRefusedInRangeTaken(string setting, string outOfRange, string inRange)
    {
        // The setting must be a public field; a property would give null here. Its type also
        // decides the type sent: int goes as Int32Type, anything else as Float32Type.
        var field = typeof(SkeletonConsumer).GetField(setting)!;
        var type = field.FieldType == typeof(int) ? FieldTypeEnum.Int32Type : FieldTypeEnum.Float32Type;
        var before = _h.OnEngine(() => field.GetValue(_h.Consumer));

        var error = await Assert.ThrowsAsync<RpcException>(async () => await _h.Debug.SetFieldAsync(
            new FieldInfo { Category = nameof(SkeletonConsumer), Name = setting, Type = type, Value = outOfRange }));
        // Read between the two writes, because the accepted one below replaces the value.
        var kept = _h.OnEngine(() => field.GetValue(_h.Consumer));
        await _h.Debug.SetFieldAsync(new FieldInfo { Category = nameof(SkeletonConsumer), Name = setting, Type = type, Value = inRange });

        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
        Assert.Equal(before, kept);
        // Compared as text, so the in-range column must be spelled the way FormatValue prints the
        // number.
        Assert.Equal(inRange, DebugServiceAdapter.FormatValue(_h.OnEngine(() => field.GetValue(_h.Consumer))));
    }

    [Theory]
    [InlineData(nameof(SkeletonConsumer.UniformScale))]
    [InlineData(nameof(SkeletonConsumer.ArmStretch))]
    public async Task ConsumerSetting_ComponentField_OutOfRangeRefusedWhileTheSessionsOwnWriteWorks(string setting)
    {
        var component = await ComponentIdAsync("Skeleton Consumer", nameof(SkeletonConsumer));

        // 3e38 is still a finite float, so it is the range that refuses it and not a check for
        // infinity.
        var error = await Assert.ThrowsAsync<RpcException>(async () => await _h.Vorna.SetComponentFieldAsync(new ComponentFieldMessage
        {
            ComponentId = component,
            FieldName = setting,
            Value = ByteString.CopyFrom(BitConverter.GetBytes(3e38f)),
        }));
        // Read before the direct write below, so the 1 expected later is the value that the
        // refused call left alone.
        var remote = await _h.Vorna.GetComponentFieldAsync(new ComponentFieldMessage { ComponentId = component, FieldName = setting });

        // The scene's own code (the editor, the session) writes the settings directly and is not bound.
        _h.OnEngine(() => { _h.Consumer.UniformScale = 5000f; _h.Consumer.ArmStretch = 5000f; });

        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
        Assert.Equal(1f, BitConverter.ToSingle(remote.Value.ToByteArray()));
        Assert.Equal((5000f, 5000f), _h.OnEngine(() => (_h.Consumer.UniformScale, _h.Consumer.ArmStretch)));
    }

    // Every numeric member of the consumer that has a range, at each end of it: the bound is taken, the next
    // representable value past it is refused and leaves the member as it was.
    public static TheoryData<string, bool> RangedConsumerMembers()
    {
        // Two cases for each member: false tests the lower end, true the upper.
        var data = new TheoryData<string, bool>();
        // Fields and writable properties are found by reflection, so a new public member with a
        // range is tested without any change here. Members of other types or without a range are
        // skipped.
        var members = typeof(SkeletonConsumer).GetFields().Select(f => (f.Name, f.FieldType))
            .Concat(typeof(SkeletonConsumer).GetProperties().Where(p => p.CanWrite).Select(p => (p.Name, FieldType: p.PropertyType)));
        foreach (var (name, type) in members)
        {
            if ((type == typeof(float) || type == typeof(int)) && SkeletonConsumerLimits.RangeOf(name) is not null)
            {
                data.Add(name, false);
                data.Add(name, true);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(RangedConsumerMembers))]
    public async Task ConsumerSetting_AtEachEndOfItsRange_TakenAndOnePastRefused(string member, bool upper)
    {
        var (min, max) = SkeletonConsumerLimits.RangeOf(member)!.Value;
        // Looks for a field first and falls back to a property, because the data source supplies
        // both kinds.
        var isInt = (typeof(SkeletonConsumer).GetField(member)?.FieldType ?? typeof(SkeletonConsumer).GetProperty(member)!.PropertyType) == typeof(int);
        var bound = upper ? max : min;
        // Builds the bytes for the bound itself or for one step outside it. An int bound of 10 at
        // the upper end gives 11, and a lower bound of 0 gives -1. A float moves to its nearest
        // neighbour, so an upper bound of 1 gives about 1.0000001.
        byte[] Bytes(bool past) => isInt
            ? BitConverter.GetBytes((int)bound + (past ? (upper ? 1 : -1) : 0))
            : BitConverter.GetBytes(past ? (upper ? MathF.BitIncrement((float)bound) : MathF.BitDecrement((float)bound)) : (float)bound);
        var component = await ComponentIdAsync("Skeleton Consumer", nameof(SkeletonConsumer));
        Task Write(bool past) => _h.Vorna.SetComponentFieldAsync(
            new ComponentFieldMessage { ComponentId = component, FieldName = member, Value = ByteString.CopyFrom(Bytes(past)) }).ResponseAsync;

        // The bound is written first, so the value read back at the end shows both that it was
        // accepted and that the refused write did not replace it.
        await Write(past: false);
        var error = await Assert.ThrowsAsync<RpcException>(() => Write(past: true));
        var stored = await _h.Vorna.GetComponentFieldAsync(new ComponentFieldMessage { ComponentId = component, FieldName = member });

        Assert.Equal(StatusCode.InvalidArgument, error.StatusCode);
        // The message must name the member, so a refusal for some other reason does not pass.
        Assert.StartsWith("SkeletonConsumer." + member + " takes ", error.Status.Detail, StringComparison.Ordinal);
        Assert.Equal(Bytes(past: false), stored.Value.ToByteArray());
    }

    /// <summary>
    /// Maps an operation name to its call. SetActive always deactivates, other is used only for
    /// reparenting, and any name but the first two ends up as SetParent.
    /// </summary>
    private Task Run(string operation, long id, long other) => operation switch
    {
        "Destroy" => _h.Vorna.DestroyAsync(new ObjectIdMessage { Id = id }).ResponseAsync,
        "SetActive" => _h.Vorna.SetActiveAsync(new ActiveMessage { Id = id, IsActive = false }).ResponseAsync,
        _ => _h.Vorna.SetParentAsync(new SetParentRequest { Id = id, ParentId = other }).ResponseAsync,
    };

    private async Task<long> IdOfAsync(string name)
    {
        var id = (await _h.Vorna.FindGameObjectAsync(new NameRequest { Name = name })).Id;
        // A negative id means that nothing was found. Failing here keeps a misspelled name from
        // being taken for a refusal by the service.
        Assert.True(id >= 0, name + " is not in the scene");
        return id;
    }

    private async Task<long> ComponentIdAsync(string holder, string componentType)
    {
        // The component is asked for by type name on the object found by name; both lookups must
        // succeed before an id is returned.
        var id = (await _h.Vorna.GetComponentAsync(new ComponentRequest { GameObjectId = await IdOfAsync(holder), ComponentType = componentType })).Id;
        Assert.True(id >= 0, holder + " has no " + componentType);
        return id;
    }

    /// <summary>
    /// Counts the frames the engine has run instead of waiting for a length of time, so the result
    /// does not depend on how fast the machine is.
    /// </summary>
    private async Task NextFramesAsync(int count)
    {
        var start = _h.OnEngine(() => Time.frameCount);
        while (_h.OnEngine(() => Time.frameCount) < start + count)
        {
            await Task.Yield();
        }
    }
}
