/*
 * Queues log lines in the order they arrive, from whichever thread writes them, and gives each
 * reader of Lines a fresh snapshot that later lines do not change.
 */
using System.Collections.Concurrent;
using Kelvo.Vorna.SDK;

namespace Kelvo.Foundation.Tests.Infrastructure;

/// <summary>A log sink that keeps every line with its level.</summary>
internal sealed class RecordingLog : VornaThread.ILog
{
    private readonly ConcurrentQueue<(string Level, string Text)> _lines = new();

    public IReadOnlyList<(string Level, string Text)> Lines => _lines.ToArray();

    public void Info(string text) => _lines.Enqueue(("Info", text));

    public void Warning(string text) => _lines.Enqueue(("Warning", text));

    public void Error(string text) => _lines.Enqueue(("Error", text));
}
