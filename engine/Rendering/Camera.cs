namespace Kelvo.Engine;

/// <summary>A view into the scene: pose from its transform, a projection, and screen conversions.</summary>
/// <remarks>
/// The camera looks along its transform's +z (our left-handed frame). <see cref="worldToCameraMatrix"/>
/// follows the convention of the engine we stand in for: view space is right-handed, so the camera
/// looks down view -z, and <see cref="projectionMatrix"/> is the OpenGL-style matrix for that space.
/// Screen points are in pixels with the origin at the bottom left; their z is the distance in world
/// units in front of the camera. Main thread only.
/// </remarks>
public sealed class Camera : Behaviour
{
    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private static readonly List<Camera> Enabled = new();

    private Matrix4x4? _customProjection;
    private Matrix4x4? _customWorldToCamera;
    private float? _customAspect;

    /// <summary>
    /// Drawing of <see cref="Render"/>: the window backend sets it; headless it is null and rendering does nothing.
    /// </summary>
    internal static Action<Camera>? RenderHook { get; set; }

    /// <summary>Raised after a camera has drawn its view: into its target through <see cref="Render"/>, or to the window.</summary>
    /// <remarks>Main thread (the window thread). Headless, only renders into a target raise it.</remarks>
    public static event Action<Camera>? onPostRender;

    /// <summary>The first enabled, active camera tagged "MainCamera", or null.</summary>
    /// <remarks>Asked many times a frame, so it walks the list without an enumerator.</remarks>
    public static Camera? main
    {
        get
        {
            foreach (var camera in Enabled)
            {
                if (camera.isActiveAndEnabled && camera.CompareTag(MainCameraTag))
                {
                    return camera;
                }
            }
            return null;
        }
    }

    /// <summary>Every enabled, active camera, in the order they were enabled.</summary>
    public static Camera[] allCameras => Enabled.Where(c => c.isActiveAndEnabled).ToArray();

    /// <summary>Number of <see cref="allCameras"/>.</summary>
    public static int allCamerasCount => allCameras.Length;

    /// <summary>Vertical field of view in degrees; 60 by default.</summary>
    public float fieldOfView { get; set; } = 60f;

    /// <summary>Distance of the near clipping plane; 0.3 by default.</summary>
    public float nearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance of the far clipping plane; 1000 by default.</summary>
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>True for a parallel projection; false (perspective) by default.</summary>
    public bool orthographic { get; set; }

    /// <summary>Half the view height of an orthographic camera in world units; 5 by default.</summary>
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Colour the picture is cleared with under <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    /// <summary>What the picture is cleared with; skybox by default.</summary>
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Skybox;

    /// <summary>Layers drawn by this camera; all by default.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>Drawing order among cameras, lowest first; 0 by default.</summary>
    public float depth { get; set; }

    /// <summary>The render texture the camera draws into; null draws to the screen.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>Width of the picture in pixels: the target texture's, else the screen's.</summary>
    public int pixelWidth => targetTexture is { IsDestroyed: false } t ? t.width : Screen.width;

    /// <summary>Height of the picture in pixels: the target texture's, else the screen's.</summary>
    public int pixelHeight => targetTexture is { IsDestroyed: false } t ? t.height : Screen.height;

    /// <summary>Width over height; follows the picture size unless set (see <see cref="ResetAspect"/>).</summary>
    public float aspect
    {
        get => _customAspect ?? (pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f);
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                EngineLog.Warning("Camera.aspect refused " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + " [" + name + "]");
                return;
            }

            _customAspect = value;
        }
    }

    /// <summary>The projection: built from the settings above unless set (see <see cref="ResetProjectionMatrix"/>).</summary>
    /// <remarks>A matrix with a non-finite element is refused with a warning.</remarks>
    public Matrix4x4 projectionMatrix
    {
        get => _customProjection ?? (orthographic
            ? Matrix4x4.Ortho(-orthographicSize * aspect, orthographicSize * aspect, -orthographicSize, orthographicSize, nearClipPlane, farClipPlane)
            : Matrix4x4.Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane));
        set
        {
            if (!IsFinite(value))
            {
                EngineLog.Warning("Camera.projectionMatrix refused a non-finite matrix [" + name + "]");
                return;
            }

            _customProjection = value;
        }
    }

    /// <summary>World to view space: the inverse of the camera's unscaled pose, with z negated into a right-handed view.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get => _customWorldToCamera ?? Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Matrix4x4.TRS(transform.position, transform.rotation, Vector3.one).inverse;
        set
        {
            if (!IsFinite(value))
            {
                EngineLog.Warning("Camera.worldToCameraMatrix refused a non-finite matrix [" + name + "]");
                return;
            }

            _customWorldToCamera = value;
        }
    }

    /// <summary>View to world space: the inverse of <see cref="worldToCameraMatrix"/>.</summary>
    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    /// <summary>Goes back to the projection built from the settings.</summary>
    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>Goes back to the view matrix of the transform.</summary>
    public void ResetWorldToCameraMatrix() => _customWorldToCamera = null;

    /// <summary>Goes back to the aspect of the picture size.</summary>
    public void ResetAspect() => _customAspect = null;

    /// <summary>A world point in screen pixels; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var view = worldToCameraMatrix.MultiplyPoint3x4(position);
        var (x, y, _, w) = Multiply(projectionMatrix, view.x, view.y, view.z, 1f);
        if (w == 0f)
        {
            // A point in the camera's own plane has no picture position.
            return new Vector3(float.NaN, float.NaN, -view.z);
        }

        return new Vector3((x / w * 0.5f + 0.5f) * pixelWidth, (y / w * 0.5f + 0.5f) * pixelHeight, -view.z);
    }

    /// <summary>A screen point (pixels, z the distance in front of the camera) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var ndcX = position.x / pixelWidth * 2f - 1f;
        var ndcY = position.y / pixelHeight * 2f - 1f;
        var projection = projectionMatrix;
        var (x, y, z, w) = Multiply(projection.inverse, ndcX, ndcY, -1f, 1f);
        Vector3 view;
        if (projection.m32 == 0f && projection.m33 == 1f)
        {
            // Parallel projection: x and y do not depend on the depth.
            view = new Vector3(x / w, y / w, -position.z);
        }
        else
        {
            var near = new Vector3(x / w, y / w, z / w);
            var scale = near.z != 0f ? position.z / -near.z : 0f;
            view = new Vector3(near.x * scale, near.y * scale, near.z * scale);
        }

        return cameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var from = ScreenToWorldPoint(new Vector3(position.x, position.y, nearClipPlane));
        var to = ScreenToWorldPoint(new Vector3(position.x, position.y, nearClipPlane + 1f));
        return new Ray(from, (to - from).normalized);
    }

    /// <summary>Draws the camera's view now, through the window backend.</summary>
    /// <remarks>Headless, a camera with a target texture clears it to <see cref="backgroundColor"/> (so
    /// read-back and encoding still run); without one it does nothing.</remarks>
    public void Render()
    {
        var hook = RenderHook;
        if (hook is null)
        {
            if (targetTexture is { IsDestroyed: false } target)
            {
                target.Clear(backgroundColor);
                RaisePostRender(this);
            }

            return;
        }

        try
        {
            hook(this);
        }
        catch (Exception ex)
        {
            EngineLog.Error("Camera.Render failed [" + name + "]: " + ex);
            return;
        }

        RaisePostRender(this);
    }

    /// <summary>Tells <see cref="onPostRender"/>'s listeners that <paramref name="camera"/> has drawn; a listener that throws is logged.</summary>
    internal static void RaisePostRender(Camera? camera)
    {
        if (camera is null || onPostRender is not { } listeners)
        {
            return;
        }

        foreach (var listener in listeners.GetInvocationList().Cast<Action<Camera>>())
        {
            try
            {
                listener(camera);
            }
            catch (Exception ex)
            {
                EngineLog.Error("Camera.onPostRender listener failed [" + camera.name + "]: " + ex);
            }
        }
    }

    internal override void OnEnabledChanged(bool enabled)
    {
        if (enabled)
        {
            Enabled.Add(this);
        }
        else
        {
            Enabled.Remove(this);
        }
    }

    internal static void ResetRegistry()
    {
        Enabled.Clear();
        RenderHook = null;
        onPostRender = null;
    }

    private static (float X, float Y, float Z, float W) Multiply(Matrix4x4 m, float x, float y, float z, float w) => (
        m.m00 * x + m.m01 * y + m.m02 * z + m.m03 * w,
        m.m10 * x + m.m11 * y + m.m12 * z + m.m13 * w,
        m.m20 * x + m.m21 * y + m.m22 * z + m.m23 * w,
        m.m30 * x + m.m31 * y + m.m32 * z + m.m33 * w);

    private static bool IsFinite(Matrix4x4 m)
    {
        for (var i = 0; i < 16; i++)
        {
            if (!float.IsFinite(m[i]))
            {
                return false;
            }
        }

        return true;
    }
}
