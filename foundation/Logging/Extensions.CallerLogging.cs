using System.Globalization;
using System.Runtime.CompilerServices;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public static partial class Extensions
{
    /// <summary>"File.Member[Line]": the source file's name without folders and extension, the member and the line.</summary>
    public static string LogHeader(string callerFilePath, string callerMemberName, int callerLineNumber)
    {
        // Paths recorded on another system may use either separator.
        var name = callerFilePath ?? string.Empty;
        var slash = name.LastIndexOfAny(['/', '\\']);
        name = name[(slash + 1)..];
        var dot = name.LastIndexOf('.');
        if (dot > 0)
        {
            name = name[..dot];
        }

        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}[{2}]", name, callerMemberName, callerLineNumber);
    }

    /// <summary>Writes a caller-tagged info line to the engine log; a scene component sender adds its object's name.</summary>
    public static void Log(
        this object? sender,
        string msg,
        [CallerFilePath] string callerFilePath = "",
        [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0)
    {
        var header = LogHeader(callerFilePath, callerMemberName, callerLineNumber);
        EngineLog.Info(sender is Component component
            ? header + ". " + component.name + " - Message: " + msg
            : header + ". Message: " + msg);
    }

    /// <summary>Writes a caller-tagged warning line to the engine log.</summary>
    public static void LogWarning(
        this object? sender,
        string msg,
        [CallerFilePath] string callerFilePath = "",
        [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        EngineLog.Warning(LogHeader(callerFilePath, callerMemberName, callerLineNumber) + ". Warrning: " + msg);

    /// <summary>Writes a caller-tagged error line to the engine log.</summary>
    public static void LogError(
        this object? sender,
        string msg,
        [CallerFilePath] string callerFilePath = "",
        [CallerMemberName] string callerMemberName = "",
        [CallerLineNumber] int callerLineNumber = 0) =>
        EngineLog.Error(LogHeader(callerFilePath, callerMemberName, callerLineNumber) + ". Error: " + msg);
}
