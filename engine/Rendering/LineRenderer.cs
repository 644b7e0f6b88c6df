namespace Kelvo.Engine;

/// <summary>A polyline drawn through its positions, in world space by default.</summary>
public sealed class LineRenderer : Renderer
{
    private readonly List<Vector3> _positions = new();

    /// <summary>Number of positions; growing adds points at the origin, shrinking drops the last ones.</summary>
    public int positionCount
    {
        get => _positions.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value < _positions.Count)
            {
                _positions.RemoveRange(value, _positions.Count - value);
            }

            while (_positions.Count < value)
            {
                _positions.Add(Vector3.zero);
            }
        }
    }

    /// <summary>Width at the first point; 1 by default.</summary>
    public float startWidth { get; set; } = 1f;

    /// <summary>Width at the last point; 1 by default.</summary>
    public float endWidth { get; set; } = 1f;

    /// <summary>Colour at the first point; white by default.</summary>
    public Color startColor { get; set; } = Color.white;

    /// <summary>Colour at the last point; white by default.</summary>
    public Color endColor { get; set; } = Color.white;

    /// <summary>True (the default): positions are world points; false: local to the object.</summary>
    public bool useWorldSpace { get; set; } = true;

    /// <summary>Whether the last point joins the first.</summary>
    public bool loop { get; set; }

    /// <summary>Sets one position.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An index outside 0..positionCount-1.</exception>
    public void SetPosition(int index, Vector3 position) => _positions[index] = position;

    /// <summary>One position.</summary>
    /// <exception cref="ArgumentOutOfRangeException">An index outside 0..positionCount-1.</exception>
    public Vector3 GetPosition(int index) => _positions[index];

    /// <summary>Replaces every position; <see cref="positionCount"/> becomes the array's length.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _positions.Clear();
        _positions.AddRange(positions);
    }

    /// <summary>Copies the positions into <paramref name="positions"/>, as many as fit; returns the count copied.</summary>
    public int GetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var count = Math.Min(positions.Length, _positions.Count);
        _positions.CopyTo(0, positions, 0, count);
        return count;
    }

    /// <summary>World box around the points (widths not included).</summary>
    public override Bounds bounds
    {
        get
        {
            if (_positions.Count == 0)
            {
                return base.bounds;
            }

            var m = useWorldSpace ? Matrix4x4.identity : transform.localToWorldMatrix;
            var result = new Bounds(m.MultiplyPoint3x4(_positions[0]), Vector3.zero);
            for (var i = 1; i < _positions.Count; i++)
            {
                result.Encapsulate(m.MultiplyPoint3x4(_positions[i]));
            }

            return result;
        }
    }
}
