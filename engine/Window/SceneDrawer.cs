using Raylib_cs;
using static Raylib_cs.Raylib;
using NMatrix4x4 = System.Numerics.Matrix4x4;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using RlColor = Raylib_cs.Color;

namespace Kelvo.Engine.Window;

/// <summary>Draws the scene's active renderers as one camera sees them, into whatever target is bound.</summary>
/// <remarks>Window thread only, between <c>BeginDrawing</c>/<c>EndDrawing</c> or <c>BeginTextureMode</c>/<c>EndTextureMode</c>.</remarks>
internal static class SceneDrawer
{
    /// <summary>What the window shows when no camera is there to say otherwise.</summary>
    public static readonly Color EmptyBackground = new(0.1f, 0.1f, 0.12f, 1f);

    // The engine's default font size when a TextMesh leaves fontSize at 0.
    private const int DefaultFontSize = 13;

    // One font point is a tenth of a world unit at characterSize 1, so a default label stands 1.3 units tall.
    private const float WorldUnitsPerPoint = 0.1f;

    // Labels smaller than this on screen are unreadable anyway; raylib's default font is 10 px.
    private const float MinLabelPixels = 10f;

    private const int Slices = 24;
    private const int Rings = 16;

    /// <summary>Clears the bound target and draws everything <paramref name="camera"/> sees.</summary>
    /// <param name="camera">The viewpoint; null clears to <see cref="EmptyBackground"/> and draws nothing.</param>
    /// <param name="width">Width of the bound target, in pixels.</param>
    /// <param name="height">Height of the bound target, in pixels.</param>
    /// <exception cref="WindowGoneException">The window was lost, before or during the draw.</exception>
    public static void Draw(Camera? camera, int width, int height)
    {
        X11Errors.ThrowIfLost();
        if (camera is null)
        {
            ClearBackground(RaylibSpace.ToOpaqueRaylib(EmptyBackground));
            return;
        }

        ClearBackground(RaylibSpace.ToOpaqueRaylib(camera.backgroundColor));
        var view = ToRaylibCamera(camera);

        // BeginMode3D reads the clip planes from rlgl's globals, not from the camera.
        Rlgl.SetClipPlanes(camera.nearClipPlane, camera.farClipPlane);
        BeginMode3D(view);
        ShapeBatches.Begin(view, width, height, camera.nearClipPlane, camera.farClipPlane);
        var renderers = Rent(RendererLists);
        SceneRegistry.CollectObjects(renderers, includeInactive: false);
        foreach (var renderer in renderers)
        {
            if (!IsVisible(renderer, camera))
            {
                continue;
            }
            X11Errors.ThrowIfLost();
            switch (renderer)
            {
                case MeshRenderer mesh:
                    DrawMesh(mesh);
                    break;
                case LineRenderer line:
                    DrawLine(line);
                    break;
                case SkinnedMeshRenderer skinned:
                    SkinnedMeshDrawer.Draw(skinned);
                    break;
            }
        }
        MeshDrawer.DrawInstanced(camera);
        ShapeBatches.Flush();
        ParticleDrawer.Draw(camera, height);
        X11Errors.ThrowIfLost();
        EndMode3D();
        Return(RendererLists, renderers);
        UiDrawer.DrawWorld(camera, view, width, height);

        // Labels go on top, in screen space, where raylib's font is crisp.
        var labels = Rent(LabelLists);
        SceneRegistry.CollectObjects(labels, includeInactive: false);
        foreach (var label in labels)
        {
            if (label.sceneObject.activeInHierarchy && InCullingMask(label.sceneObject.layer, camera))
            {
                X11Errors.ThrowIfLost();
                DrawLabel(label, camera, view, width, height);
            }
        }

        Return(LabelLists, labels);
    }

    // Lists of the scene walk, reused from frame to frame; a draw nested in another (a camera rendering
    // into a texture from inside a frame) simply takes a second one.
    private static readonly Stack<List<Renderer>> RendererLists = new();
    private static readonly Stack<List<TextMesh>> LabelLists = new();

    private static List<T> Rent<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : new List<T>();

    private static void Return<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        pool.Push(list);
    }

    /// <summary>raylib's camera for one of ours.</summary>
    public static Camera3D ToRaylibCamera(Camera camera)
    {
        var pose = camera.transform;
        var position = RaylibSpace.ToRaylib(pose.position);
        var target = position + RaylibSpace.ToRaylib(pose.forward);
        var up = RaylibSpace.ToRaylib(pose.up);
        return camera.orthographic
            // NOTE: orthographicSize is half the view height; raylib's orthographic FovY is the full height.
            ? new Camera3D(position, target, up, camera.orthographicSize * 2f, CameraProjection.Orthographic)
            // Both sides measure the perspective field of view vertically, in degrees.
            : new Camera3D(position, target, up, camera.fieldOfView, CameraProjection.Perspective);
    }

    private static bool IsVisible(Renderer renderer, Camera camera) =>
        renderer.enabled && renderer.sceneObject.activeInHierarchy && InCullingMask(renderer.sceneObject.layer, camera);

    private static bool InCullingMask(int layer, Camera camera) => (camera.cullingMask & (1 << layer)) != 0;

    private static void DrawMesh(MeshRenderer renderer)
    {
        var mesh = renderer.GetComponent<MeshFilter>()?.mesh;
        if (mesh?.primitive is not { } primitive)
        {
            if (mesh is not null)
            {
                MeshDrawer.DrawCustom(renderer, mesh);
            }
            return;
        }
        if (primitive == PrimitiveType.Quad && TexturedQuadDrawer.TryDraw(renderer))
        {
            return;
        }
        var color = renderer.sharedMaterial?.color ?? Color.white;
        var place = RaylibSpace.ToRaylib(renderer.transform.localToWorldMatrix);
        if (!Wireframes && QueuePrimitive(primitive, place, RaylibSpace.ToRaylib(color)))
        {
            return;
        }
        DrawPrimitive(primitive, place, RaylibSpace.ToRaylib(color));
        if (Wireframes)
        {
            Rlgl.PushMatrix();
            Rlgl.MultMatrixf(place);
            DrawPrimitiveWires(primitive, RaylibSpace.ToRaylib(Shade(color)));
            Rlgl.PopMatrix();
        }
    }

    /// <summary>Whether solid shapes also get their wire edges: a debug view, off unless the window's options ask for it.</summary>
    internal static bool Wireframes { get; set; }

    /// <summary>Queues a solid primitive for the pass's instanced draws; false for the flat ones (plane, quad), drawn at once instead.</summary>
    /// <remarks>Sizes as in <see cref="DrawPrimitive"/>; balls and tubes take a mesh that fits their size on screen.</remarks>
    internal static bool QueuePrimitive(PrimitiveType primitive, in NMatrix4x4 place, RlColor fill)
    {
        switch (primitive)
        {
            case PrimitiveType.Cube:
                ShapeBatches.Add(Shape.Cube, place, fill);
                return true;
            case PrimitiveType.Sphere:
                ShapeBatches.Add(Shape.Ball, GpuShapes.Local(place, NVector3.Zero, new NVector3(0.5f)), fill);
                return true;
            case PrimitiveType.Capsule:
                // A 1-unit tube between two balls of diameter 1.
                ShapeBatches.Add(Shape.Tube, GpuShapes.Local(place, new NVector3(0f, -0.5f, 0f), new NVector3(0.5f, 1f, 0.5f)), fill);
                ShapeBatches.Add(Shape.Ball, GpuShapes.Local(place, new NVector3(0f, -0.5f, 0f), new NVector3(0.5f)), fill);
                ShapeBatches.Add(Shape.Ball, GpuShapes.Local(place, new NVector3(0f, 0.5f, 0f), new NVector3(0.5f)), fill);
                return true;
            case PrimitiveType.Cylinder:
                ShapeBatches.Add(Shape.Cylinder, GpuShapes.Local(place, new NVector3(0f, -1f, 0f), new NVector3(0.5f, 2f, 0.5f)), fill);
                return true;
            default:
                return false;
        }
    }

    /// <summary>A primitive of unit size placed by <paramref name="place"/>, in raylib's frame, drawn at once.</summary>
    /// <remarks>
    /// Sizes are the engine's primitives: a 1-unit cube, a sphere of diameter 1, a capsule and a
    /// cylinder 2 units tall and 1 across along y, a 10 by 10 plane facing up, a 1 by 1 quad facing
    /// the engine's -z. Solid shapes come from meshes kept on the GPU.
    /// </remarks>
    internal static void DrawPrimitive(PrimitiveType primitive, NMatrix4x4 place, RlColor fill)
    {
        GpuShapes.EnsureLoaded();
        switch (primitive)
        {
            case PrimitiveType.Cube:
                GpuShapes.DrawShaded(GpuShapes.Cube, place, fill);
                break;
            case PrimitiveType.Sphere:
                GpuShapes.DrawShaded(GpuShapes.Sphere, GpuShapes.Local(place, NVector3.Zero, new NVector3(0.5f)), fill);
                break;
            case PrimitiveType.Capsule:
                // A 1-unit cylinder between two balls of diameter 1.
                GpuShapes.DrawShaded(GpuShapes.Cylinder, GpuShapes.Local(place, new NVector3(0f, -0.5f, 0f), new NVector3(0.5f, 1f, 0.5f)), fill);
                GpuShapes.DrawShaded(GpuShapes.Sphere, GpuShapes.Local(place, new NVector3(0f, -0.5f, 0f), new NVector3(0.5f)), fill);
                GpuShapes.DrawShaded(GpuShapes.Sphere, GpuShapes.Local(place, new NVector3(0f, 0.5f, 0f), new NVector3(0.5f)), fill);
                break;
            case PrimitiveType.Cylinder:
                GpuShapes.DrawShaded(GpuShapes.Cylinder, GpuShapes.Local(place, new NVector3(0f, -1f, 0f), new NVector3(0.5f, 2f, 0.5f)), fill);
                break;
            case PrimitiveType.Plane:
                GpuShapes.DrawFlat(GpuShapes.Plane, place, fill);
                break;
            case PrimitiveType.Quad:
                // NOTE: the engine's quad faces -z; after the z mirror that is raylib's +z, so the
                // triangles wind counter-clockwise as seen from +z.
                Rlgl.PushMatrix();
                Rlgl.MultMatrixf(place);
                var a = new NVector3(-0.5f, -0.5f, 0f);
                var b = new NVector3(0.5f, -0.5f, 0f);
                var c = new NVector3(0.5f, 0.5f, 0f);
                var d = new NVector3(-0.5f, 0.5f, 0f);
                DrawTriangle3D(a, b, c, fill);
                DrawTriangle3D(a, c, d, fill);
                Rlgl.PopMatrix();
                break;
        }
    }

    /// <summary>The wire edges of a unit primitive, for the debug view; the caller's matrix places it.</summary>
    private static void DrawPrimitiveWires(PrimitiveType primitive, RlColor edge)
    {
        switch (primitive)
        {
            case PrimitiveType.Cube:
                DrawCubeWires(NVector3.Zero, 1.002f, 1.002f, 1.002f, edge);
                break;
            case PrimitiveType.Sphere:
                DrawSphereWires(NVector3.Zero, 0.502f, Rings, Slices / 2, edge);
                break;
            case PrimitiveType.Capsule:
                DrawCapsuleWires(new NVector3(0f, -0.5f, 0f), new NVector3(0f, 0.5f, 0f), 0.502f, Slices / 2, Rings / 4, edge);
                break;
            case PrimitiveType.Cylinder:
                // raylib's cylinder starts at its position and grows up by its height.
                DrawCylinderWires(new NVector3(0f, -1f, 0f), 0.502f, 0.502f, 2f, Slices / 2, edge);
                break;
        }
    }

    private static void DrawLine(LineRenderer line)
    {
        var count = line.positionCount;
        if (count < 2)
        {
            return;
        }
        var segments = line.loop ? count : count - 1;
        for (var i = 0; i < segments; i++)
        {
            var t0 = (float)i / segments;
            var t1 = (float)(i + 1) / segments;
            var from = LinePoint(line, i);
            var to = LinePoint(line, (i + 1) % count);
            var color = RaylibSpace.ToRaylib(Color.Lerp(line.startColor, line.endColor, (t0 + t1) * 0.5f));

            // A hairline always, so a very thin line still shows; a tube when it has width.
            DrawLine3D(from, to, color);
            var r0 = Mathf.Lerp(line.startWidth, line.endWidth, t0) * 0.5f;
            var r1 = Mathf.Lerp(line.startWidth, line.endWidth, t1) * 0.5f;
            if (r0 > 0f && r0 == r1)
            {
                // Even lines (a skeleton's bones) are instances of the shared tube, in one draw per colour.
                ShapeBatches.Add(Shape.Tube, GpuShapes.Segment(from, to, r0), color);
            }
            else if (r0 > 0f || r1 > 0f)
            {
                DrawCylinderEx(from, to, r0, r1, 8, color);
            }
        }
    }

    private static NVector3 LinePoint(LineRenderer line, int index)
    {
        var point = line.GetPosition(index);
        return RaylibSpace.ToRaylib(line.useWorldSpace ? point : line.transform.TransformPoint(point));
    }

    private static void DrawLabel(TextMesh label, Camera camera, Camera3D view, int width, int height)
    {
        if (string.IsNullOrEmpty(label.text))
        {
            return;
        }
        var pose = label.transform;
        var toLabel = pose.position - camera.transform.position;
        if (Vector3.Dot(toLabel, camera.transform.forward) <= camera.nearClipPlane)
        {
            return; // behind the camera: GetWorldToScreen would mirror it onto the screen
        }

        // The on-screen size is the projected height of one line in world units.
        var points = label.fontSize > 0 ? label.fontSize : DefaultFontSize;
        var worldHeight = label.characterSize * points * WorldUnitsPerPoint * pose.lossyScale.y;
        var anchor = GetWorldToScreenEx(RaylibSpace.ToRaylib(pose.position), view, width, height);
        var top = GetWorldToScreenEx(RaylibSpace.ToRaylib(pose.position + camera.transform.up * worldHeight), view, width, height);
        var pixels = MathF.Max(MinLabelPixels, NVector2.Distance(anchor, top));

        var font = GetFontDefault();
        var spacing = pixels / 10f; // raylib's own DrawText spaces its 10 px font by 1 px
        var size = MeasureTextEx(font, label.text, pixels, spacing);
        var origin = AnchorOffset(label.anchor, size);
        DrawTextEx(font, label.text, anchor - origin, pixels, spacing, RaylibSpace.ToRaylib(label.color));
    }

    /// <summary>Where, inside the text's box, the label's position sits (screen y grows downwards).</summary>
    private static NVector2 AnchorOffset(TextAnchor anchor, NVector2 size)
    {
        // TextAnchor numbers its values row by row: upper, middle, lower; left, centre, right within each.
        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        return new NVector2(size.X * column * 0.5f, size.Y * row * 0.5f);
    }

    /// <summary>The edge colour drawn over a solid shape in the wireframe view.</summary>
    internal static Color Shade(Color c) => new(c.r * 0.6f, c.g * 0.6f, c.b * 0.6f, c.a);
}
