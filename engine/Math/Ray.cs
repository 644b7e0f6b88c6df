using System.Runtime.InteropServices;

namespace Kelvo.Engine;

/// <summary>A half-line from <see cref="origin"/> along a unit <see cref="direction"/>.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Ray
{
    private Vector3 _origin;
    private Vector3 _direction;

    /// <param name="direction">Normalised on the way in; a (near) zero direction stays zero.</param>
    public Ray(Vector3 origin, Vector3 direction)
    {
        _origin = origin;
        _direction = direction.normalized;
    }

    public Vector3 origin
    {
        readonly get => _origin;
        set => _origin = value;
    }

    /// <summary>The unit direction; normalised when set.</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    public readonly Vector3 GetPoint(float distance) => _origin + _direction * distance;

    public override readonly string ToString() => "Origin: " + _origin + ", Dir: " + _direction;
}
