using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

/// <summary>Maps view coordinates of the main camera to the world and builds line and label objects.</summary>
/// <remarks>Main thread only; keeps no state.</remarks>
public static class DrawHelper
{
    /// <summary>How far beyond the main camera's near clip plane 2D drawings lie, in scene units.</summary>
    public const float ViewDepthBeyondNearClip = 0.5f;

    /// <summary>Character size of a label.</summary>
    public const float LabelCharacterSize = 0.0025f;

    /// <summary>Font size of a label.</summary>
    public const int LabelFontSize = 32;

    /// <summary>The world point of a view point (fractions of the screen), just in front of the main camera.</summary>
    /// <exception cref="InvalidOperationException">The scene has no main camera.</exception>
    public static Vector3 ViewToWorldPoint(Vector2 point) => ViewToWorldPoint(point.x, point.y);

    /// <summary>The world point of the view point (<paramref name="x"/>, <paramref name="y"/>), just in front of the main camera.</summary>
    /// <remarks>The point lies on the plane <see cref="ViewDepthBeyondNearClip"/> beyond the near clip plane, in the camera's pose now.</remarks>
    /// <exception cref="InvalidOperationException">The scene has no main camera.</exception>
    public static Vector3 ViewToWorldPoint(float x, float y)
    {
        var camera = RequireMainCamera();
        var screen = new Vector3(x * Screen.width, y * Screen.height, camera.nearClipPlane + ViewDepthBeyondNearClip);
        return camera.ScreenToWorldPoint(screen);
    }

    /// <summary>Puts a label with <paramref name="text"/> on <paramref name="target"/> at a view point, facing the way the camera faces.</summary>
    public static void DrawText(SceneObject target, Vector2 point, string text, Color color) => DrawText(target, point.x, point.y, text, color);

    /// <summary>Puts a label with <paramref name="text"/> on <paramref name="target"/> at the view point (<paramref name="x"/>, <paramref name="y"/>).</summary>
    /// <remarks>
    /// Moving and turning the object leaves its lines where they are, as they hold world positions.
    /// The engine's text mesh has no alignment or depth offset; its anchor centres the text.
    /// </remarks>
    public static void DrawText(SceneObject target, float x, float y, string text, Color color)
    {
        ArgumentNullException.ThrowIfNull(target);
        var label = target.AddComponent<TextMesh>();
        label.text = text;
        label.anchor = TextAnchor.MiddleCenter;
        label.characterSize = LabelCharacterSize;
        label.fontSize = LabelFontSize;
        label.color = color;

        var transform = target.transform;
        transform.position = ViewToWorldPoint(x, y);

        // Borrowing the camera as parent for a moment turns the label to the camera's rotation in world terms.
        var parent = transform.parent;
        transform.SetParent(RequireMainCamera().transform, true);
        transform.localRotation = Quaternion.identity;
        transform.SetParent(parent, true);
    }

    /// <summary>A new line object through view points, under <paramref name="parent"/>.</summary>
    /// <returns>The line's scene object.</returns>
    public static SceneObject DrawLine(Transform? parent, string name, Material? material, Color color, float width, bool loop, params Vector2[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var world = new Vector3[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            world[i] = ViewToWorldPoint(points[i]);
        }

        return DrawLine(parent, name, material, color, width, loop, world);
    }

    /// <summary>A new line object through world points, under <paramref name="parent"/>, with a constant width and colour.</summary>
    /// <param name="parent">The new object's parent (world pose kept), or null for the scene root.</param>
    /// <param name="name">The new object's name.</param>
    /// <param name="material">The base material, copied and tinted; null uses a plain default material.</param>
    /// <param name="color">The line's colour.</param>
    /// <param name="width">The line's width in scene units.</param>
    /// <param name="loop">Whether the last point joins the first.</param>
    /// <param name="points">World points, in order.</param>
    /// <returns>The line's scene object.</returns>
    public static SceneObject DrawLine(Transform? parent, string name, Material? material, Color color, float width, bool loop, params Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        var line = new SceneObject(name ?? string.Empty);
        line.transform.SetParent(parent, true);

        var renderer = line.AddComponent<LineRenderer>();
        renderer.sharedMaterial = TintedCopy(material, color);

        // Both ends carry the colour at full opacity; the material's colour keeps the alpha asked for.
        var opaque = new Color(color.r, color.g, color.b, 1f);
        renderer.startColor = opaque;
        renderer.endColor = opaque;
        renderer.startWidth = width;
        renderer.endWidth = width;
        renderer.useWorldSpace = true;
        renderer.SetPositions(points);
        renderer.loop = loop;
        renderer.enabled = true;
        return line;
    }

    /// <summary>A new copy of <paramref name="material"/> (a default one when null) coloured <paramref name="color"/>.</summary>
    internal static Material TintedCopy(Material? material, Color color)
    {
        var copy = material is null || material.IsDestroyed ? new Material() : new Material(material);
        copy.color = color;
        return copy;
    }

    private static Camera RequireMainCamera() =>
        Camera.main ?? throw new InvalidOperationException("The scene has no main camera to draw in front of.");
}
