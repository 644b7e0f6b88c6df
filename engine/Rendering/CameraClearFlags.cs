namespace Kelvo.Engine;

/// <summary>What a camera clears its picture with before drawing.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Depth = 3,
    Nothing = 4,
}
