using Grpc.Core;
using Kelvo.Engine;
using Kelvo.GRPC.DGS;
using Color = Kelvo.Core.Color;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK;

public partial class VornaServiceAdapter
{
    private static readonly VornaThread.ILog FallbackLog = new VornaThread.VornaThreadImpl.ConsoleLog();

    // Lines written before the host installs its sink still reach the console.
    private static VornaThread.ILog LogSink => VornaThread.Log ?? FallbackLog;

    /// <inheritdoc />
    public override async Task<TransformMessage> GetTransform(GetTransformRequest request, ServerCallContext context)
    {
        this.Log(request);
        var type = request.Type;
        var floats = await EnsureInvokeAsync(request.GameObjectId, (s, o) => s.GetTransform(o, type), []);
        return new TransformMessage { Value = floats.ConvertToByteString() };
    }

    /// <inheritdoc />
    public override async Task<Empty> SetTransform(SetTransformRequest request, ServerCallContext context)
    {
        this.Log(request);

        var type = request.Type;
        var floats = TransformFloats(request, request.Value, type);
        await EnsureInvokeAsync(request.GameObjectId, (s, o) => s.SetTranform(o, type, floats));
        return new Empty();
    }

    /// <summary>Streams the selected quantity of one object, one read per frame, until the peer goes or the object does.</summary>
    /// <remarks>
    /// Each read runs on the main thread at the end of a frame, when the frame loop signals it; the write
    /// follows on a pool thread while the next frame's read is already asked for, so a stream costs the main
    /// thread one read a frame and never keeps its drain going. A peer that cancels ends the call
    /// normally; an object that no longer exists ends it with <see cref="StatusCode.NotFound"/>, so the peer
    /// can tell the two apart.
    /// </remarks>
    public override async Task StreamTransform(GetTransformRequest request, IServerStreamWriter<TransformMessage> responseStream, ServerCallContext context)
    {
        this.Log(request);
        var token = context.CancellationToken;
        var obj = _registry.GetObjectById(request.GameObjectId);
        try
        {
            var read = new TransformStreamRead(RequireService(), obj, request.Type);
            var next = read.Waiter.NextFrameAsync(token);
            while (true)
            {
                await next.ConfigureAwait(false);
                token.ThrowIfCancellationRequested();
                var message = new TransformMessage { Value = read.Floats.ConvertToByteString() };

                // The next frame's read is asked for before this one is written, so a frame that ends during the
                // write has it ready: the stream then goes on without waiting for another hand-over.
                next = read.Waiter.NextFrameAsync(token);
                await responseStream.WriteAsync(message, token).ConfigureAwait(false);
            }
        }
        catch (RpcException e) when (e.StatusCode == StatusCode.NotFound)
        {
            LogSink.Error("Failed in Stream Transform. Error: " + e.Status.Detail);
            throw;
        }
        catch (Exception e) when ((token.IsCancellationRequested || e is IOException) && HostStopping)
        {
            // The host's own stop ended the stream (its own clients leave with it): an ending, not a failure.
        }
        catch (Exception e) when (token.IsCancellationRequested || e is IOException)
        {
            // The peer cancelled or went away: nothing is left to tell it.
            LogSink.Error("Failed in Stream Transform. Error: " + e.Message);
        }
        catch (Exception e)
        {
            LogSink.Error("Failed in Stream Transform. Error: " + e.Message);
            if (ServantRefusal.FromServiceFailure(e) is { } refusal)
            {
                throw refusal;
            }

            throw;
        }
    }

    /// <inheritdoc />
    public override async Task<ObjectIdMessage> GetComponent(ComponentRequest request, ServerCallContext context)
    {
        this.Log(request);
        var componentType = request.ComponentType;
        var component = await EnsureInvokeAsync(request.GameObjectId, (s, o) => s.GetComponent(o, componentType), null);
        return new ObjectIdMessage { Id = _registry.AssignId(component) };
    }

    /// <inheritdoc />
    public override async Task<ComponentFieldMessage> GetComponentField(ComponentFieldMessage request, ServerCallContext context)
    {
        this.Log(request);
        var fieldName = request.FieldName;
        var value = await EnsureInvokeAsync(request.ComponentId, (_, o) => ComponentFieldAccess.GetFieldValue(o, fieldName), null);
        try
        {
            return new ComponentFieldMessage { Value = value.ConvertToByteString() };
        }
        catch (NotSupportedException)
        {
            throw this.Refuse(request, StatusCode.InvalidArgument, value!.GetType().Name + " does not travel as raw value bytes.");
        }
    }

    /// <inheritdoc />
    public override async Task<Empty> SetComponentField(ComponentFieldMessage request, ServerCallContext context)
    {
        this.Log(request);
        var fieldName = request.FieldName;
        var bytes = request.Value.ToByteArray();
        await EnsureInvokeAsync(request.ComponentId, (_, o) => ComponentFieldAccess.SetFieldValue(o, fieldName, bytes));
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> SetCameraProject(TransformMessage request, ServerCallContext context)
    {
        this.Log(request);
        var service = RequireService();
        var floats = TransformFloats(request, request.Value, TransformTypes.LocalToWorldMatrix, "A projection matrix");
        await RunOnMainAsync(() =>
        {
            service.SetCameraProject(floats);
            return true;
        });
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> SetRendererEnabled(SetRendererEnabledRequest request, ServerCallContext context)
    {
        this.Log(request);
        var enabled = request.Enabled;
        await EnsureInvokeAsync(request.GameObjectId, (s, o) => s.SetRendererEnable(o, enabled));
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> SetMaterialTexture(SetMaterialTextureRequest request, ServerCallContext context)
    {
        this.Log(request);
        var jpg = request.Jpg.ToByteArray();
        RequireTexture(request, jpg);
        await EnsureInvokeAsync(
            request.GameObjectId,
            (s, o) => s.SetMaterialTexture(o, request.TextureName, jpg, request.Shared, request.DestroyCurrentTexture));
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> SetMaterialInt32(SetMaterialInt32Request request, ServerCallContext context)
    {
        this.Log(request);
        await SetMaterialField(request.GameObjectId, request.Name, request.Value, request.Shared);
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> SetMaterialFloat(SetMaterialFloatRequest request, ServerCallContext context)
    {
        this.Log(request);
        RequireFinite(request, request.Value, nameof(request.Value));
        await SetMaterialField(request.GameObjectId, request.Name, request.Value, request.Shared);
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Empty> SetMaterialColor(SetMaterialColorRequest request, ServerCallContext context)
    {
        this.Log(request);
        RequireFinite(request, request.Color, nameof(request.Color));
        await EnsureInvokeAsync(request.GameObjectId, (s, o) => s.SetMaterialColor(o, request.Name, request.Color, request.Shared));
        return new Empty();
    }

    /// <inheritdoc />
    public override async Task<Color> GetMaterialColor(GetMaterialColorRequest request, ServerCallContext context)
    {
        this.Log(request);
        return await EnsureInvokeAsync(request.GameObjectId, (s, o) => s.GetMaterialColor(o, request.Name, request.Shared), new Color());
    }

    private Task<bool> SetMaterialField<T>(long gameObjectId, string name, T value, bool shared) =>
        EnsureInvokeAsync(gameObjectId, (s, o) => s.SetMaterialField(o, name, value, shared));
}
