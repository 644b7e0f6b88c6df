using System.Globalization;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Kelvo.Diagnostics;
using Empty = Kelvo.Core.Empty;

namespace Kelvo.Vorna.SDK;

public static partial class Extensions
{
    /// <summary>How much of a request's text form a request line quotes, in characters.</summary>
    /// <remarks>A peer sizes its requests; a line must not carry a 70,000-character field whole.</remarks>
    public const int MaxRequestTextLength = 256;

    /// <summary>When the servant's <see cref="IAdapter.LogRequests"/> is on, writes "Servant.caller received request" at info level.</summary>
    /// <remarks>gRPC handler threads; the request is printed in its one-line JSON form.</remarks>
    public static void Log(this IAdapter adapter, IMessage msg, [CallerMemberName] string caller = "")
    {
        ArgumentNullException.ThrowIfNull(adapter);
        if (adapter.LogRequests)
        {
            VornaThread.Sink.Info(string.Format(
                CultureInfo.InvariantCulture, "{0}.{1} received {2}", adapter.GetType().Name, caller, RequestText(msg)));
        }
    }

    /// <summary>Always writes "Servant.caller failed processing received request. Error: error" at error level.</summary>
    public static void LogError(this IAdapter adapter, IMessage msg, string error, [CallerMemberName] string caller = "")
    {
        ArgumentNullException.ThrowIfNull(adapter);
        VornaThread.Sink.Error(string.Format(
            CultureInfo.InvariantCulture,
            "{0}.{1} failed processing received {2}. Error: {3}",
            adapter.GetType().Name,
            caller,
            RequestText(msg),
            LogText.Quote(error, MaxRequestTextLength)));
    }

    private static string RequestText(IMessage? msg) => LogText.Quote(msg?.ToString(), MaxRequestTextLength);

    /// <summary>Logs the request, runs <paramref name="setAction"/> on the calling thread and answers an empty reply.</summary>
    /// <remarks>An error of the action leaves at once, before any task exists, and fails the remote call.</remarks>
    public static Task<Empty> Set(this IAdapter adapter, IMessage msg, Action setAction, [CallerMemberName] string caller = "")
    {
        ArgumentNullException.ThrowIfNull(setAction);
        adapter.Log(msg, caller);
        setAction();
        return Task.FromResult(new Empty());
    }

    /// <summary>Logs the request, waits for <paramref name="setTask"/> and answers an empty reply, or ends with the task's error.</summary>
    /// <remarks>The task is usually a main-thread write posted with <see cref="VornaThread.Invoke(Action)"/>, so it may already have run when the line is written.</remarks>
    public static async Task<Empty> Set(this IAdapter adapter, IMessage msg, Task setTask, [CallerMemberName] string caller = "")
    {
        ArgumentNullException.ThrowIfNull(setTask);
        adapter.Log(msg, caller);
        await setTask.ConfigureAwait(false);
        return new Empty();
    }

    /// <summary>Logs the request, runs <paramref name="getFunc"/> on the calling thread and answers its value.</summary>
    /// <remarks>An error of the function leaves at once, before any task exists.</remarks>
    public static Task<T> Get<T>(this IAdapter adapter, IMessage msg, Func<T> getFunc, [CallerMemberName] string caller = "")
    {
        ArgumentNullException.ThrowIfNull(getFunc);
        adapter.Log(msg, caller);
        return Task.FromResult(getFunc());
    }

    /// <summary>
    /// Combined hash of the listed values: from 17, each value as h x 23 + its hash (wrapping), a null
    /// value starting over at 17.
    /// </summary>
    /// <remarks>The first argument only selects the operation. The value never leaves the process.</remarks>
    public static int GetHashCode(this object? _, params object?[] fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        unchecked
        {
            var h = 17;
            foreach (var field in fields)
            {
                h = field is null ? 17 : (h * 23) + field.GetHashCode();
            }

            return h;
        }
    }
}
