using Kelvo.Engine.Window;

namespace Kelvo.Engine.Window.Tests;

public class WindowLibraryLogTests
{
    [Theory]
    // Lines raylib writes on its way into a crash: the display went away under the open, or it has no GL.
    [InlineData("GLFW: Error: 65550 Description: X11: Failed to open display :101", true)]
    [InlineData("GLFW: Failed to initialize GLFW", true)]
    [InlineData("GLFW: Error: 65542 Description: GLX: GLX extension not found", true)]
    [InlineData("GLFW: Error: 65543 Description: GLX: Failed to create context: GLXBadFBConfig", true)]
    [InlineData("GLFW: Failed to initialize Window", true)]
    // The window library's complaints that still leave a window, and raylib's own warnings.
    [InlineData("GLFW: Error: 65544 Description: X11: Failed to set cursor", false)]
    [InlineData("GLFW: Error: Description: no code", false)]
    [InlineData("FILEIO: [shot.png] Failed to open file", false)]
    public void IsFatal_OnlyForALineAfterWhichNoWindowCanBeMade(string line, bool fatal)
    {
        Assert.Equal(fatal, WindowLibraryLog.IsFatal(line));
    }
}
