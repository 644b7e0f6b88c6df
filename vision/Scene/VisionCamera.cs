using System.Numerics;

namespace Kelvo.VisionServer;

/// <summary>One of the scene's fixed cameras: where it stands, where it looks and its pinhole model.</summary>
public sealed class VisionCamera
{
    internal VisionCamera(string id, Vector3 position, Vector3 target, int width, int height, int frameRate, float focalLength)
    {
        Id = id;
        Position = position;
        Target = target;
        Width = width;
        Height = height;
        FrameRate = frameRate;
        FocalLength = focalLength;
    }

    /// <summary>The id under which the camera's feed is asked for.</summary>
    public string Id { get; }

    /// <summary>Position in the anchor frame, in metres.</summary>
    public Vector3 Position { get; }

    /// <summary>The point the camera looks at, in the anchor frame.</summary>
    public Vector3 Target { get; }

    /// <summary>Native image width in pixels.</summary>
    public int Width { get; }

    /// <summary>Native image height in pixels.</summary>
    public int Height { get; }

    /// <summary>Native frames per second.</summary>
    public int FrameRate { get; }

    /// <summary>Focal length in pixels, the same along x and y.</summary>
    public float FocalLength { get; }

    /// <summary>The intrinsic matrix, 16 floats row by row: focal lengths at (0,0) and (1,1), principal point in column 2.</summary>
    internal float[] IntrinsicRowMajor() =>
    [
        FocalLength, 0f, Width / 2f, 0f,
        0f, FocalLength, Height / 2f, 0f,
        0f, 0f, 1f, 0f,
        0f, 0f, 0f, 1f,
    ];

    /// <summary>The extrinsic matrix, world to camera, 16 floats row by row.</summary>
    /// <remarks>
    /// The headset turns this matrix half a turn about the forward axis (negating its first two rows)
    /// and places its view at the inverse. So the rows here are the view's right and up axes negated,
    /// then its forward axis: what the headset rebuilds is exactly this camera's pose, y up.
    /// </remarks>
    internal float[] ExtrinsicRowMajor()
    {
        var forward = Vector3.Normalize(Target - Position);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        return
        [
            -right.X, -right.Y, -right.Z, Vector3.Dot(right, Position),
            -up.X, -up.Y, -up.Z, Vector3.Dot(up, Position),
            forward.X, forward.Y, forward.Z, -Vector3.Dot(forward, Position),
            0f, 0f, 0f, 1f,
        ];
    }
}
