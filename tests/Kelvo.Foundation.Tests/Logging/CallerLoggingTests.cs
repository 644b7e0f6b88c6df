/*
 * Checks the log extension methods that put the caller's file, member and line in front of a
 * message. The class joins the collection that runs one at a time, and reads the lines back
 * through EngineLog.Capture.
 */
using Kelvo.Engine;
using Kelvo.Foundation.Tests.Infrastructure;
using Kelvo.Vorna.SDK;

namespace Kelvo.Foundation.Tests.Logging;

[Collection(ProcessWideState.Name)]
public sealed class CallerLoggingTests
{
    private sealed class Probe : Behaviour
    {
    }

    /// <summary>
    /// Both path separators must work whatever the platform, and a path without folder or extension
    /// is used as it is.
    /// </summary>
    [Theory]
    [InlineData("/src/sdk/KelvoCharacter.cs")]
    [InlineData(@"C:\src\sdk\KelvoCharacter.cs")]
    [InlineData("KelvoCharacter")]
    public void LogHeader_NamesFileMemberAndLine(string path)
    {
        Assert.Equal("KelvoCharacter.ValidateCharacter[42]", Kelvo.Vorna.SDK.Extensions.LogHeader(path, "ValidateCharacter", 42));
    }

    [Fact]
    public void Helpers_WriteTaggedLinesToTheEngineLog()
    {
        var component = new SceneObject("Avatar {0}").AddComponent<Probe>();
        using var capture = EngineLog.Capture();

        new object().LogWarning("bad rig", "/src/KelvoCharacter.cs", "ValidateCharacter", 42);
        component.Log("ready", "/src/KelvoCharacter.cs", "Start", 7);
        "any sender".Log("hello", "/src/Host.cs", "Run", 3);
        component.LogError("lost", "/src/Host.cs", "Run", 4);

        // The component's info line carries the object's name, its error line does not; the braces
        // in the name must come through unformatted. Lines without a bracket are left out of the
        // comparison.
        Assert.Equal(
            [
                new LogLine(LogLevel.Warning, "KelvoCharacter.ValidateCharacter[42]. Warrning: bad rig"),
                new LogLine(LogLevel.Info, "KelvoCharacter.Start[7]. Avatar {0} - Message: ready"),
                new LogLine(LogLevel.Info, "Host.Run[3]. Message: hello"),
                new LogLine(LogLevel.Error, "Host.Run[4]. Error: lost"),
            ],
            capture.Lines.Where(l => l.Message.Contains('[', StringComparison.Ordinal)));
    }

    [Fact]
    public void Log_FillsTheCallSiteIn()
    {
        using var capture = EngineLog.Capture();

        new object().Log("from here");

        // The line number is left open, since it moves with edits above the call.
        Assert.Contains(capture.Lines, l => l.Message.StartsWith("CallerLoggingTests.Log_FillsTheCallSiteIn[", StringComparison.Ordinal)
            && l.Message.EndsWith("]. Message: from here", StringComparison.Ordinal));
    }
}
