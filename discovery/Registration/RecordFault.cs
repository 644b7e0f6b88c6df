namespace Kelvo.Discovery;

/// <summary>Why a component record is refused.</summary>
/// <param name="Reason">A fixed text per kind of fault, never outside text: the source under which repeats are counted.</param>
/// <param name="Text">The whole reason, with the record named and its value quoted as a short prefix.</param>
public sealed record RecordFault(string Reason, string Text)
{
    /// <inheritdoc />
    public override string ToString() => Text;
}
