using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Vemtro.UI;

/// <summary>A bar whose fill is the horizontal scale of a rectangle, with a label and a percentage.</summary>
public sealed class ProgressBar : Behaviour
{
    public RectTransform? ProgressBarRect;
    public Text? ProgressText;

    /// <summary>Sets the fill to <paramref name="progress"/> and the text to the label followed by the whole percentage.</summary>
    public void SetProgress(float progress, string text)
    {
        if (!float.IsFinite(progress))
        {
            this.LogRefused(progress);
            return;
        }
        SetFill(progress);
        if (ProgressText is not null)
        {
            ProgressText.text = string.Format(CultureInfo.InvariantCulture, "{0}{1}%", text, (int)(progress * 100));
        }
    }

    /// <remarks>Runs when the component wakes: an empty bar.</remarks>
    protected override void Awake() => SetFill(0f);

    private void SetFill(float x)
    {
        if (ProgressBarRect is null)
        {
            return;
        }
        var t = ProgressBarRect.transform;
        var scale = t.localScale;
        t.localScale = new Vector3(x, scale.y, scale.z);
    }
}

internal static class ProgressBarLog
{
    public static void LogRefused(this ProgressBar bar, float value) =>
        EngineLog.Warning("ProgressBar: refused a non-finite progress " + value.ToString(CultureInfo.InvariantCulture) + " on " + bar.name);
}
