/*
 * Passes as soon as the test assembly loads and a test runs.
 */
namespace Kelvo.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void Assembly_Loads() => Assert.NotNull(typeof(SmokeTests).Assembly);
}
