using System.Collections.Concurrent;

namespace Kelvo.Vorna.SDK;

/// <summary>The camera's video recorder, as the camera service exposes it in <see cref="ICameraService.Recorder"/>.</summary>
/// <remarks>
/// The camera servant calls these members from gRPC threads, pool tasks and the main thread, and the
/// reflective recorder-field calls read and write its public members by name from gRPC threads: an
/// implementation guards its own state.
/// </remarks>
public interface IVideoRecorder
{
    /// <summary>Whether a recording runs.</summary>
    bool IsRecording { get; }

    /// <summary>Whether a recording is prepared and waits for <see cref="StartMediaRecoder"/>.</summary>
    bool IsRecordingReady { get; }

    /// <summary>The mode of the prepared or running recording, or null.</summary>
    VideoRecordingSetting? CurrentSetting { get; }

    /// <summary>Every supported recording mode, cameras in the plugin's order.</summary>
    VideoRecordingSetting[] Settings { get; }

    /// <summary>The recorder's automatic exposure.</summary>
    bool AutoExposureEnabled { get; set; }

    /// <summary>The sensor exposure time, in the camera plugin's unit.</summary>
    long SensorExposureTime { get; set; }

    /// <summary>The sensor sensitivity, in the camera plugin's unit.</summary>
    int SensorSensitivity { get; set; }

    /// <summary>Prepares a recording.</summary>
    /// <param name="maxDuration">Longest recording, in seconds.</param>
    /// <returns>The path of the file being recorded, or empty text when nothing was prepared.</returns>
    string StartRecording(string fileName, bool useBestSetting, string cameraId, int width, int height, int fps, float maxDuration);

    /// <summary>Starts the prepared recording after <paramref name="delay"/> seconds (the recorder decides what a delay of zero or less means).</summary>
    void StartMediaRecoder(double delay);

    /// <summary>Stops the recording, completes the tail queue and resumes the live camera stream.</summary>
    void StopRecording();

    /// <summary>A queue of the file's chunks, filled from a pool task and completed at the end of the file or on a read failure.</summary>
    /// <param name="fileName">A full path inside the video folder (the servant only hands on accepted paths).</param>
    /// <param name="packetSize">Chunk size in bytes; the recorder clamps it.</param>
    BlockingCollection<byte[]> DownloadFile(string fileName, int packetSize);

    /// <summary>A new queue of the bytes appended to the file being recorded; completes the previous one.</summary>
    BlockingCollection<byte[]> GetRecorderStream();

    /// <summary>Deletes every video that <see cref="GetAllVideoFiles"/> lists.</summary>
    void DeleteAllVideos();

    /// <summary>The full paths of the "*.mp4" files in the video folder.</summary>
    string[] GetAllVideoFiles();
}
