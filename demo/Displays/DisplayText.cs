using System.Globalization;
using System.Text;

namespace Kelvo.Vemtro.UI;

/// <summary>Builds display texts line by line, each line ending with the platform's line break, numbers in invariant form.</summary>
internal static class DisplayText
{
    public static StringBuilder Line(this StringBuilder text, string format, params object?[] args) =>
        text.Append(string.Format(CultureInfo.InvariantCulture, format, args)).Append(Environment.NewLine);
}
