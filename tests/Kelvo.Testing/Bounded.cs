namespace Kelvo.Testing;

/// <summary>Waits that end: a fixture's stop that outlives its bound fails the test with a message, never stalls the run.</summary>
public static class Bounded
{
    /// <summary>Blocks until <paramref name="task"/> ends (rethrowing its failure), failing the test after <paramref name="bound"/>.</summary>
    /// <param name="task">What to wait for.</param>
    /// <param name="bound">How long it may take.</param>
    /// <param name="what">What it is, for the failure message ("the service host's shutdown").</param>
    public static void Wait(Task task, TimeSpan bound, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.Wait(bound))
        {
            Assert.Fail(what + " did not finish within " + bound.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s.");
        }
    }

    /// <summary>The result of <paramref name="task"/> once it ends, failing the test after <paramref name="bound"/>.</summary>
    /// <inheritdoc cref="Wait(Task, TimeSpan, string)"/>
    public static T Result<T>(Task<T> task, TimeSpan bound, string what)
    {
        Wait(task, bound, what);
        return task.GetAwaiter().GetResult();
    }

    /// <inheritdoc cref="Wait(Task, TimeSpan, string)"/>
    public static async Task WaitAsync(Task task, TimeSpan bound, string what)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            await task.WaitAsync(bound).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            Assert.Fail(what + " did not finish within " + bound.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s.");
        }
    }
}
