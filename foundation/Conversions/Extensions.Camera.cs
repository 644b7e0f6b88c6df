using Google.Protobuf;
using Kelvo.Engine;
using ZavCameraInfo = Kelvo.GRPC.ZAV.ZavCameraInfo;

namespace Kelvo.Vorna.SDK;

public static partial class Extensions
{
    // 360 / pi: turns an atan of half the image over the focal length into a full angle in degrees.
    private const float FullAngleDegreesPerRadian = 114.59156f;

    /// <summary>The intrinsic matrix of a vision-server camera: K(0,0) and K(1,1) are the focal lengths in pixels.</summary>
    /// <exception cref="ArgumentException">"Array size must be 16" when the bytes do not hold 16 floats.</exception>
    public static Matrix4x4 GetIntrisic(this ZavCameraInfo info) => CameraMatrix(info.Intrisic);

    /// <summary>The extrinsic matrix turned half a turn about the forward axis: R x M, which negates M's first two rows.</summary>
    /// <exception cref="ArgumentException">"Array size must be 16" when the bytes do not hold 16 floats.</exception>
    public static Matrix4x4 GetExtrinsic(this ZavCameraInfo info)
    {
        var m = CameraMatrix(info.Extrensic);
        return Matrix4x4.Rotate(Quaternion.AngleAxis(180f, Vector3.forward)) * m;
    }

    /// <summary>The vertical field of view in degrees, 2 atan(Height / (2 K(1,1))).</summary>
    public static float GetVerticalFOV(this ZavCameraInfo info) =>
        MathF.Atan((float)info.Height / info.GetIntrisic()[1, 1] * 0.5f) * FullAngleDegreesPerRadian;

    /// <summary>The horizontal field of view in degrees, 2 atan(Width / (2 K(0,0))).</summary>
    public static float GetHorizontalFOV(this ZavCameraInfo info) =>
        MathF.Atan((float)info.Width / info.GetIntrisic()[0, 0] * 0.5f) * FullAngleDegreesPerRadian;

    // The camera bytes come from the vision server: anything but exactly 16 floats gets the matrix
    // reader's own text, also a length that is no whole number of floats (which the byte reader
    // would refuse with a text of its own).
    private static Matrix4x4 CameraMatrix(ByteString bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length != MatrixFloats * sizeof(float))
        {
            throw new ArgumentException("Array size must be 16");
        }

        return bytes.ConvertToArray<float>().ToMatrix4x4();
    }
}
