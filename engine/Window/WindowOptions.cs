namespace Kelvo.Engine.Window;

/// <summary>How <see cref="WindowHost.Open"/> sets up the window. Read once, when the window opens.</summary>
public sealed class WindowOptions
{
    /// <summary>Default client width, in pixels.</summary>
    public const int DefaultWidth = 1280;

    /// <summary>Default client height, in pixels.</summary>
    public const int DefaultHeight = 720;

    /// <summary>Default frame rate cap, in frames per second.</summary>
    public const int DefaultTargetFrameRate = 60;

    /// <summary>Client width in pixels; defaults to <see cref="DefaultWidth"/>.</summary>
    public int Width { get; set; } = DefaultWidth;

    /// <summary>Client height in pixels; defaults to <see cref="DefaultHeight"/>.</summary>
    public int Height { get; set; } = DefaultHeight;

    /// <summary>Window title; null (the default) uses <see cref="Application.productName"/>.</summary>
    public string? Title { get; set; }

    /// <summary>
    /// Frame rate cap in frames per second; 0 means uncapped. Defaults to
    /// <see cref="Application.targetFrameRate"/> when that is positive, else <see cref="DefaultTargetFrameRate"/>.
    /// </summary>
    public int? TargetFrameRate { get; set; }

    /// <summary>Whether the user may resize the window; defaults to true.</summary>
    public bool Resizable { get; set; } = true;

    /// <summary>Whether to ask for 4x multisampling; defaults to false (a virtual display may not offer it).</summary>
    public bool Antialiasing { get; set; }

    /// <summary>Whether solid shapes and bodies also get their wire edges, a debug view; defaults to false.</summary>
    public bool Wireframes { get; set; }
}
