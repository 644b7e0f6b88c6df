using Kelvo.Engine;

/// <summary>A scene marker with no behaviour of its own.</summary>
public sealed class TimedStart : Behaviour
{
}
