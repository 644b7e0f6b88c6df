namespace Kelvo.Vorna.SDK;

/// <summary>The request-logging flag that every servant of the device services carries.</summary>
/// <remarks>The service host sets it from its own setting; the request-logging helpers read it on every request.</remarks>
public interface IAdapter
{
    /// <summary>Whether each received request is written to the log.</summary>
    bool LogRequests { get; set; }
}
