using System.Globalization;
using System.Runtime.InteropServices;

namespace Kelvo.Engine;

/// <summary>A plane of points p with <c>Dot(normal, p) + distance == 0</c>.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Plane
{
    private Vector3 _normal;
    private float _distance;

    public Plane(Vector3 inNormal, Vector3 inPoint)
    {
        _normal = inNormal.normalized;
        _distance = -Vector3.Dot(_normal, inPoint);
    }

    public Plane(Vector3 inNormal, float d)
    {
        _normal = inNormal.normalized;
        _distance = d;
    }

    /// <summary>The plane through three points, facing the side from which they wind clockwise.</summary>
    public Plane(Vector3 a, Vector3 b, Vector3 c)
    {
        _normal = Vector3.Cross(b - a, c - a).normalized;
        _distance = -Vector3.Dot(_normal, a);
    }

    public Vector3 normal
    {
        readonly get => _normal;
        set => _normal = value;
    }

    public float distance
    {
        readonly get => _distance;
        set => _distance = value;
    }

    public readonly Plane flipped => new(-_normal, -_distance);

    public void Flip()
    {
        _normal = -_normal;
        _distance = -_distance;
    }

    public void SetNormalAndPosition(Vector3 inNormal, Vector3 inPoint) => this = new Plane(inNormal, inPoint);

    public readonly float GetDistanceToPoint(Vector3 point) => Vector3.Dot(_normal, point) + _distance;

    /// <summary>True when the point is on the side the normal points to.</summary>
    public readonly bool GetSide(Vector3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vector3 a, Vector3 b) => GetSide(a) == GetSide(b);

    public readonly Vector3 ClosestPointOnPlane(Vector3 point) => point - _normal * GetDistanceToPoint(point);

    /// <summary>
    /// Intersects a ray with the plane. <paramref name="enter"/> is the distance along the ray, or 0
    /// when the ray is parallel; it is negative (and the result false) when the plane is behind the ray.
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        var vdot = Vector3.Dot(ray.direction, _normal);
        var ndot = -Vector3.Dot(ray.origin, _normal) - _distance;
        if (Mathf.Approximately(vdot, 0f))
        {
            enter = 0f;
            return false;
        }
        enter = ndot / vdot;
        return enter > 0f;
    }

    public override readonly string ToString() =>
        "(normal:" + _normal + ", distance:" + _distance.ToString("F2", CultureInfo.InvariantCulture) + ")";
}
