namespace Kelvo.Engine;

/// <summary>
/// The rectangle of a UI element in the local space of its object's transform.
/// </summary>
/// <remarks>
/// The transform's local position places the pivot (<see cref="anchoredPosition"/> is its x and y);
/// <see cref="sizeDelta"/> is the rectangle's size in local units and <see cref="pivot"/> the point of the
/// rectangle, from (0, 0) bottom left to (1, 1) top right, that sits on the transform's origin.
/// Under a screen-overlay canvas local units are screen pixels. Main thread only.
/// </remarks>
public sealed class RectTransform : Component
{
    /// <summary>Default size of a new element: 100 by 100.</summary>
    public static readonly Vector2 DefaultSize = new(100f, 100f);

    private Vector2 _sizeDelta = DefaultSize;
    private Vector2 _pivot = new(0.5f, 0.5f);

    /// <summary>Size of the rectangle in local units; negative or non-finite values are refused.</summary>
    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (!IsFinite(value) || value.x < 0f || value.y < 0f)
            {
                EngineLog.Warning("RectTransform.sizeDelta refused a negative or non-finite size on " + name);
                return;
            }
            _sizeDelta = value;
        }
    }

    /// <summary>Normalised point of the rectangle that sits on the transform's origin; defaults to the centre.</summary>
    public Vector2 pivot
    {
        get => _pivot;
        set
        {
            if (!IsFinite(value))
            {
                EngineLog.Warning("RectTransform.pivot refused a non-finite value on " + name);
                return;
            }
            _pivot = value;
        }
    }

    /// <summary>The pivot's position relative to the parent: the x and y of the local position.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var p = transform.localPosition;
            return new Vector2(p.x, p.y);
        }
        set
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(value.x, value.y, p.z);
        }
    }

    /// <summary>The rectangle in local space, with the pivot at the origin.</summary>
    public Rect rect => new(-_pivot.x * _sizeDelta.x, -_pivot.y * _sizeDelta.y, _sizeDelta.x, _sizeDelta.y);

    /// <summary>Fills the four corners in local space: bottom left, top left, top right, bottom right.</summary>
    /// <exception cref="ArgumentException">The array holds fewer than four elements.</exception>
    public void GetLocalCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0f);
        corners[1] = new Vector3(r.xMin, r.yMax, 0f);
        corners[2] = new Vector3(r.xMax, r.yMax, 0f);
        corners[3] = new Vector3(r.xMax, r.yMin, 0f);
    }

    /// <summary>Fills the four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    /// <exception cref="ArgumentException">The array holds fewer than four elements.</exception>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        for (var i = 0; i < 4; i++)
        {
            corners[i] = transform.TransformPoint(corners[i]);
        }
    }

    private static bool IsFinite(Vector2 v) => float.IsFinite(v.x) && float.IsFinite(v.y);
}
