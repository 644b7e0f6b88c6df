namespace Kelvo.Vorna.SDK;

/// <summary>Placeholder type of the client library; it holds nothing and does nothing.</summary>
public class MedianHeap
{
}
