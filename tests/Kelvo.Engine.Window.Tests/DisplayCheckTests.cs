using System.Runtime.InteropServices;
using Kelvo.Engine.Window;
using Kelvo.Testing;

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

    [Fact]
    [Trait("Needs", "Display")]
    public void Hold_OnAFreshServer_KeepsItFromResettingUntilReleased()
    {
        // A server started as xvfb-run starts it: it resets whenever its last client leaves, and forgets every atom.
        using var server = VirtualDisplay.Start();
        Assert.True(DisplayCheck.Hold(server.Name), "the check reaches the fresh server");
        try
        {
            // A client that comes and goes, as the window library's first connection can: had the check let go of
            // its own, the server would reset as this one leaves.
            Assert.NotEqual(0UL, (ulong)InternAtom(server.Name, "KELVO_CHECK_PROBE", onlyIfExists: false));

            Assert.NotEqual(0UL, (ulong)InternAtom(server.Name, "KELVO_CHECK_PROBE", onlyIfExists: true));
        }
        finally
        {
            DisplayCheck.Release();
        }
    }

    // Opens its own connection, interns the atom and leaves again.
    private static nuint InternAtom(string display, string atom, bool onlyIfExists)
    {
        var connection = XOpenDisplay(display);
        Assert.True(connection != IntPtr.Zero, "a client of its own reaches " + display);
        try
        {
            return XInternAtom(connection, atom, onlyIfExists ? 1 : 0);
        }
        finally
        {
            XCloseDisplay(connection);
        }
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr XOpenDisplay(string? name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
}
