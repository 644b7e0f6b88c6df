/*
 * Stores the normal and error lines of a component in order of arrival and lets a test await one
 * that matches. Writers and waiting tests can be on different threads, so _gate guards both lists.
 * A wait searches the stored lines and registers its waiter under one lock, so no line can slip
 * between the two steps. Adding a line completes and removes the waiters it matches.
 */
using Kelvo.Discovery.Internal;

namespace Kelvo.Discovery.Tests.Infrastructure;

/// <summary>Collects the lines of a component and lets a test wait for one.</summary>
internal sealed class CapturingLines : ILineSink
{
    private readonly Lock _gate = new();
    private readonly List<(bool IsError, string Text)> _lines = [];
    private readonly List<(Func<string, bool> Match, TaskCompletionSource<string> Found)> _waiters = [];

    public IReadOnlyList<string> Output => Snapshot(false);

    public IReadOnlyList<string> Errors => Snapshot(true);

    public void WriteLine(string line) => Add(false, line);

    public void WriteErrorLine(string line) => Add(true, line);

    public async Task<string> WaitForAsync(Func<string, bool> match, TimeSpan? timeout = null)
    {
        // Add completes this source while holding _gate; without the option the waiting test could
        // continue inside that lock.
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            var existing = _lines.FirstOrDefault(l => match(l.Text));
            // With no match the default tuple has a null Text, which sets it apart from a stored
            // empty line.
            if (existing.Text is not null)
            {
                return existing.Text;
            }

            _waiters.Add((match, found));
        }

        var bound = timeout ?? TimeSpan.FromSeconds(10);
        try
        {
            return await found.Task.WaitAsync(bound);
        }
        catch (TimeoutException)
        {
            lock (_gate)
            {
                Assert.Fail("The line waited for did not come within " + bound.TotalSeconds + " s; the lines were: " + string.Join(" | ", _lines.Select(l => l.Text)));
            }

            throw;
        }
    }

    private void Add(bool isError, string line)
    {
        lock (_gate)
        {
            _lines.Add((isError, line));
            // ToList takes the matches first, because the loop removes entries from _waiters.
            foreach (var waiter in _waiters.Where(w => w.Match(line)).ToList())
            {
                waiter.Found.TrySetResult(line);
                _waiters.Remove(waiter);
            }
        }
    }

    private List<string> Snapshot(bool isError)
    {
        lock (_gate)
        {
            return [.. _lines.Where(l => l.IsError == isError).Select(l => l.Text)];
        }
    }
}
