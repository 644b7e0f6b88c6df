using Kelvo.Engine;

namespace Kelvo.Vorna.SDK.Recorder;

/// <summary>A 3-vector at a time in seconds since the start of a recording.</summary>
public readonly record struct Vector3Keyframe(float Time, Vector3 Value);
