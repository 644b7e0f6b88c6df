namespace Kelvo.Discovery.Tests.Infrastructure;

/// <summary>Tests that read or write process-wide discovery state (the shared configuration, the attempt counter).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideState
{
    public const string Name = "Process-wide discovery state";
}
