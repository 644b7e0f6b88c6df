using Google.Protobuf;
using Kelvo.GRPC.DGS;

namespace Kelvo.Vorna.SDK;

/// <summary>One produced frame of the live stream: the JPEG image and the main camera's pose and projection.</summary>
/// <remarks>Made by the producer on the main thread and never changed once queued, so readers on any thread may use it.</remarks>
public sealed class CameraFrame
{
    /// <summary>Makes a frame.</summary>
    /// <param name="id">The frame number: the low 32 bits of the adapter's counter.</param>
    /// <param name="cameraToWorld">The camera's local-to-world matrix, 16 floats row by row, or null.</param>
    /// <param name="projection">The camera's projection matrix, 16 floats row by row, or null.</param>
    /// <param name="jpgBytes">The encoded image.</param>
    public CameraFrame(int id, float[]? cameraToWorld, float[]? projection, byte[] jpgBytes)
    {
        Id = id;
        CameraToWorld = cameraToWorld;
        Projection = projection;
        JpgBytes = jpgBytes ?? [];
    }

    /// <summary>The frame number; 1 for the first frame of the process.</summary>
    public int Id { get; }

    /// <summary>The main camera's local-to-world matrix, row-major, or null.</summary>
    public float[]? CameraToWorld { get; }

    /// <summary>The main camera's projection matrix, row-major, or null.</summary>
    public float[]? Projection { get; }

    /// <summary>The encoded JPEG image.</summary>
    public byte[] JpgBytes { get; }

    /// <summary>The wire reply of the live stream: the id, both matrices as 64 little-endian bytes each (empty when missing), the image.</summary>
    /// <remarks>The image is wrapped, not copied: a frame's bytes are never changed once it is queued.</remarks>
    public CameraFeedResponse ToResponse() => new()
    {
        Id = Id,
        CameraToWorld = Pack(CameraToWorld),
        Projection = Pack(Projection),
        Jpg = UnsafeByteOperations.UnsafeWrap(JpgBytes),
    };

    private static ByteString Pack(float[]? matrix) => matrix is null ? ByteString.Empty : matrix.ConvertToByteString();
}
