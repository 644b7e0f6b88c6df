/*
 * Pins how Program.TryParse turns command-line arguments into server options, and that it reports
 * bad input through its return value and an error text instead of throwing.
 */
namespace Kelvo.VisionServer.Tests;

public sealed class ProgramTests
{
    [Fact]
    public void TryParse_AllOptions_Read()
    {
        Assert.True(Program.TryParse(["--port", "5123", "--address", "127.0.0.1", "--people", "2", "--fps", "60", "--anchor", "A1"], out var options, out _));

        Assert.Equal((5123, "127.0.0.1", 60), (options.Port, options.Address, options.FrameRate));
        Assert.Equal(2, options.Scene!.PersonIds.Count);
        Assert.Equal("A1", options.Scene.AnchorId);
    }

    [Fact]
    public void TryParse_Nothing_ServesLoopbackOnAFreePort()
    {
        Assert.True(Program.TryParse([], out var options, out _));

        // Port 0 leaves the choice to the operating system when the socket is bound.
        Assert.Equal((0, "127.0.0.1"), (options.Port, options.Address));
    }

    /// <summary>
    /// Covers a value that is no number, numbers out of range, an unknown option and an option
    /// without its value.
    /// </summary>
    [Theory]
    [InlineData("--port", "x")]
    [InlineData("--port", "-1")]
    [InlineData("--port", "70000")]
    [InlineData("--people", "17")]
    [InlineData("--fps", "0")]
    [InlineData("--colour", "red")]
    [InlineData("--port")]
    public void TryParse_BadArguments_FalseWithAnError(params string[] args)
    {
        Assert.False(Program.TryParse(args, out _, out var error));

        Assert.NotEmpty(error);
    }
}
