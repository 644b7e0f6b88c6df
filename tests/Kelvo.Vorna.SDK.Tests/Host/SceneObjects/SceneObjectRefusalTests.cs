/*
 * Drives the scene-object service through a real gRPC client and checks how it turns down bad
 * requests and how much texture memory it keeps. xUnit builds a new instance for each test row, so
 * InitializeAsync gives each one its own server holding one cube with a known id. The refusal
 * table pairs a case name with a status, and Send turns that name into the faulty call. The
 * texture tests upload through the same client, then read the material and clock through OnEngine,
 * since scene state is read on the engine's side.
 */
using Google.Protobuf;
using Grpc.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Kelvo.Testing;
using CoreColor = Kelvo.Core.Color;
using CoreQuaternion = Kelvo.Core.Quaternion;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK.Tests.SceneObjects;

/// <summary>Each deliberate refusal of the scene-object service reaches the peer with the status that says why and a short detail.</summary>
public sealed class SceneObjectRefusalTests : IAsyncLifetime
{
    /// <summary>
    /// Ids the registry hands out in InitializeAsync: the cube is asked for first and its renderer
    /// second. Another call placed before those two could shift both numbers.
    /// </summary>
    private const long Cube = 0;
    private const long CubeRenderer = 1;

    private ServantHarness _h = null!;

    private Kelvo.GRPC.DGS.VornaService.VornaServiceClient Client => _h.Client;

    public async Task InitializeAsync()
    {
        _h = await ServantHarness.StartAsync();
        var cube = await Client.CreatePrimitiveAsync(new CreatePrimitiveRequest { PritmiveType = PrimitiveType.Cube, Instance = Instance("Box") });
        var renderer = await Client.GetComponentAsync(new ComponentRequest { GameObjectId = cube.Id, ComponentType = nameof(MeshRenderer) });
        // Checked here so that a change in numbering fails at setup, rather than letting a case
        // such as "GetName of a component id" aim at the wrong object.
        Assert.Equal((Cube, CubeRenderer), (cube.Id, renderer.Id));
    }

    public async Task DisposeAsync() => await _h.DisposeAsync();

    /// <summary>
    /// The strings are keys into the switch in Send, so a row and its case must change together. A
    /// row without a case throws ArgumentOutOfRangeException, which fails the test because an
    /// RpcException is expected.
    /// </summary>
    public static TheoryData<string, StatusCode> Refusals => new()
    {
        { "GetName of an id nobody holds", StatusCode.NotFound },
        { "SetParent under an id nobody holds", StatusCode.NotFound },
        { "Instantiate of a template nobody has", StatusCode.NotFound },
        { "Instantiate without a position", StatusCode.InvalidArgument },
        { "CreatePrimitive without its instance", StatusCode.InvalidArgument },
        { "CreatePrimitive of kind 42", StatusCode.InvalidArgument },
        { "SetTransform of a position with two floats", StatusCode.InvalidArgument },
        { "SetTransform of a rotation with three floats", StatusCode.InvalidArgument },
        { "SetTransform of a matrix with seventeen floats", StatusCode.InvalidArgument },
        { "SetTransform with seven bytes", StatusCode.InvalidArgument },
        { "SetCameraProject with fifteen floats", StatusCode.InvalidArgument },
        { "GetName of a component id", StatusCode.InvalidArgument },
        { "StreamTransform of a component id", StatusCode.InvalidArgument },
        { "SetMaterialColor without a colour", StatusCode.InvalidArgument },
        { "SetMaterialTexture of bytes that are no image", StatusCode.InvalidArgument },
        { "SetMaterialTexture of 8192 x 8192 pixels", StatusCode.ResourceExhausted },
        { "GetMainCamera without a main camera", StatusCode.FailedPrecondition },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Refusal_MapsToItsStatus(string call, StatusCode expected)
    {
        var error = await Assert.ThrowsAsync<RpcException>(() => Send(call));

        Assert.Equal(expected, error.StatusCode);
        // This is the detail gRPC for ASP.NET Core sends by default when a handler throws an
        // ordinary exception. Its absence shows that the refusal was worded on purpose.
        Assert.NotEqual("Exception was thrown by handler.", error.Status.Detail);
        // One valid call afterwards proves that the server still answers and that the refused
        // request did not rename or remove the cube.
        Assert.Equal("Box", (await Client.GetNameAsync(new ObjectIdMessage { Id = Cube })).Name);
    }

    [Fact]
    public async Task Refusal_OfALongName_QuotesAShortPrefix()
    {
        // Far longer than a status detail may be: the detail must stay within MaxDetailLength and
        // give the name's length instead of its whole text.
        var name = new string('n', 70_000);

        var error = await Assert.ThrowsAsync<RpcException>(async () => await Client.InstantiateAsync(Instance(name)));

        Assert.Equal(StatusCode.NotFound, error.StatusCode);
        Assert.InRange(error.Status.Detail.Length, 1, ServantRefusal.MaxDetailLength);
        Assert.Contains("(70000 characters)", error.Status.Detail, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs once with the replaced texture destroyed and once with it merely dropped. Retained
    /// memory must stay bounded both ways; the allocation limit applies only when textures are
    /// destroyed.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task SetMaterialTexture_RepeatedLargePictures_MemoryStaysBounded(bool destroyCurrentTexture)
    {
        // The largest picture a texture takes: 64 MiB once decoded.
        var jpg = _h.OnEngine(() => new Texture2D(TextureLimits.MaxDimension, TextureLimits.MaxDimension).EncodeToJPG(20));
        var request = new SetMaterialTextureRequest
        {
            GameObjectId = Cube, TextureName = "_MainTex", Jpg = ByteString.CopyFrom(jpg), DestroyCurrentTexture = destroyCurrentTexture,
        };
        await Client.SetMaterialTextureAsync(request);
        // Holding this reference keeps the first texture from being collected, so its BytesHeld
        // can still be read at the end.
        var first = CurrentTexture();

        // The baseline holds the first picture (this test keeps it) and the one that replaced it.
        await Client.SetMaterialTextureAsync(request);
        await NextFramesAsync(2);
        var baseline = GC.GetTotalMemory(forceFullCollection: true);

        // Counts bytes ever allocated, garbage included, whereas GetTotalMemory sees only what
        // survives a collection. Both are needed to tell a leak from mere churn.
        var allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        for (var i = 0; i < 6; i++)
        {
            await Client.SetMaterialTextureAsync(request);
        }
        var allocatedPerUpload = (GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore) / 6;

        await NextFramesAsync(2);
        var grown = GC.GetTotalMemory(forceFullCollection: true) - baseline;

        // Half of 64 MiB is 32 MiB, so even one of the six further pictures staying alive would
        // break the limit.
        Assert.True(grown < TextureLimits.MaxDecodedBytes / 2, $"6 more uploads of {TextureLimits.MaxDecodedBytes} bytes each left {grown} bytes more (baseline {baseline})");
        Assert.NotSame(first, CurrentTexture());
        Assert.Equal(TextureLimits.MaxDecodedBytes, CurrentTexture().BytesHeld);
        // A destroyed texture has let go of its pixels and reports 4 bytes; one only replaced
        // still holds the full picture because this test references it.
        Assert.Equal(destroyCurrentTexture ? 4 : TextureLimits.MaxDecodedBytes, _h.OnEngine(() => first.BytesHeld));
        if (destroyCurrentTexture)
        {
            // A destroyed picture's pixels are decoded into again: no new picture-sized array per upload.
            Assert.True(allocatedPerUpload < TextureLimits.MaxDecodedBytes / 8, $"{allocatedPerUpload} bytes allocated per upload");
        }
    }

    [Fact]
    public async Task SetMaterialTexture_ManyNames_RefusedPastTheUploadsBudget_SameNameRepeatedStillTaken()
    {
        // Room for three 512 x 512 pictures (1 MiB each once decoded).
        _h.OnEngine(() => _h.Service.MaxUploadedTextureBytes = 3 * 512 * 512 * 4);
        var jpg = ByteString.CopyFrom(_h.OnEngine(() => new Texture2D(512, 512).EncodeToJPG(20)));
        Task Upload(string name) => Client.SetMaterialTextureAsync(
            new SetMaterialTextureRequest { GameObjectId = Cube, TextureName = name, Jpg = jpg }).ResponseAsync;

        // Three pictures of 512 x 512 x 4 = 1,048,576 bytes add up to exactly the 3,145,728
        // allowed, so reaching the budget is still accepted and only the fourth name exceeds it.
        foreach (var name in new[] { "_A", "_B", "_C" })
        {
            await Upload(name);
        }

        var refused = await Assert.ThrowsAsync<RpcException>(() => Upload("_D"));
        // The budget is already full here. If replaced pictures still counted, the first of these
        // uploads would throw and fail the test.
        for (var i = 0; i < 5; i++)
        {
            // Replaced without being destroyed and held by nothing: the runtime's garbage, not the peer's holding.
            await Upload("_A");
        }

        Assert.Equal(StatusCode.ResourceExhausted, refused.StatusCode);
        // The refused upload must leave no texture behind under its name.
        Assert.Null(_h.OnEngine(() => ((SceneObject)_h.Adapter.Registry.GetObjectById(Cube)!).GetComponent<Renderer>()!.material!.GetTexture("_D")));
    }

    private Texture2D CurrentTexture() => _h.OnEngine(() =>
        (Texture2D)((SceneObject)_h.Adapter.Registry.GetObjectById(Cube)!).GetComponent<Renderer>()!.material!.GetTexture("_MainTex")!);

    /// <summary>
    /// Returns the call's task unawaited, so the refusal surfaces where the test awaits it.
    /// </summary>
    private Task Send(string call)
    {
        switch (call)
        {
            case "GetName of an id nobody holds":
                return Client.GetNameAsync(new ObjectIdMessage { Id = 99 }).ResponseAsync;
            case "SetParent under an id nobody holds":
                return Client.SetParentAsync(new SetParentRequest { Id = Cube, ParentId = 99 }).ResponseAsync;
            case "Instantiate of a template nobody has":
                return Client.InstantiateAsync(Instance("Nope")).ResponseAsync;
            case "Instantiate without a position":
                // The name is unknown too, yet InvalidArgument is expected instead of NotFound:
                // the missing position must be noticed before the template is looked up.
                var unplaced = Instance("Nope");
                unplaced.Position = null;
                return Client.InstantiateAsync(unplaced).ResponseAsync;
            case "CreatePrimitive without its instance":
                return Client.CreatePrimitiveAsync(new CreatePrimitiveRequest { PritmiveType = PrimitiveType.Cube }).ResponseAsync;
            case "CreatePrimitive of kind 42":
                return Client.CreatePrimitiveAsync(new CreatePrimitiveRequest { PritmiveType = (PrimitiveType)42, Instance = Instance("x") }).ResponseAsync;
            case "SetTransform of a position with two floats":
                return SetTransform(TransformTypes.Position, new float[2].ConvertToByteString());
            case "SetTransform of a rotation with three floats":
                return SetTransform(TransformTypes.Rotation, new float[3].ConvertToByteString());
            case "SetTransform of a matrix with seventeen floats":
                return SetTransform(TransformTypes.LocalToWorldMatrix, new float[17].ConvertToByteString());
            case "SetTransform with seven bytes":
                return SetTransform(TransformTypes.Position, ByteString.CopyFrom(new byte[7]));
            case "SetCameraProject with fifteen floats":
                return Client.SetCameraProjectAsync(new TransformMessage { Value = new float[15].ConvertToByteString() }).ResponseAsync;
            case "GetName of a component id":
                return Client.GetNameAsync(new ObjectIdMessage { Id = CubeRenderer }).ResponseAsync;
            case "StreamTransform of a component id":
                var stream = Client.StreamTransform(new GetTransformRequest { GameObjectId = CubeRenderer, Type = TransformTypes.Position });
                // A server-streaming call reports its status only when read, so the first MoveNext
                // is what throws.
                return stream.ResponseStream.MoveNext(CancellationToken.None);
            case "SetMaterialColor without a colour":
                return Client.SetMaterialColorAsync(new SetMaterialColorRequest { GameObjectId = Cube, Name = "_Color" }).ResponseAsync;
            case "SetMaterialTexture of bytes that are no image":
                return SetTexture(ByteString.CopyFrom([0xFF, 0xD8, 1, 2]));
            case "SetMaterialTexture of 8192 x 8192 pixels":
                // At four bytes a pixel this size would decode to 256 MiB, four times the largest
                // picture a texture takes.
                return SetTexture(ByteString.CopyFrom(TestImages.PngHeaderOnly(8192, 8192)));
            case "GetMainCamera without a main camera":
                return Client.GetMainCameraAsync(new Kelvo.Core.Empty()).ResponseAsync;
            default:
                throw new ArgumentOutOfRangeException(nameof(call), call, "No such case.");
        }
    }

    private Task SetTransform(TransformTypes type, ByteString value) =>
        Client.SetTransformAsync(new SetTransformRequest { GameObjectId = Cube, Type = type, Value = value }).ResponseAsync;

    private Task SetTexture(ByteString bytes) =>
        Client.SetMaterialTextureAsync(new SetMaterialTextureRequest { GameObjectId = Cube, TextureName = "_MainTex", Jpg = bytes }).ResponseAsync;

    /// <summary>
    /// A complete request, so that each case spoils just the part it tests. ParentId is set to -1
    /// because an unset field would be 0, which is the cube's id.
    /// </summary>
    private static InstantiateRequest Instance(string name) => new()
    {
        Name = name,
        Position = new CoreVector3(),
        Rotation = new CoreQuaternion { W = 1 },
        Scale = new CoreVector3 { X = 1, Y = 1, Z = 1 },
        Color = new CoreColor { R = 1, A = 1 },
        ParentId = -1,
    };

    /// <summary>
    /// Polls the engine's frame counter until it has risen by count: from frame 10 with a count of
    /// 2, it returns once 12 is read. It sets no time limit, so frames must be advancing on their
    /// own.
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
