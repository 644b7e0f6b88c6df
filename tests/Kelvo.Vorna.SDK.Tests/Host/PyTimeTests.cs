/*
 * Checks that PyTime reads as Unix seconds, does not step back between two readings, and shifts by
 * a settable offset.
 */
using Kelvo.Vorna.SDK;

namespace Kelvo.Vorna.SDK.Tests.host;

public class PyTimeTests
{
    [Fact]
    public void Time_WithoutOffset_TracksWallClockAndNeverDecreases()
    {
        var wall = (DateTime.UtcNow - DateTime.UnixEpoch).TotalSeconds;
        var first = PyTime.Time;
        var second = PyTime.Time;

        Assert.InRange(first, wall - 1.0, wall + 1.0);
        Assert.True(second >= first);
    }

    [Fact]
    public void Offset_Negative_LowersLaterReadings()
    {
        try
        {
            var before = PyTime.Time;
            PyTime.Offset = -10.5;
            var after = PyTime.Time;

            Assert.Equal(-10.5, PyTime.Offset);
            // The difference is 10.5 minus the time between the two readings, so up to half a
            // second may pass.
            Assert.InRange(before - after, 10.0, 10.5);
        }
        finally
        {
            // The offset is static and would otherwise shift the readings of other tests.
            PyTime.Offset = 0;
        }
    }
}
