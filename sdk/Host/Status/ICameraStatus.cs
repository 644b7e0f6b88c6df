using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>What the status display reads of the camera service each frame.</summary>
/// <remarks>A narrow view of the camera service and its recorder, so tests can stand in for them. Main thread only.</remarks>
internal interface ICameraStatus
{
    /// <summary>The platform camera adapter is streaming.</summary>
    bool IsStreaming { get; }

    /// <summary>The live camera texture, or null.</summary>
    Texture? Frame { get; }

    /// <summary>The camera service has a video recorder.</summary>
    bool HasRecorder { get; }

    /// <summary>The recorder can record.</summary>
    bool IsRecordingReady { get; }

    /// <summary>The recorder is recording.</summary>
    bool IsRecording { get; }

    /// <summary>The text form of the recorder's current setting, or null when it has none.</summary>
    string? CurrentSetting { get; }
}
