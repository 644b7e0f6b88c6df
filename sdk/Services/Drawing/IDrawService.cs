using CoreColor = Kelvo.Core.Color;
using CoreVector2 = Kelvo.Core.Vector2;
using CoreVector3 = Kelvo.Core.Vector3;

namespace Kelvo.Vorna.SDK;

/// <summary>The engine-side drawing service as its gRPC servant sees it: debug drawings in the user's view and in the room.</summary>
/// <remarks>
/// Main thread only. 2D points are viewport fractions of the main camera ((0, 0) bottom left, (1, 1) top
/// right); 3D line points are in the draw root's space, cube and sphere centres world positions. A missing
/// colour or vector fails with a null-reference error.
/// </remarks>
public interface IDrawService
{
    /// <summary>A line between two view points, named with <paramref name="text"/>.</summary>
    void DrawLine2D(string text, CoreColor color, float width, CoreVector2 from, CoreVector2 to);

    /// <summary>A line between two points of the draw root's space, named with <paramref name="text"/> or "line".</summary>
    void DrawLine3D(string text, CoreColor color, float width, CoreVector3 from, CoreVector3 to);

    /// <summary>A rectangle outline in the view, with an optional label and fill.</summary>
    void DrawRect(string text, CoreColor color, CoreColor fillColor, float width, CoreVector2 center, CoreVector2 size);

    /// <summary>A solid cube in the room; the text, the fill colour and the width are not used.</summary>
    void DrawCube(string text, CoreColor color, CoreColor fillColor, float width, CoreVector3 center, CoreVector3 size);

    /// <summary>A circle outline in the view, round on screen, with an optional label and fill.</summary>
    void DrawCircle(string text, CoreColor color, CoreColor fillColor, float width, CoreVector2 center, float radius, int segments);

    /// <summary>A solid sphere in the room, scaled by <paramref name="radius"/>; the text is not used.</summary>
    void DrawSphere(string text, CoreColor color, CoreVector3 center, float radius);

    /// <summary>Removes every drawing; the draw root stays.</summary>
    void Clear();
}
