using Grpc.Core;
using Kelvo.Engine;
using CoreColor = Kelvo.Core.Color;
using CoreVector2 = Kelvo.Core.Vector2;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK;

/// <summary>
/// The headset's debug drawing service: lines, rectangles, circles and labels in front of the user's eyes,
/// lines, cubes and spheres in the room, all as scene objects under one draw root until <see cref="Clear"/>.
/// </summary>
/// <remarks>
/// Main thread only; the servant posts every call there. Each drawing makes new objects and a new material
/// copy, and 2D drawings stay where the camera was looking when they were made.
/// </remarks>
public class DrawService : Singleton<DrawService>, IDrawService
{
    /// <summary>Name of the draw root made when the scene sets none.</summary>
    public const string DrawRootName = "DrawRoot";

    /// <summary>The object all drawings hang under; made at the world origin at start when the scene sets none.</summary>
    public Transform? DrawRoot { get; set; }

    /// <summary>The base material of every line, cube and sphere; each drawing tints its own copy.</summary>
    public Material? LineMaterial { get; set; }

    /// <summary>Drawings made since the last <see cref="Clear"/>.</summary>
    internal int LiveDrawings { get; set; }

    /// <inheritdoc />
    public virtual void DrawLine2D(string text, CoreColor color, float width, CoreVector2 from, CoreVector2 to) =>
        DrawLine2D(text, color.ToVorna(), width, from.ToVorna(), to.ToVorna());

    /// <inheritdoc />
    public virtual void DrawLine3D(string text, CoreColor color, float width, CoreVector3 from, CoreVector3 to) =>
        DrawLine3D(text, color.ToVorna(), width, from.ToVorna(), to.ToVorna());

    /// <inheritdoc />
    public virtual void DrawRect(string text, CoreColor color, CoreColor fillColor, float width, CoreVector2 center, CoreVector2 size) =>
        DrawRect(text, color.ToVorna(), fillColor.ToVorna(), width, center.ToVorna(), size.ToVorna());

    /// <inheritdoc />
    public virtual void DrawCube(string text, CoreColor color, CoreColor fillColor, float width, CoreVector3 center, CoreVector3 size) =>
        DrawCube(text, color.ToVorna(), fillColor.ToVorna(), width, center.ToVorna(), size.ToVorna());

    /// <inheritdoc />
    public virtual void DrawCircle(string text, CoreColor color, CoreColor fillColor, float width, CoreVector2 center, float radius, int segments) =>
        DrawCircle(text, color.ToVorna(), fillColor.ToVorna(), width, center.ToVorna(), radius, segments);

    /// <inheritdoc />
    public virtual void DrawSphere(string text, CoreColor color, CoreVector3 center, float radius) =>
        DrawSphere(text, color.ToVorna(), center.ToVorna(), radius);

    /// <inheritdoc />
    /// <remarks>The engine removes the objects at the end of the frame.</remarks>
    public virtual void Clear()
    {
        var root = EnsureRoot();
        LiveDrawings = 0;

        // Children first is enough: destroying an object takes its own descendants with it.
        foreach (var child in root.Cast<Transform>().ToArray())
        {
            EngineObject.Destroy(child.sceneObject);
        }
    }

    /// <summary>A line between two view points, named with the text itself (which is not drawn).</summary>
    public void DrawLine2D(string text, Color color, float width, Vector2 from, Vector2 to)
    {
        ReserveDrawing();
        DrawHelper.DrawLine(EnsureRoot(), text ?? string.Empty, LineMaterial, color, width, false, from, to);
    }

    /// <summary>A line between two points of the draw root's space, named with the text or "line".</summary>
    public void DrawLine3D(string text, Color color, float width, Vector3 from, Vector3 to)
    {
        ReserveDrawing();
        var root = EnsureRoot();
        var name = string.IsNullOrEmpty(text) ? "line" : text;
        DrawHelper.DrawLine(root, name, LineMaterial, color, width, false, root.TransformPoint(from), root.TransformPoint(to));
    }

    /// <summary>A looped outline "rect" through the corners, labelled at the centre, with a fill "rect_fill" when asked.</summary>
    /// <remarks>The fill is one line across the rectangle's middle, as wide (in world units) as the rectangle is high.</remarks>
    public void DrawRect(string text, Color color, Color fillColor, float width, Vector2 center, Vector2 size)
    {
        ReserveDrawing();
        var root = EnsureRoot();
        var halfX = size.x / 2f;
        var halfY = size.y / 2f;
        var outline = DrawHelper.DrawLine(
            root,
            "rect",
            LineMaterial,
            color,
            width,
            true,
            new Vector2(center.x - halfX, center.y - halfY),
            new Vector2(center.x + halfX, center.y - halfY),
            new Vector2(center.x + halfX, center.y + halfY),
            new Vector2(center.x - halfX, center.y + halfY));
        if (!string.IsNullOrEmpty(text))
        {
            DrawHelper.DrawText(outline, center, text, color);
        }

        if (IsFilled(fillColor))
        {
            var fillWidth = Vector3.Distance(
                DrawHelper.ViewToWorldPoint(center.x, center.y + halfY),
                DrawHelper.ViewToWorldPoint(center.x, center.y - halfY));
            DrawHelper.DrawLine(
                root,
                "rect_fill",
                LineMaterial,
                fillColor,
                fillWidth,
                false,
                new Vector2(center.x - halfX, center.y),
                new Vector2(center.x + halfX, center.y));
        }
    }

    /// <summary>A cube primitive at the world position <paramref name="center"/>, scaled by <paramref name="size"/>.</summary>
    public void DrawCube(string text, Color color, Color fillColor, float width, Vector3 center, Vector3 size) =>
        DrawPrimitive(Kelvo.Engine.PrimitiveType.Cube, color, center, size);

    /// <summary>A looped outline "circle", labelled at the centre, with a ring "circle_fill" covering the disc when asked.</summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="segments"/> is negative.</exception>
    public void DrawCircle(string text, Color color, Color fillColor, float width, Vector2 center, float radius, int segments)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(segments);
        ReserveDrawing();
        var root = EnsureRoot();
        var outline = DrawHelper.DrawLine(root, "circle", LineMaterial, color, width, true, GetCirclePoints(center, radius, segments));
        if (!string.IsNullOrEmpty(text))
        {
            DrawHelper.DrawText(outline, center, text, color);
        }

        if (IsFilled(fillColor))
        {
            // A ring through half the radius, one radius wide, covers the disc from its centre to its edge.
            var ringWidth = Vector3.Distance(
                DrawHelper.ViewToWorldPoint(center.x, center.y + radius),
                DrawHelper.ViewToWorldPoint(center.x, center.y));
            DrawHelper.DrawLine(root, "circle_fill", LineMaterial, fillColor, ringWidth, true, GetCirclePoints(center, radius / 2f, segments));
        }
    }

    /// <summary>A sphere primitive at the world position <paramref name="center"/>, scaled (<paramref name="radius"/>, radius, radius).</summary>
    /// <remarks>The primitive's diameter is 1, so the drawn ball is <paramref name="radius"/> across, as peers expect.</remarks>
    public void DrawSphere(string text, Color color, Vector3 center, float radius) =>
        DrawPrimitive(Kelvo.Engine.PrimitiveType.Sphere, color, center, new Vector3(radius, radius, radius));

    /// <summary>The <paramref name="segments"/> view points of a circle, from angle 0 counter-clockwise.</summary>
    /// <remarks>
    /// The radius is a fraction of the screen height; x offsets are scaled by height over width so the circle
    /// is round on screen. Zero segments give no points.
    /// </remarks>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="segments"/> is negative.</exception>
    public static Vector2[] GetCirclePoints(Vector2 center, float radius, int segments)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(segments);
        var aspect = (float)Screen.height / Screen.width;
        var points = new Vector2[segments];
        for (var i = 0; i < segments; i++)
        {
            var angle = 6.2831855f / segments * i;
            points[i] = new Vector2(center.x + (aspect * radius * MathF.Cos(angle)), center.y + (radius * MathF.Sin(angle)));
        }

        return points;
    }

    /// <summary>Whether a fill of this colour is drawn: not transparent and not opaque black.</summary>
    public static bool IsFilled(Color fillColor) =>
        fillColor.a != 0f && !(fillColor.r == 0f && fillColor.g == 0f && fillColor.b == 0f && fillColor.a == 1f);

    /// <inheritdoc />
    /// <remarks>Runs before the first frame; every sibling has had <c>Awake</c>.</remarks>
    protected override void Start() => EnsureRoot();

    private void DrawPrimitive(Kelvo.Engine.PrimitiveType type, Color color, Vector3 center, Vector3 scale)
    {
        ReserveDrawing();
        var root = EnsureRoot();
        var shape = SceneObject.CreatePrimitive(type);
        shape.transform.SetParent(root, true);
        shape.transform.position = center;
        shape.transform.localScale = scale;
        if (shape.GetComponent<MeshRenderer>() is { } renderer)
        {
            renderer.sharedMaterial = DrawHelper.TintedCopy(LineMaterial, color);
        }
    }

    // Counted before anything is made, so a refused drawing leaves the scene as it was.
    private void ReserveDrawing()
    {
        if (LiveDrawings >= DrawLimits.MaxLiveDrawings)
        {
            var error = string.Create(
                System.Globalization.CultureInfo.InvariantCulture, $"At most {DrawLimits.MaxLiveDrawings} drawings live until the next clear.");
            LogError(error);
            throw ServantRefusal.Refusal(StatusCode.ResourceExhausted, error);
        }

        LiveDrawings++;
    }

    // Calls may come before the engine's start (the component added this frame); drawings made then
    // must still hang under the root, or Clear would never find them.
    private Transform EnsureRoot()
    {
        if (DrawRoot is null || DrawRoot.IsDestroyed)
        {
            DrawRoot = new SceneObject(DrawRootName).transform;
        }

        if (!ReferenceEquals(DrawRoot.parent, transform))
        {
            DrawRoot.SetParent(transform, true);
        }

        return DrawRoot;
    }
}
