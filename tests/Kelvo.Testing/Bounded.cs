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
            Assert.Fail(what + " did not finish within " + Seconds(bound) + " s.");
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
            Assert.Fail(what + " did not finish within " + Seconds(bound) + " s.");
        }
    }

    /// <summary>Waits until <paramref name="condition"/> holds, checking it between yields, failing the test after <paramref name="bound"/>.</summary>
    /// <param name="condition">The event waited for, as a state that shows it; read on the pool.</param>
    /// <param name="bound">How long it may take.</param>
    /// <param name="what">What was waited for, for the failure message ("the drawings' removal").</param>
    public static async Task UntilAsync(Func<bool> condition, TimeSpan bound, string what)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > bound)
            {
                Assert.Fail(what + " did not happen within " + Seconds(bound) + " s.");
            }

            // A short pause rather than a bare yield, so a poll on a loaded machine leaves the cores to the code it waits for.
            await Task.Delay(1).ConfigureAwait(false);
        }
    }

    /// <summary>Blocks until <paramref name="condition"/> holds, failing the test after <paramref name="bound"/>.</summary>
    /// <inheritdoc cref="UntilAsync(Func{bool}, TimeSpan, string)"/>
    public static void Until(Func<bool> condition, TimeSpan bound, string what)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (!SpinWait.SpinUntil(condition, bound))
        {
            Assert.Fail(what + " did not happen within " + Seconds(bound) + " s.");
        }
    }

    private static string Seconds(TimeSpan bound) => bound.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
