/*
 * Checks how DemoOptions turns command-line words into a platform, a recording file and addresses,
 * and which exact message it gives when it refuses them. The loopback test goes one step further
 * and calls ServeOnLoopbackWithoutRoute on the parsed options, with a delegate that supplies the
 * serving address.
 */
namespace Kelvo.Vemtro.Tests;

/// <summary>The command line's platform, playback and address options.</summary>
public sealed class HeadsetOptionsTests
{
    /// <summary>
    /// Headset is the platform when none is named, and the name is matched in any letter case.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "Headset", null)]
    [InlineData(new[] { "--platform", "pc" }, "Pc", null)]
    [InlineData(new[] { "--platform", "HEADSET", "--play", "rec/walk.txt" }, "Headset", "rec/walk.txt")]
    [InlineData(new[] { "--dedicated", "--platform", "pc" }, "Pc", null)]
    public void TryParse_TakesPlatformAndPlayFile(string[] args, string platform, string? playFile)
    {
        Assert.True(DemoOptions.TryParse(args, out var options, out var error), error);

        Assert.Equal(Enum.Parse<DemoPlatform>(platform), options.Platform);
        Assert.Equal(playFile, options.PlayFile);
    }

    [Theory]
    [InlineData(new string[0], "127.0.0.1", "127.0.0.1", "127.0.0.1")]
    [InlineData(new string[0], "10.1.2.3", null, null)]
    [InlineData(new[] { "--discovery-address", "10.0.0.9" }, "127.0.0.1", "127.0.0.1", "10.0.0.9")]
    [InlineData(new[] { "--address", "10.0.0.5" }, "127.0.0.1", "10.0.0.5", null)]
    public void ServeOnLoopbackWithoutRoute_PinsEverythingToTheLoopbackOnlyWhenThatIsWhereTheDeviceServes(string[] args, string serving, string? address, string? discovery)
    {
        Assert.True(DemoOptions.TryParse(args, out var options, out var error), error);

        options.ServeOnLoopbackWithoutRoute(() => System.Net.IPAddress.Parse(serving));

        Assert.Equal(address, options.Address?.ToString());
        Assert.Equal(discovery, options.DiscoveryAddress?.ToString());
    }

    /// <summary>
    /// A following option is not taken as a value, so --play --headless counts as a missing path.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--platform" }, "--platform needs headset or pc.")]
    [InlineData(new[] { "--platform", "quest" }, "--platform needs headset or pc.")]
    [InlineData(new[] { "--play" }, "--play needs the path of a recording file.")]
    [InlineData(new[] { "--play", "--headless" }, "--play needs the path of a recording file.")]
    [InlineData(new[] { "--dedicated", "--platform", "headset" }, "--platform headset is for the headset role; the dedicated server runs on the pc platform.")]
    public void TryParse_RefusesBadPlatformOrPlayFile(string[] args, string expected)
    {
        Assert.False(DemoOptions.TryParse(args, out _, out var error));

        Assert.Equal(expected, error);
    }
}
