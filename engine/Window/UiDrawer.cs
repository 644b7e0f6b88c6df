using Raylib_cs;
using static Raylib_cs.Raylib;
using NVector2 = System.Numerics.Vector2;
using NVector3 = System.Numerics.Vector3;
using RlColor = Raylib_cs.Color;

namespace Kelvo.Engine.Window;

/// <summary>
/// Draws the UI: overlay canvases over the finished frame, world-space canvases and 3D rich text
/// inside a camera's view.
/// </summary>
/// <remarks>
/// Canvases of one mode are drawn by ascending sorting order; under each, the enabled graphics of
/// active objects depth-first in sibling order, so later ones lie on top, which is the order
/// <see cref="EventSystem.RaycastAll"/> hits them in. Opacity is each graphic's inherited alpha.
/// Text is raylib's one built-in font, unwrapped; markup is reduced by <see cref="RichText"/>.
/// Window thread only, inside a drawing block.
/// </remarks>
internal static class UiDrawer
{
    // One font point is a tenth of a world unit, the same scale SceneDrawer gives 3D labels.
    private const float WorldUnitsPerPoint = 0.1f;

    // Distance between the tops of two lines, in font sizes.
    private const float LineAdvance = 1.2f;

    // raylib's default font has no tab glyph and would draw '?'.
    private const string TabAsSpaces = "    ";

    private static readonly Vector3[] Corners = new Vector3[4];
    private static readonly NVector2[] ScreenCorners = new NVector2[4];
    private static readonly Vector3[] MaskCorners = new Vector3[4];

    /// <summary>Lets raylib's font keep its strokes when drawn smaller than its own 10 px; the window calls it once it is open.</summary>
    /// <remarks>
    /// NOTE: the font comes sampled nearest-texel, so below 10 px whole columns of a glyph drop out ("hands" read
    /// "hcnds"). Minified it now blends between mipmap levels; magnified it stays nearest, as crisp as before.
    /// </remarks>
    public static void PrepareFont()
    {
        var font = GetFontDefault();
        if (font.Texture.Id == 0)
        {
            return;
        }
        GenTextureMipmaps(ref font.Texture);
        Rlgl.TextureParameters(font.Texture.Id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_MIP_LINEAR);
        Rlgl.TextureParameters(font.Texture.Id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
    }

    /// <summary>Draws every overlay canvas on top of what is in the bound target.</summary>
    /// <param name="width">Width of the window in pixels.</param>
    /// <param name="height">Height of the window in pixels, needed to turn the engine's y-up screen around.</param>
    public static void DrawOverlay(int width, int height)
    {
        var canvases = Rent(CanvasLists);
        var graphics = Rent(GraphicLists);
        RootCanvases(RenderMode.ScreenSpaceOverlay, canvases);
        foreach (var canvas in canvases)
        {
            canvas.SyncOverlay();
            graphics.Clear();
            GraphicsInDrawOrder(canvas, graphics);
            foreach (var graphic in graphics)
            {
                X11Errors.ThrowIfLost();
                graphic.rectTransform.GetWorldCorners(Corners);
                for (var i = 0; i < 4; i++)
                {
                    // NOTE: overlay world units are screen pixels from the bottom left with y up;
                    // raylib's screen runs from the top left with y down.
                    ScreenCorners[i] = new NVector2(Corners[i].x, height - Corners[i].y);
                }
                var clipped = BeginClip(graphic, height);
                DrawFlat(graphic);
                if (clipped)
                {
                    EndScissorMode();
                }
            }
        }
        Return(GraphicLists, graphics);
        Return(CanvasLists, canvases);
    }

    /// <summary>Clips to the nearest enabled <see cref="RectMask2D"/> at or above an overlay graphic; true when a clip was begun.</summary>
    private static bool BeginClip(Graphic graphic, int height)
    {
        for (var t = graphic.transform; t is not null; t = t.parent)
        {
            if (t.GetComponent<RectMask2D>() is not { enabled: true } mask)
            {
                continue;
            }
            mask.rectTransform.GetWorldCorners(MaskCorners);
            var left = MathF.Min(MaskCorners[0].x, MaskCorners[2].x);
            var right = MathF.Max(MaskCorners[0].x, MaskCorners[2].x);
            var top = MathF.Max(MaskCorners[0].y, MaskCorners[2].y);
            var bottom = MathF.Min(MaskCorners[0].y, MaskCorners[2].y);
            // NOTE: scissor rectangles are in raylib's screen, from the top left with y down.
            BeginScissorMode((int)MathF.Floor(left), (int)MathF.Floor(height - top), (int)MathF.Ceiling(right - left), (int)MathF.Ceiling(top - bottom));
            return true;
        }
        return false;
    }

    /// <summary>Draws world-space canvases and 3D rich text as <paramref name="camera"/> sees them.</summary>
    /// <remarks>
    /// Call after <c>EndMode3D</c> of the scene: panels and their texts go back into the 3D view, depth-tested
    /// against the scene, so whatever stands before a board hides it; 3D rich text is laid over the view in screen
    /// space afterwards, like 3D labels.
    /// </remarks>
    public static void DrawWorld(Camera camera, Camera3D view, int width, int height)
    {
        var canvases = Rent(CanvasLists);
        var labels = Rent(LabelLists);
        var visible = Rent(GraphicLists);
        RootCanvases(RenderMode.WorldSpace, canvases);
        SceneRegistry.CollectObjects(labels, includeInactive: false);
        var kept = 0;
        for (var i = 0; i < labels.Count; i++)
        {
            if (labels[i].enabled && InCullingMask(labels[i].sceneObject.layer, camera))
            {
                labels[kept++] = labels[i];
            }
        }
        labels.RemoveRange(kept, labels.Count - kept);
        if (canvases.Count > 0)
        {
            DrawWorldPanels(camera, view, canvases, visible);
        }

        foreach (var label in labels)
        {
            DrawSceneText(label, camera, view, width, height);
        }

        Return(GraphicLists, visible);
        Return(LabelLists, labels);
        Return(CanvasLists, canvases);
    }

    // The panels of the world canvases in the 3D view; their visible graphics go into visible, text and all.
    private static void DrawWorldPanels(Camera camera, Camera3D view, List<Canvas> canvases, List<Graphic> visible)
    {
        var graphics = Rent(GraphicLists);
        BeginMode3D(view);
        foreach (var canvas in canvases)
        {
            graphics.Clear();
            GraphicsInDrawOrder(canvas, graphics);
            foreach (var graphic in graphics)
            {
                if (!InCullingMask(graphic.sceneObject.layer, camera) || !InView(graphic))
                {
                    continue;
                }
                visible.Add(graphic);
                if (graphic is not (Text or TextMeshProUGUI))
                {
                    X11Errors.ThrowIfLost();
                    DrawPanel3D(graphic);
                }
            }
        }
        DrawWorldTexts(camera, visible);
        EndMode3D();
        Return(GraphicLists, graphics);
    }

    // Lifts world text this far towards the viewer, in metres: a text may share its panel's plane, and two surfaces
    // in one plane fight over the depth buffer. Far below anything that can stand between a person and a board.
    private const float TextLift = 0.001f;

    /// <summary>The texts among <paramref name="visible"/>, each laid into its rectangle's plane in the 3D view.</summary>
    /// <remarks>
    /// Glyphs are depth-tested but write no depth, so overlapping texts and panels drawn later never cut holes into
    /// each other; they are drawn from both sides, as panels are.
    /// </remarks>
    private static void DrawWorldTexts(Camera camera, List<Graphic> visible)
    {
        var any = false;
        foreach (var graphic in visible)
        {
            if (graphic is not (Text or TextMeshProUGUI))
            {
                continue;
            }
            X11Errors.ThrowIfLost();
            if (!any)
            {
                // NOTE: raylib changes these states at once; what is batched so far must go out under the old ones.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                any = true;
            }
            DrawText3D(graphic, camera);
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Draws a world text through a matrix that takes its rectangle's local layout (units of its rect, x right, y
    /// down from the top left corner) onto the rectangle in raylib's 3D space.
    /// </summary>
    private static void DrawText3D(Graphic graphic, Camera camera)
    {
        var alpha = graphic.GetInheritedAlpha();
        var rect = graphic.rectTransform.rect;
        if (!(alpha > 0f) || !(rect.width > 0f) || !(rect.height > 0f))
        {
            return;
        }
        graphic.rectTransform.GetWorldCorners(Corners);
        // Corners come bottom left, top left, top right, bottom right.
        var bottomLeft = RaylibSpace.ToRaylib(Corners[0]);
        var topLeft = RaylibSpace.ToRaylib(Corners[1]);
        var topRight = RaylibSpace.ToRaylib(Corners[2]);
        var right = (topRight - topLeft) / rect.width;
        var down = (bottomLeft - topLeft) / rect.height;
        var normal = NVector3.Cross(right, down);
        if (!(normal.LengthSquared() > 0f))
        {
            return;
        }
        normal = NVector3.Normalize(normal);
        var toViewer = RaylibSpace.ToRaylib(camera.transform.position) - topLeft;
        var origin = topLeft + (normal * (NVector3.Dot(normal, toViewer) >= 0f ? TextLift : -TextLift));
        // NOTE: Raylib-cs reads Mrc as row r, column c, translation in column 3. The layout's z column is zero:
        // rlgl gives 2D vertices its own running depth as z, which must not move the glyphs off the plane.
        var layout = new System.Numerics.Matrix4x4(
            right.X, down.X, 0f, origin.X,
            right.Y, down.Y, 0f, origin.Y,
            right.Z, down.Z, 0f, origin.Z,
            0f, 0f, 0f, 1f);
        var color = graphic.color;
        color.a = alpha;
        var (lines, fontSize, alignment) = graphic switch
        {
            Text text => (TextLines.Of(text.text, markup: false), (float)text.fontSize, text.alignment),
            TextMeshProUGUI rich => (TextLines.Of(rich.text, rich.richText), rich.fontSize, TextAnchor.UpperLeft),
            _ => (null, 0f, TextAnchor.UpperLeft),
        };
        if (lines is null)
        {
            return;
        }
        // Screen pixels per unit of the rectangle: how big the letters come out in this pass's picture.
        var top = camera.WorldToScreenPoint(Corners[1]);
        var bottom = camera.WorldToScreenPoint(Corners[0]);
        var screenScale = top.z > 0f && bottom.z > 0f ? Vector2.Distance(top, bottom) / rect.height : 0f;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(layout);
        DrawTextLines(lines, fontSize, alignment, color, new TextBox(NVector2.Zero, rect.width, rect.height, 0f), minPixels: 0f, screenScale);
        Rlgl.PopMatrix();
    }

    /// <summary>Fills <paramref name="into"/> with the root canvases of one mode that are enabled on active objects, by sorting order (ties keep scene order).</summary>
    private static void RootCanvases(RenderMode mode, List<Canvas> into)
    {
        SceneRegistry.CollectObjects(into, includeInactive: false);
        var kept = 0;
        for (var i = 0; i < into.Count; i++)
        {
            if (into[i].enabled && into[i].renderMode == mode && into[i].isRootCanvas)
            {
                into[kept++] = into[i];
            }
        }
        into.RemoveRange(kept, into.Count - kept);
        // An insertion sort: stable, and a scene has a handful of canvases.
        for (var i = 1; i < into.Count; i++)
        {
            var canvas = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].sortingOrder > canvas.sortingOrder)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = canvas;
        }
    }

    // Lists and the walk's stack, reused from frame to frame so that drawing the UI allocates nothing once they have
    // grown; a draw nested in another (a camera rendering into a texture from inside a frame) takes a second list.
    private static readonly Stack<List<Canvas>> CanvasLists = new();
    private static readonly Stack<List<Graphic>> GraphicLists = new();
    private static readonly Stack<List<TextMeshPro>> LabelLists = new();
    private static readonly Stack<Transform> Walk = new();
    private static readonly List<Graphic> OnObject = new();
    private static readonly List<float> RunWidths = new();
    private static readonly RlColor SelectionColor = new(60, 110, 200, 200);

    // The height of raylib's built-in font in texels.
    private const float BitmapFontPixels = 10f;

    private static List<T> Rent<T>(Stack<List<T>> pool) => pool.Count > 0 ? pool.Pop() : new List<T>();

    private static void Return<T>(Stack<List<T>> pool, List<T> list)
    {
        list.Clear();
        pool.Push(list);
    }

    /// <summary>Adds the graphics under the canvas, depth-first in sibling order; inactive objects and disabled nested canvases hide their subtrees.</summary>
    private static void GraphicsInDrawOrder(Canvas root, List<Graphic> into)
    {
        Walk.Clear();
        Walk.Push(root.transform);
        while (Walk.Count > 0)
        {
            var t = Walk.Pop();
            var o = t.sceneObject;
            if (!o.activeInHierarchy || (!ReferenceEquals(o, root.sceneObject) && o.GetComponent<Canvas>() is { enabled: false }))
            {
                continue;
            }
            OnObject.Clear();
            o.CollectComponents(OnObject);
            foreach (var graphic in OnObject)
            {
                if (graphic.enabled)
                {
                    into.Add(graphic);
                }
            }
            for (var i = t.childCount - 1; i >= 0; i--)
            {
                Walk.Push(t.GetChild(i));
            }
        }
        OnObject.Clear();
    }

    /// <summary>Draws a graphic whose corners are in <see cref="ScreenCorners"/>: text as text, anything else as a filled quad.</summary>
    private static void DrawFlat(Graphic graphic)
    {
        var alpha = graphic.GetInheritedAlpha();
        if (!(alpha > 0f))
        {
            return;
        }
        var color = graphic.color;
        color.a = alpha;
        switch (graphic)
        {
            case Text text:
                if (IsSelectedText(text))
                {
                    DrawSelection(text.text, text.fontSize, text.alignment, graphic.rectTransform.rect);
                }
                DrawTextInBox(TextLines.Of(text.text, markup: false), text.fontSize, text.alignment, color, graphic.rectTransform.rect);
                break;
            case TextMeshProUGUI rich:
                DrawTextInBox(TextLines.Of(rich.text, rich.richText), rich.fontSize, TextAnchor.UpperLeft, color, graphic.rectTransform.rect);
                break;
            case RawImage { texture: { } texture } when UiTextureDrawer.Draw(texture, ScreenCorners, color):
                break;
            default:
                DrawQuad2D(RaylibSpace.ToRaylib(color));
                break;
        }
    }

    private static void DrawQuad2D(RlColor color)
    {
        // Corners come bottom left, top left, top right, bottom right.
        DrawTriangle2D(ScreenCorners[0], ScreenCorners[1], ScreenCorners[2], color);
        DrawTriangle2D(ScreenCorners[0], ScreenCorners[2], ScreenCorners[3], color);
    }

    /// <summary>A triangle in either winding: raylib culls the one it calls clockwise.</summary>
    private static void DrawTriangle2D(NVector2 a, NVector2 b, NVector2 c, RlColor color)
    {
        // NOTE: raylib wants its "counter-clockwise" order, which with y down is a negative cross
        // product; the y flip (or a mirrored rect) can turn the corners the other way round.
        var cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross > 0f)
        {
            (b, c) = (c, b);
        }
        DrawTriangle(a, b, c, color);
    }

    private static void DrawPanel3D(Graphic graphic)
    {
        var alpha = graphic.GetInheritedAlpha();
        if (!(alpha > 0f))
        {
            return;
        }
        var color = graphic.color;
        color.a = alpha;
        var fill = RaylibSpace.ToRaylib(color);
        graphic.rectTransform.GetWorldCorners(Corners);
        var a = RaylibSpace.ToRaylib(Corners[0]);
        var b = RaylibSpace.ToRaylib(Corners[1]);
        var c = RaylibSpace.ToRaylib(Corners[2]);
        var d = RaylibSpace.ToRaylib(Corners[3]);
        // UI panels show from both sides; back-face culling keeps exactly one of the two windings.
        DrawTriangle3D(a, b, c, fill);
        DrawTriangle3D(a, c, d, fill);
        DrawTriangle3D(a, c, b, fill);
        DrawTriangle3D(a, d, c, fill);
    }

    /// <summary>Whether any of a world-space graphic's rectangle can lie in the pass's view (a mirror sees a small part of the room).</summary>
    private static bool InView(Graphic graphic)
    {
        graphic.rectTransform.GetWorldCorners(Corners);
        var a = RaylibSpace.ToRaylib(Corners[0]);
        var c = RaylibSpace.ToRaylib(Corners[2]);
        // The rectangle's diagonal is the widest it gets: a sphere on it holds all four corners.
        return ShapeBatches.InView((a + c) * 0.5f, NVector3.Distance(a, c) * 0.5f);
    }

    /// <summary>3D rich text at its object's pose, centred on it, reading along its right axis.</summary>
    private static void DrawSceneText(TextMeshPro label, Camera camera, Camera3D view, int width, int height)
    {
        var pose = label.transform;
        var worldHeight = label.fontSize * WorldUnitsPerPoint * pose.lossyScale.y;
        if (string.IsNullOrEmpty(label.text) || !(label.color.a > 0f) || !(worldHeight > 0f) || !InFront(pose.position, camera))
        {
            return;
        }
        var centre = GetWorldToScreenEx(RaylibSpace.ToRaylib(pose.position), view, width, height);
        var top = GetWorldToScreenEx(RaylibSpace.ToRaylib(pose.position + (pose.up * worldHeight)), view, width, height);
        var side = GetWorldToScreenEx(RaylibSpace.ToRaylib(pose.position + (pose.right * worldHeight)), view, width, height);
        var pixels = NVector2.Distance(centre, top);
        // A box of no size at the pose; middle-centre alignment then centres the text on it.
        var box = new TextBox(centre, 0f, 0f, Angle(side - centre));
        DrawTextLines(TextLines.Of(label.text, label.richText), pixels, TextAnchor.MiddleCenter, label.color, box);
    }

    /// <summary>Text laid out in the rectangle now in <see cref="ScreenCorners"/>, whose local size is <paramref name="rect"/>.</summary>
    private static void DrawTextInBox(List<List<TextRun>> lines, float fontSize, TextAnchor alignment, Color color, Rect rect)
    {
        var topLeft = ScreenCorners[1];
        var across = ScreenCorners[2] - topLeft;
        var boxWidth = across.Length();
        var boxHeight = NVector2.Distance(ScreenCorners[0], topLeft);
        // Pixels per local unit, so scaling a panel (a popup opening) scales its text with it.
        var scale = rect.height > 0f ? boxHeight / rect.height : rect.width > 0f ? boxWidth / rect.width : 0f;
        DrawTextLines(lines, fontSize * scale, alignment, color, new TextBox(topLeft, boxWidth, boxHeight, Angle(across)));
    }

    // The text an input field shows while its whole text is selected (a click's selection, which typing replaces).
    private static bool IsSelectedText(Text text) =>
        text.transform.parent?.GetComponent<InputField>() is { isFocused: true, isTextSelected: true } input && ReferenceEquals(input.textComponent, text);

    /// <summary>A highlight behind the one-line text in the box now in <see cref="ScreenCorners"/>, as wide as the text.</summary>
    private static void DrawSelection(string text, float fontSize, TextAnchor alignment, Rect rect)
    {
        var topLeft = ScreenCorners[1];
        var across = ScreenCorners[2] - topLeft;
        var down = ScreenCorners[0] - topLeft;
        var boxWidth = across.Length();
        var boxHeight = down.Length();
        if (!(boxWidth > 0f) || !(boxHeight > 0f) || rect.height <= 0f)
        {
            return;
        }
        var pixels = fontSize * (boxHeight / rect.height);
        // A little wider than the letters on either side: a one-letter value ("1") is narrower than its stroke shows.
        var pad = pixels * 0.25f;
        var width = MathF.Min(boxWidth, MeasureTextEx(GetFontDefault(), text, pixels, pixels / 10f).X + (2f * pad));
        // As the text's own line is placed (see DrawTextLines), a little taller than the letters.
        var height = pixels * 1.3f;
        var x = MathF.Max(0f, ((boxWidth - width + (2f * pad)) * ((int)alignment % 3) * 0.5f) - pad);
        var y = ((boxHeight - pixels) * ((int)alignment / 3) * 0.5f) - (pixels * 0.15f);
        var right = across / boxWidth;
        var below = down / boxHeight;
        var a = topLeft + (right * x) + (below * y);
        var b = a + (right * width);
        var c = b + (below * height);
        var d = a + (below * height);
        DrawTriangle2D(a, b, c, SelectionColor);
        DrawTriangle2D(a, c, d, SelectionColor);
    }

    /// <summary>A text box on screen: its top left corner, size in pixels and rotation in degrees.</summary>
    private readonly record struct TextBox(NVector2 TopLeft, float Width, float Height, float Rotation);

    /// <param name="minPixels">The smallest size drawn at all; world text sizes are in its rectangle's units, not pixels.</param>
    /// <param name="screenScale">Screen pixels per unit of <paramref name="pixels"/> and the box: 1 on the screen, a world text's own on a board.</param>
    /// <remarks>
    /// raylib's font is a 10 px bitmap whose thin strokes (the i's stem, a colon) are one texel wide: drawn smaller
    /// than 10 px, such a stroke covers less than a pixel and filtering fades it out ("P nch"). Below that size each run
    /// is drawn again, shifted by what a texel falls short of a pixel across and down, so every stroke keeps a pixel.
    /// </remarks>
    private static void DrawTextLines(List<List<TextRun>> lines, float pixels, TextAnchor alignment, Color color, TextBox box, float minPixels = 1f, float screenScale = 1f)
    {
        // raylib's font is 10 px tall; below a pixel nothing legible is left (a closed popup).
        if (!(pixels >= minPixels) || !(pixels > 0f) || lines.Count == 0)
        {
            return;
        }
        var font = GetFontDefault();
        var spacing = pixels / 10f; // raylib's own DrawText spaces its 10 px font by 1 px
        var drawn = pixels * screenScale;
        var widen = drawn > 0f && drawn < BitmapFontPixels ? (1f - (drawn / BitmapFontPixels)) / screenScale : 0f;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var blockHeight = pixels + ((lines.Count - 1) * pixels * LineAdvance);
        var y = (box.Height - blockHeight) * row * 0.5f;
        foreach (var line in lines)
        {
            var widths = RunWidths;
            widths.Clear();
            var lineWidth = spacing * Math.Max(0, line.Count - 1);
            foreach (var run in line)
            {
                widths.Add(MeasureTextEx(font, run.Text, pixels, spacing).X);
                lineWidth += widths[^1];
            }
            var x = (box.Width - lineWidth) * column * 0.5f;
            for (var i = 0; i < line.Count; i++)
            {
                var run = line[i];
                var runColor = run.Color is { } tagged ? new Color(tagged.r, tagged.g, tagged.b, tagged.a * color.a) : color;
                // NOTE: DrawTextPro rotates about the box's corner and then moves by minus the origin,
                // so a negated offset places the run inside the (possibly rotated) box.
                var tint = RaylibSpace.ToRaylib(runColor);
                DrawTextPro(font, run.Text, box.TopLeft, new NVector2(-x, -y), box.Rotation, pixels, spacing, tint);
                if (widen > 0f)
                {
                    DrawTextPro(font, run.Text, box.TopLeft, new NVector2(-x - widen, -y), box.Rotation, pixels, spacing, tint);
                    DrawTextPro(font, run.Text, box.TopLeft, new NVector2(-x, -y - widen), box.Rotation, pixels, spacing, tint);
                }
                x += widths[i] + spacing;
            }
            y += pixels * LineAdvance;
        }
    }

    /// <summary>The runs cut at line breaks, tabs widened to spaces; an empty line keeps its place.</summary>
    internal static List<List<TextRun>> SplitLines(List<TextRun> runs)
    {
        var lines = new List<List<TextRun>> { new() };
        foreach (var run in runs)
        {
            var parts = run.Text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\t", TabAsSpaces, StringComparison.Ordinal).Split('\n');
            for (var i = 0; i < parts.Length; i++)
            {
                if (i > 0)
                {
                    lines.Add(new List<TextRun>());
                }
                if (parts[i].Length > 0)
                {
                    lines[^1].Add(run with { Text = parts[i] });
                }
            }
        }
        return lines;
    }

    /// <summary>The direction of a screen vector in degrees.</summary>
    /// <remarks>NOTE: radians to degrees; with y down a positive angle turns clockwise on screen, as raylib's rotation does.</remarks>
    private static float Angle(NVector2 v) => v.LengthSquared() > 0f ? MathF.Atan2(v.Y, v.X) * Mathf.Rad2Deg : 0f;

    private static bool InFront(Vector3 point, Camera camera) =>
        Vector3.Dot(point - camera.transform.position, camera.transform.forward) > camera.nearClipPlane;

    private static bool InCullingMask(int layer, Camera camera) => (camera.cullingMask & (1 << layer)) != 0;
}
