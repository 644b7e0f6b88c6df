using System.Runtime.CompilerServices;
using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// Base of the SDK's engine-side services: registers each new object as the process-wide
/// <see cref="Instance"/> of its type and gives it log helpers with a fixed header.
/// </summary>
/// <typeparam name="T">The derived class itself, so that every service type has its own registration.</typeparam>
/// <remarks>
/// The scene constructs services on the main thread, before the workers that read <see cref="Instance"/>
/// start. There is no check for an earlier instance: the one constructed last wins, and it stays
/// registered after it is destroyed.
/// </remarks>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    /// <summary>Registers this object as <see cref="Instance"/>.</summary>
    protected Singleton()
    {
        Instance = (T)this;
    }

    /// <summary>The most recently constructed object of type T, or null before the first.</summary>
    public static T? Instance { get; private set; }

    /// <summary><see cref="Instance"/> while its object lives; null once it has been destroyed.</summary>
    /// <remarks>Readers of a service's settings use this, so a scene torn down (and its destroyed service)
    /// cannot lend its last settings to code that runs after it.</remarks>
    public static T? Live => Instance is { IsDestroyed: false } instance ? instance : null;

    /// <summary>Writes "Type.caller(): text" at info level to <see cref="VornaThread.Log"/>.</summary>
    /// <remarks>Any thread.</remarks>
    protected void Log(string text, [CallerMemberName] string caller = "") =>
        VornaThread.Sink.Info(GetLogHeader(caller) + ": " + text);

    /// <summary>Writes "Type.caller(): text" at warning level to <see cref="VornaThread.Log"/>.</summary>
    /// <remarks>Any thread.</remarks>
    protected void LogWarning(string text, [CallerMemberName] string caller = "") =>
        VornaThread.Sink.Warning(GetLogHeader(caller) + ": " + text);

    /// <summary>Writes "Failed in Type.caller(). Error: text" at error level to <see cref="VornaThread.Log"/>.</summary>
    /// <remarks>Any thread.</remarks>
    protected void LogError(string text, [CallerMemberName] string caller = "") =>
        VornaThread.Sink.Error("Failed in " + GetLogHeader(caller) + ". Error: " + text);

    // The concrete type, so a subclass of a service writes its own name.
    private string GetLogHeader(string caller) => GetType().Name + "." + caller + "()";
}
