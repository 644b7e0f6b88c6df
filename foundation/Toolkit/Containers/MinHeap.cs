namespace Kelvo.Vorna.SDK;

/// <summary>
/// A binary heap of floats with a capacity fixed at construction; smallest first for
/// <see cref="Direction"/> 1, largest first for -1.
/// </summary>
/// <remarks>Not safe for concurrent use. No allocation after construction.</remarks>
public class MinHeap
{
    /// <summary>1 orders smallest first, -1 largest first.</summary>
    public int Direction = 1;

    private readonly float[] _elements;
    private int _size;

    public MinHeap(int size)
        : this(size, 1)
    {
    }

    public MinHeap(int size, int direction)
    {
        _elements = new float[size];
        Direction = direction;
    }

    public bool IsEmpty() => _size == 0;

    /// <summary>The root element.</summary>
    /// <exception cref="IndexOutOfRangeException">The heap is empty.</exception>
    public float Peek()
    {
        // The storage keeps popped values in its vacated slots, so the array alone cannot tell "empty".
        if (_size == 0)
        {
            throw new IndexOutOfRangeException();
        }
        return _elements[0];
    }

    /// <summary>Inserts an element.</summary>
    /// <exception cref="IndexOutOfRangeException">The heap is full; it is left unchanged.</exception>
    public void Add(float element)
    {
        if (_size == _elements.Length)
        {
            throw new IndexOutOfRangeException();
        }
        _elements[_size] = element;
        _size++;
        ReCalculateUp();
    }

    /// <summary>Removes and returns the root element.</summary>
    /// <exception cref="IndexOutOfRangeException">The heap is empty.</exception>
    public float Pop()
    {
        if (_size == 0)
        {
            throw new IndexOutOfRangeException();
        }
        var result = _elements[0];
        _elements[0] = _elements[_size - 1];
        _size--;
        ReCalculateDown();
        return result;
    }

    private float Key(float element) => element * (float)Direction;

    private static int GetLeftChildIndex(int index) => 2 * index + 1;

    private static int GetRightChildIndex(int index) => 2 * index + 2;

    private static int GetParentIndex(int index) => (index - 1) / 2;

    private bool HasLeftChild(int index) => GetLeftChildIndex(index) < _size;

    private bool HasRightChild(int index) => GetRightChildIndex(index) < _size;

    private static bool IsRoot(int index) => index == 0;

    private float GetLeftChild(int index) => _elements[GetLeftChildIndex(index)];

    private float GetRightChild(int index) => _elements[GetRightChildIndex(index)];

    private float GetParent(int index) => _elements[GetParentIndex(index)];

    private void Swap(int a, int b) => (_elements[a], _elements[b]) = (_elements[b], _elements[a]);

    private void ReCalculateUp()
    {
        if (_size == 1)
        {
            return;
        }
        var index = _size - 1;
        // Equal keys stop the climb, so an element never passes an equal one.
        while (Key(_elements[index]) < Key(GetParent(index)))
        {
            var parent = GetParentIndex(index);
            Swap(index, parent);
            if (IsRoot(parent))
            {
                return;
            }
            index = parent;
        }
    }

    private void ReCalculateDown()
    {
        var index = 0;
        while (HasLeftChild(index))
        {
            var child = GetLeftChildIndex(index);
            if (HasRightChild(index) && Key(GetRightChild(index)) < Key(GetLeftChild(index)))
            {
                child = GetRightChildIndex(index);
            }
            if (Key(_elements[child]) >= Key(_elements[index]))
            {
                return;
            }
            Swap(index, child);
            index = child;
        }
    }
}
