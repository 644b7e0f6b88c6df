/*
 * Checks small value types and text helpers: ranges and intervals, digit padding, date strings and
 * build names. Each test builds its own values and compares results directly, with no engine or
 * shared state, so the tests can run in any order. The expected texts are exact, so a change in
 * separators, casing or padding shows up here.
 */
using Kelvo.Common.Data;
using Kelvo.Common.Extensions;
using Range = Kelvo.Common.Data.Range;

namespace Kelvo.Foundation.Tests.Toolkit;

public class DataTypesTests
{
    [Theory]
    [InlineData(7, 9, 0, 0, 0)]
    [InlineData(7, 9, 2, 3, 4)]
    [InlineData(-7, 9, 2, -3, 4)]
    [InlineData(int.MinValue, 9, -1, int.MinValue, -9)] // wraps instead of throwing
    public void Range_DividedByScalar_TruncatesAndGivesZeroForZero(int min, int max, int divisor, int expectedMin, int expectedMax)
    {
        // Both bounds are divided separately and truncated towards zero, so -7 / 2 gives -3, not
        // -4. Plain C# integer division would throw for a zero divisor and for int.MinValue / -1.
        var result = new Range(min, max) / divisor;

        Assert.Equal(expectedMin, result.Min);
        Assert.Equal(expectedMax, result.Max);
    }

    [Fact]
    public void Range_DividedByRange_ZeroBoundGivesZero()
    {
        // Bounds are paired by position: 7 / 0 becomes 0 and 9 / 3 becomes 3.
        var result = new Range(7, 9) / new Range(0, 3);

        Assert.Equal((0, 3), (result.Min, result.Max));
    }

    [Fact]
    public void Interval_ContainsAndLock()
    {
        // One argument makes the interval symmetric around zero, here -3 to 3 with both ends
        // included.
        Assert.True(new Interval(3).Contains(3));
        Assert.True(new Interval(3).Contains(-3));
        Assert.False(new Interval(3).Contains(3.5f));
        Assert.False(new Range(2, 5).Contains(1));
        Assert.True(new Range(2, 5).Contains(5));
        Assert.Equal(0f, new Interval(0, 10).GetLocked(-1));
        Assert.Equal(10f, new Interval(0, 10).GetLocked(11));
        Assert.Equal(4f, new Interval(0, 10).GetLocked(4));
    }

    [Theory]
    [InlineData(0, "00")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(123, "123")]
    public void GetDenaryString_PadsSingleDigits(int value, string expected) => Assert.Equal(expected, value.GetDenaryString());

    [Fact]
    public void DateTimeStrings_JoinPartsWithoutSeparators()
    {
        // Month, day, hour and minute are single digits, so a lost leading zero would shorten the
        // strings.
        var time = new DateTime(2024, 3, 7, 9, 5, 30);

        Assert.Equal("090530", time.GetHourMinuteSecondString());
        Assert.Equal("20240307", time.GetYearMonthDayString());
        Assert.Equal("20240307090530", time.GetFullString());
    }

    [Theory]
    [InlineData(BuildInformation.ConfigurationType.Debug, "My App-2 (1.2.3-dev45)", "myapp2 (1.2.3-dev45)", "1.2.3-dev45", "com.acme.myapp2_1_2_3d")]
    [InlineData(BuildInformation.ConfigurationType.Release, "My App-2 (1.2.3R)", "myapp2 (1.2.3R)", "1.2.3R", "com.acme.myapp2_1_2_3R")]
    public void BuildInformation_Texts(BuildInformation.ConfigurationType configuration, string versioned, string file, string version, string identifier)
    {
        var info = new BuildInformation
        {
            CompanyName = "acme",
            ProductName = "My App-2",
            Configuration = configuration,
            SDKVersion = new BuildVersion { Major = 1, Minor = 2, Build = 3 },
            BuildVersion = 45,
        };

        Assert.Equal(versioned, info.GetVersionedProductName());
        // The product part loses its space and hyphen and is lowercased, while the version suffix
        // stays as it is.
        Assert.Equal(file, info.GetFilename());
        Assert.Equal(version, info.GetVersion());
        // Dots in the version become underscores, and Debug ends in a bare "d" without the 45.
        Assert.Equal(identifier, info.GetApplicationIdentifier());
        Assert.True(info.IsValid);
        // None of these characters survives the package name filter, which leaves an empty string.
        Assert.Equal(string.Empty, new BuildInformation { ProductName = " -!." }.GetPackageProductName());
    }
}
