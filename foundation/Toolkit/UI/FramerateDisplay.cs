using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.UI.Textual.Components;

/// <summary>Shows the smoothed frame rate and frame time, as "50fps" and "[20.0ms]" on one or two lines.</summary>
/// <remarks>
/// The average starts from 0, so the first frames show a rate up to ten times too high; each frame keeps
/// 90 % of the previous value, so it settles within a few dozen frames.
/// </remarks>
public class FramerateDisplay : TextOutputComponent
{
    public enum OutputType
    {
        SingleLine = 0,
        DoubleLine = 1,
    }

    private float _accumulated;

    /// <summary>One line (a tab between rate and time) or two; defaults to <see cref="OutputType.SingleLine"/>.</summary>
    public OutputType Type = OutputType.SingleLine;

    /// <summary>The display text for a frame time in milliseconds and a rate in frames per second.</summary>
    /// <exception cref="NotImplementedException"><see cref="Type"/> holds another value.</exception>
    public string GenerateText(float ms, float fps) => Type switch
    {
        OutputType.SingleLine => string.Format(CultureInfo.InvariantCulture, "{1:0.}fps\t[{0:0.0}ms]", ms, fps),
        OutputType.DoubleLine => string.Format(CultureInfo.InvariantCulture, "{1:0.}fps\n[{0:0.0}ms]", ms, fps),
        _ => throw new NotImplementedException(),
    };

    protected override void Update() =>
        _accumulated += (Time.unscaledDeltaTime - _accumulated) * 0.1f;

    protected override void LateUpdate() =>
        Output!.SetText(GenerateText(_accumulated * 1000f, 1f / _accumulated));
}
