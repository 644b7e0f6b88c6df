namespace Kelvo.Vemtro.Tests;

/// <summary>The command line's platform and playback options.</summary>
public sealed class HeadsetOptionsTests
{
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
