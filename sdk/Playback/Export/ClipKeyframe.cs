namespace Kelvo.Vorna.SDK;

/// <summary>One key of a clip curve: a time in seconds and a value.</summary>
public readonly record struct ClipKeyframe(float time, float value);
