namespace Kelvo.Vorna.SDK;

/// <summary>A <see cref="MinHeap"/> ordered largest first.</summary>
public class MaxHeap : MinHeap
{
    public MaxHeap(int size)
        : base(size, -1)
    {
    }
}
