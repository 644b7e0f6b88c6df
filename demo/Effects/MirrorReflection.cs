using Kelvo.Engine;

namespace Kelvo.Vemtro.Effects;

/// <summary>
/// A planar mirror on a quad: every frame it renders the scene from the main camera's reflection in the quad's plane
/// into a picture and shows that picture, mirrored left to right, on the quad.
/// </summary>
/// <remarks>
/// The reflected camera looks at the mirror's centre with a view just wide enough for the quad, and its near plane
/// lies just short of the nearest point of the mirror in its view: nothing in front of the mirror is cut, and what
/// stands behind the mirror is left out of it where the mirror is seen square on. Seen at an angle from close by,
/// what stands close behind the mirror's farther side can show in it. The quad's own layer is left out of the
/// reflection. Disabled, the quad shows its plain colour again. A mirror that spans less than
/// <see cref="FullRateScreenFraction"/> of the viewer's screen height (one seen from afar) refreshes its picture every
/// <see cref="DistantRefreshFrames"/> frames: what it shows moves half as smoothly and lags the viewer by up to a
/// frame, in a picture too small to tell; a nearer one refreshes every frame. Main thread only.
/// </remarks>
public sealed class MirrorReflection : Behaviour
{
    /// <summary>Height of the reflection picture, in pixels; its width follows the quad's shape.</summary>
    public int TextureHeight = 256;

    /// <summary>The share of the viewer's screen height from which the mirror refreshes every frame.</summary>
    public const float FullRateScreenFraction = 0.5f;

    /// <summary>Frames between refreshes of a mirror smaller than <see cref="FullRateScreenFraction"/> on screen.</summary>
    public const int DistantRefreshFrames = 2;

    // The nearest the reflected camera's near plane comes, in world units: a viewer at a steep angle close to the
    // mirror has a corner almost beside the reflected eye.
    private const float MinNearClip = 0.01f;

    // Frames since the picture was last drawn; a new picture is drawn at once.
    private int _framesSinceRender = int.MaxValue;

    private Camera? _camera;
    private RenderTexture? _texture;
    private MeshRenderer? _renderer;

    /// <summary>The picture shown on the quad; none while disabled.</summary>
    public RenderTexture? Texture => _texture;

    /// <summary>The camera that renders the reflection.</summary>
    public Camera? ReflectionCamera => _camera;

    /// <remarks>Runs when the component becomes enabled: makes the camera and the picture, and puts it on the quad.</remarks>
    protected override void OnEnable()
    {
        _renderer = GetComponent<MeshRenderer>();
        var scale = transform.lossyScale;
        var width = Math.Max(1, (int)MathF.Round(TextureHeight * Mathf.Abs(scale.x) / Math.Max(1e-3f, Mathf.Abs(scale.y))));
        _texture = new RenderTexture(width, Math.Max(1, TextureHeight)) { name = name + " Reflection" };
        var cameraObject = new SceneObject(name + " Reflection Camera");
        _camera = cameraObject.AddComponent<Camera>();
        // Kept disabled: it draws only when told to, and never counts as a camera of the scene.
        _camera.enabled = false;
        _camera.targetTexture = _texture;
        _camera.cullingMask = ~(1 << sceneObject.layer);
        if (_renderer?.sharedMaterial is { } material)
        {
            material.mainTexture = _texture;
            // NOTE: the reflected camera sees the room the right way round; a mirror shows it swapped left to right.
            material.mainTextureScale = new Vector2(-1f, 1f);
        }
    }

    /// <remarks>Runs when the component becomes disabled: the quad goes back to its plain colour.</remarks>
    protected override void OnDisable()
    {
        if (_renderer?.sharedMaterial is { } material && ReferenceEquals(material.mainTexture, _texture))
        {
            material.mainTexture = null;
            material.mainTextureScale = Vector2.one;
        }
        if (_camera is not null)
        {
            Destroy(_camera.sceneObject);
        }
        if (_texture is not null)
        {
            Destroy(_texture);
        }
        _camera = null;
        _texture = null;
        _framesSinceRender = int.MaxValue;
    }

    /// <remarks>Runs after every frame's work, when the head camera has its pose for the frame.</remarks>
    protected override void LateUpdate()
    {
        if (_camera is null || Camera.main is not { } viewer)
        {
            return;
        }
        if (_framesSinceRender < int.MaxValue)
        {
            _framesSinceRender++;
        }

        if (_framesSinceRender < DistantRefreshFrames && !IsNear(viewer))
        {
            return;
        }

        var centre = transform.position;
        // The engine's quad faces its -z.
        var normal = -transform.forward;
        var eye = viewer.transform.position;
        var height = Vector3.Dot(eye - centre, normal);
        if (height <= 0f)
        {
            // Seen from behind a mirror shows nothing new; keep the last picture.
            return;
        }
        var reflected = eye - 2f * height * normal;
        var toMirror = centre - reflected;
        var distance = toMirror.magnitude;
        var pose = _camera.transform;
        pose.SetPositionAndRotation(reflected, Quaternion.LookRotation(toMirror / distance, transform.up));
        var halfHeight = Mathf.Abs(transform.lossyScale.y) * 0.5f;
        _camera.fieldOfView = 2f * MathF.Atan(halfHeight / distance) * Mathf.Rad2Deg;
        _camera.nearClipPlane = NearClip(pose, distance);
        _camera.farClipPlane = viewer.farClipPlane;
        _camera.backgroundColor = viewer.backgroundColor;
        _camera.Render();
        _framesSinceRender = 0;
    }

    // The near plane is square to the view axis, which meets the mirror at an angle unless the viewer faces the
    // mirror's centre square on. At the eye's own height above the mirror it would then cut into the room in front
    // of the mirror's nearer side and slice whatever stands close there into open rings. So it stops just short of
    // the nearest point of the mirror that the picture holds: the corner of the mirror cut to the view where depth
    // along the axis is least. Nothing seen through the mirror is cut, and as much as can be of what stands behind
    // it is left out. Seen square on, that is the mirror's plane itself.
    private float NearClip(Transform pose, float distance)
    {
        var tanHalfHeight = MathF.Tan(_camera!.fieldOfView * 0.5f * Mathf.Deg2Rad);
        var tanHalfWidth = tanHalfHeight * _camera.aspect;
        var toView = Quaternion.Inverse(pose.rotation);
        // Cutting a quad by four planes leaves at most eight corners.
        Span<Vector3> polygon = stackalloc Vector3[8];
        Span<Vector3> cut = stackalloc Vector3[8];
        for (var i = 0; i < 4; i++)
        {
            // Round the quad's edge: corners 0, 1, 2, 3 at (-,-), (+,-), (+,+), (-,+).
            var corner = new Vector3(i is 1 or 2 ? 0.5f : -0.5f, i >= 2 ? 0.5f : -0.5f, 0f);
            polygon[i] = toView * (transform.TransformPoint(corner) - pose.position);
        }
        var count = 4;
        // The view's four sides, each as the point's signed distance inside it; behind the camera is outside them all.
        count = CutBySide(polygon, count, cut, new Vector3(-1f, 0f, tanHalfWidth));
        count = CutBySide(cut, count, polygon, new Vector3(1f, 0f, tanHalfWidth));
        count = CutBySide(polygon, count, cut, new Vector3(0f, -1f, tanHalfHeight));
        count = CutBySide(cut, count, polygon, new Vector3(0f, 1f, tanHalfHeight));
        // The mirror's centre lies on the view axis, so the picture always holds it.
        var nearest = distance;
        for (var i = 0; i < count; i++)
        {
            nearest = Math.Min(nearest, polygon[i].z);
        }

        return Math.Max(MinNearClip, nearest * 0.98f);
    }

    // Keeps the part of the convex polygon where Dot(side, point) >= 0, written to kept; returns its corner count.
    private static int CutBySide(ReadOnlySpan<Vector3> polygon, int count, Span<Vector3> kept, Vector3 side)
    {
        var result = 0;
        for (var i = 0; i < count; i++)
        {
            var from = polygon[i];
            var to = polygon[(i + 1) % count];
            var a = Vector3.Dot(side, from);
            var b = Vector3.Dot(side, to);
            if (a >= 0f)
            {
                kept[result++] = from;
            }
            if ((a >= 0f) != (b >= 0f))
            {
                kept[result++] = from + (to - from) * (a / (a - b));
            }
        }

        return result;
    }

    // Whether the mirror spans at least FullRateScreenFraction of the viewer's screen height (or reaches behind it).
    private bool IsNear(Camera viewer)
    {
        var halfHeight = transform.up * (Mathf.Abs(transform.lossyScale.y) * 0.5f);
        var top = viewer.WorldToScreenPoint(transform.position + halfHeight);
        var bottom = viewer.WorldToScreenPoint(transform.position - halfHeight);
        if (top.z <= 0f || bottom.z <= 0f)
        {
            return true;
        }

        return Mathf.Abs(top.y - bottom.y) >= FullRateScreenFraction * viewer.pixelHeight;
    }
}
