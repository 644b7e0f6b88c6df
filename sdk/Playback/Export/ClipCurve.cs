namespace Kelvo.Vorna.SDK;

/// <summary>One animated number of a clip: keys in the order added.</summary>
/// <remarks>The engine layer has no animation clips; this is the small stand-in the clip exporter needs. Main thread only.</remarks>
public sealed class ClipCurve
{
    private readonly List<ClipKeyframe> _keys = [];

    /// <summary>The keys, in the order added.</summary>
    public IReadOnlyList<ClipKeyframe> keys => _keys;

    /// <summary>The number of keys.</summary>
    public int length => _keys.Count;

    /// <summary>Appends a key; returns its index.</summary>
    public int AddKey(float time, float value)
    {
        _keys.Add(new ClipKeyframe(time, value));
        return _keys.Count - 1;
    }
}
