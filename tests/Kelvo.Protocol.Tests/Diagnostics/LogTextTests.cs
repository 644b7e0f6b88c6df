/*
 * Checks that LogText.Quote leaves short text whole and cuts long text to a prefix followed by its
 * full length.
 */
using Kelvo.Diagnostics;
using Xunit;

namespace Kelvo.Protocol.Tests.Diagnostics;

public class LogTextTests
{
    /// <summary>
    /// The last row keeps three characters, since a fourth would split the surrogate pair.
    /// </summary>
    [Theory]
    [InlineData(null, 4, "")]
    [InlineData("", 4, "")]
    [InlineData("abcd", 4, "abcd")]
    [InlineData("abcde", 4, "abcd... (5 characters)")]
    [InlineData("abc\uD83D\uDE00", 4, "abc... (5 characters)")]
    public void Quote_KeepsShortTextAndCutsLongTextToItsPrefix(string? text, int max, string expected) =>
        Assert.Equal(expected, LogText.Quote(text, max));

    [Fact]
    public void Quote_OfAHugeName_StaysShort() =>
        Assert.True(LogText.Quote(new string('x', 70_000)).Length < 100);
}
