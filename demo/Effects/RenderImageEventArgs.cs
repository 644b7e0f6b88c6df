using Kelvo.Engine;

/// <summary>The pictures of an image-effect step: what the camera drew and where the result goes.</summary>
public sealed record RenderImageEventArgs(RenderTexture? Source, RenderTexture? Destination);
