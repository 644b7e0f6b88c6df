namespace Kelvo.Vorna.SDK;

/// <summary>One JPEG frame of one vision-server camera.</summary>
public class CameraFeedEventArgs : EventArgs
{
    /// <summary>Makes the record; <paramref name="jpg"/> is kept as given (the caller hands over its copy).</summary>
    public CameraFeedEventArgs(string cameraId, byte[] jpg)
    {
        CameraId = cameraId ?? throw new ArgumentNullException(nameof(cameraId));
        Jpg = jpg ?? throw new ArgumentNullException(nameof(jpg));
    }

    /// <summary>The camera's id on the vision server.</summary>
    public string CameraId { get; }

    /// <summary>One JPEG image exactly as received, owned by this record.</summary>
    public byte[] Jpg { get; }
}

/// <summary>Handler of one camera's frames; the sender is the camera's consumer.</summary>
public delegate void CameraFeedEventHandler(object sender, CameraFeedEventArgs e);

/// <summary>A user of one vision-server camera's frames.</summary>
public interface ICameraFeedListener
{
    /// <summary>Called on the main thread for every frame of the camera it registered for.</summary>
    void OnCameraFeedReceived(object sender, CameraFeedEventArgs e);
}
