namespace Kelvo.Vorna.SDK;

/// <summary>Hands a servant's scene work to the main thread and waits for it without holding a server thread.</summary>
internal static class ServantDispatch
{
    /// <summary>Runs <paramref name="step"/> through <see cref="VornaThread.Invoke{T}(Func{T})"/> and awaits it.</summary>
    /// <remarks>
    /// When the caller is the main thread itself the work runs at once; the continuation then moves to the
    /// pool, so the reply is never written from the engine loop. A deliberate refusal of the engine-side
    /// service ends the call with its status (<see cref="ServantRefusal.FromServiceFailure"/>); any other
    /// failure stays a failed handler.
    /// </remarks>
    public static async Task<T> RunOnMainAsync<T>(Func<T> step)
    {
        var task = VornaThread.Invoke(step);
        await ((Task)task).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        if (VornaThread.IsMainThread)
        {
            await Task.Run(static () => { }).ConfigureAwait(false);
        }

        if (task.Exception?.InnerException is { } failure && ServantRefusal.FromServiceFailure(failure) is { } refusal)
        {
            throw refusal;
        }

        return await task.ConfigureAwait(false);
    }

    /// <summary>Runs <paramref name="step"/> on the main thread and awaits it.</summary>
    public static Task RunOnMainAsync(Action step) => RunOnMainAsync(() =>
    {
        step();
        return true;
    });
}
