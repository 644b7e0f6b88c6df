namespace Kelvo.Vorna.SDK;

/// <summary>A recording that could not be made: the camera plugin refused or lost it, and says why.</summary>
/// <remarks>
/// Thrown by the recorder's start of the media recorder and its stop, and left in a live tail's queue as the
/// reason it ended; the camera servant turns it into the call's status.
/// </remarks>
public sealed class RecordingFailedException : Exception
{
    /// <summary>Makes the failure with the plugin's reason.</summary>
    /// <param name="message">Why no recording could be made.</param>
    /// <param name="isOutOfSpace">The storage was full.</param>
    public RecordingFailedException(string message, bool isOutOfSpace)
        : base(message)
    {
        IsOutOfSpace = isOutOfSpace;
    }

    /// <summary>Whether the storage was full (else the recording was impossible for another reason, such as a missing encoder).</summary>
    public bool IsOutOfSpace { get; }
}
