namespace Kelvo.Vorna.SDK;

/// <summary>An animation clip: curves bound to properties of components at paths below the animated object.</summary>
/// <remarks>The engine layer has no animation clips; this is the small stand-in the clip exporter needs. Main thread only.</remarks>
public sealed class AnimationClip
{
    private readonly List<ClipBinding> _bindings = [];

    /// <summary>The bindings, in the order set.</summary>
    public IReadOnlyList<ClipBinding> Bindings => _bindings;

    /// <summary>Binds <paramref name="curve"/> to <paramref name="propertyName"/> of the <paramref name="type"/> component at <paramref name="relativePath"/>.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, ClipCurve curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(propertyName);
        ArgumentNullException.ThrowIfNull(curve);
        _bindings.Add(new ClipBinding(relativePath, type, propertyName, curve));
    }
}

/// <summary>One curve of a clip and the property it animates.</summary>
public sealed record ClipBinding(string Path, Type Type, string PropertyName, ClipCurve Curve);
