using System.Globalization;

namespace Kelvo.Common.Extensions;

/// <summary>Compact date and time texts without separators, read from the value as given (no time-zone conversion).</summary>
public static class DateTimeStringExtensions
{
    /// <summary>The decimal text, with a leading "0" for values up to 9.</summary>
    public static string GetDenaryString(this int value) =>
        value > 9
            ? value.ToString(CultureInfo.InvariantCulture)
            : string.Format(CultureInfo.InvariantCulture, "0{0}", value);

    public static string GetHourMinuteSecondString(this DateTime time) =>
        time.Hour.GetDenaryString() + time.Minute.GetDenaryString() + time.Second.GetDenaryString();

    public static string GetYearMonthDayString(this DateTime time) =>
        time.Year.GetDenaryString() + time.Month.GetDenaryString() + time.Day.GetDenaryString();

    public static string GetFullString(this DateTime time) => time.GetYearMonthDayString() + time.GetHourMinuteSecondString();
}
