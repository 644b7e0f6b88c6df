using Grpc.Core;
using Kelvo.Core;
using Kelvo.GRPC.DGS;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK;

public partial class CameraServiceAdapter
{
    /// <summary>The named camera characteristic as raw value bytes.</summary>
    public override Task<BytesMessage> GetCameraCharacteristics(GetCameraCharacteristicsRequest request, ServerCallContext context)
    {
        this.Log(request);
        var value = GrpcHelper.GetFieldValue(CameraService?.Characteristics, request.FieldName);
        return Task.FromResult(new BytesMessage { Bytes = value.ConvertToByteString() });
    }

    /// <summary>The named recorder member as raw value bytes.</summary>
    public override Task<BytesMessage> GetRecorderField(GetRecorderFieldRequest request, ServerCallContext context)
    {
        this.Log(request);
        var value = GrpcHelper.GetFieldValue(CameraService?.Recorder, request.FieldName);
        return Task.FromResult(new BytesMessage { Bytes = value.ConvertToByteString() });
    }

    /// <summary>Writes the named recorder member from raw value bytes of its type.</summary>
    public override Task<Empty> SetRecorderField(SetRecorderFieldRequest request, ServerCallContext context)
    {
        this.Log(request);
        GrpcHelper.SetFieldValue(CameraService?.Recorder, request.FieldName, request.Value.ToByteArray());
        return Task.FromResult(new Empty());
    }
}
