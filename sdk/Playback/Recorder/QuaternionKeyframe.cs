using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Recorder;

/// <summary>A rotation at a time in seconds since the start of a recording.</summary>
public readonly record struct QuaternionKeyframe(float Time, Quaternion Value);
