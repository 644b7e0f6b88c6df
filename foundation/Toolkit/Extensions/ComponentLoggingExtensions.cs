using System.Globalization;
using Kelvo.Engine;

namespace Kelvo.Common.Extensions;

/// <summary>
/// The scene-component log line: type name + "::" + text + " [" + object name + "]", written to the engine log.
/// </summary>
/// <remarks>
/// The format is the caller's own constant text; outside values (names, remote strings) go in the arguments.
/// Numbers are formatted with the invariant culture. Main thread only.
/// </remarks>
public static class ComponentLoggingExtensions
{
    public static T LogMessage<T>(this T component, string format, params object?[] args)
        where T : EngineObject
    {
        EngineLog.Info(Line(component, format, args));
        return component;
    }

    public static T LogWarning<T>(this T component, string format, params object?[] args)
        where T : EngineObject
    {
        EngineLog.Warning(Line(component, format, args));
        return component;
    }

    public static T LogError<T>(this T component, string format, params object?[] args)
        where T : EngineObject
    {
        EngineLog.Error(Line(component, format, args));
        return component;
    }

    public static T LogWakingUp<T>(this T component)
        where T : EngineObject => component.LogMessage("WakingUp");

    public static T LogStarting<T>(this T component)
        where T : EngineObject => component.LogMessage("Starting");

    public static T LogEnabling<T>(this T component)
        where T : EngineObject => component.LogMessage("Enabling");

    public static T LogInitializing<T>(this T component)
        where T : EngineObject => component.LogMessage("Initializing");

    public static T LogDisabling<T>(this T component)
        where T : EngineObject => component.LogMessage("Disabling");

    public static T LogDestroying<T>(this T component)
        where T : EngineObject => component.LogMessage("Destroying");

    /// <summary>Writes the error line, then raises a null-reference error with the formatted text alone.</summary>
    /// <exception cref="NullReferenceException">Always.</exception>
    public static void LogNullException<T>(this T component, string format, params object?[] args)
        where T : EngineObject
    {
        var text = Format(format, args);
        EngineLog.Error(Compose(component, text));
        throw new NullReferenceException(text);
    }

    /// <summary>A new, unthrown error of kind TException carrying the formatted text; nothing is logged.</summary>
    public static TException Exception<TException>(this EngineObject component, string format, params object?[] args)
        where TException : Exception =>
        (TException)Activator.CreateInstance(typeof(TException), Format(format, args))!;

    /// <summary>Kept for callers that state assumptions; it checks nothing.</summary>
    public static void Assert(this EngineObject component, bool condition, string message)
    {
    }

    private static string Line(EngineObject component, string format, object?[] args) => Compose(component, Format(format, args));

    private static string Compose(EngineObject component, string text) =>
        component.GetType().Name + "::" + text + " [" + ObjectName(component) + "]";

    private static string Format(string format, object?[] args) =>
        args is null || args.Length == 0
            ? string.Format(CultureInfo.InvariantCulture, format, Array.Empty<object>())
            : string.Format(CultureInfo.InvariantCulture, format, args);

    private static string ObjectName(EngineObject component) => component switch
    {
        Component c => c.sceneObject.name,
        _ => component.name,
    };
}
