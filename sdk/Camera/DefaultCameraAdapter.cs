namespace Kelvo.Vorna.SDK.CameraAdapters;

/// <summary>The adapter of platforms without a camera: streams can start and stop, but no frame is ever produced.</summary>
public class DefaultCameraAdapter : CameraAdapter
{
}
