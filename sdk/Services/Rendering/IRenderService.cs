using System.Collections.Concurrent;

namespace Kelvo.Vorna.SDK;

/// <summary>The engine-side rendering service as its gRPC servant sees it: views of vision-server cameras, one per render key.</summary>
/// <remarks>Every operation touches the scene: main thread only.</remarks>
public interface IRenderService
{
    /// <summary>The frame queue of the view "cameraId@address:port", whose renderer is made when missing.</summary>
    BlockingCollection<byte[]> GetFeed(string cameraId, string address, int port);

    /// <summary>Starts (or finds) the view of "cameraId@address:port" and returns its frame queue.</summary>
    /// <remarks>The size, rate and quality are accepted for the wire's sake; frames keep the camera picture's size, at most 30 per second, quality 30.</remarks>
    BlockingCollection<byte[]> StartRendering(string cameraId, string address, int port, int width, int height, int frameRate, int jpgQuality);

    /// <summary>Destroys the view of "cameraId@address:port" (made first when missing, so both log lines always appear).</summary>
    void StopRendering(string cameraId, string address, int port);
}
