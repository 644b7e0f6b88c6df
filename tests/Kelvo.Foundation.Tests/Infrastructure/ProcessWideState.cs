namespace Kelvo.Foundation.Tests.Infrastructure;

/// <summary>
/// Tests that touch process-wide state (the dispatcher's main thread and queues, its log sink, the
/// console writers) run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide state";
}
