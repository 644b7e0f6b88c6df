using Kelvo.Engine.Window;

namespace Kelvo.Engine.Window.Tests;

public class DisplayCheckTests
{
    [Theory]
    [InlineData(null, true, true)]
    [InlineData("", true, true)]
    [InlineData("  ", true, true)]
    [InlineData(":99", true, false)]
    [InlineData(null, false, false)]
    public void FindProblem_DependsOnDisplayVariableOnLinuxOnly(string? display, bool isLinux, bool expectProblem)
    {
        var problem = DisplayCheck.FindProblem(name => name == "DISPLAY" ? display : null, isLinux);

        if (expectProblem)
        {
            Assert.NotNull(problem);
            Assert.Contains("DISPLAY", problem);
        }
        else
        {
            Assert.Null(problem);
        }
    }

    [Fact]
    public void CanOpen_ADisplayNobodyServes_IsFalse()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // A display number no test run uses: a DISPLAY left over from a virtual display that never started.
        Assert.False(DisplayCheck.CanOpen(":4173"));
    }
}
