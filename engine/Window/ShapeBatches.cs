using Raylib_cs;
using NMatrix4x4 = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using NVector4 = System.Numerics.Vector4;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Kelvo.Engine.Window;

/// <summary>The unit shapes that repeat across a scene, each drawn from a GPU mesh placed by a matrix per instance.</summary>
internal enum Shape
{
    /// <summary>A ball of radius 1 about the origin; its mesh follows its size on screen.</summary>
    Ball,

    /// <summary>An open tube of radius 1 along y from 0 to 1; its mesh follows its size on screen.</summary>
    Tube,

    /// <summary>A 1-unit cube about the origin.</summary>
    Cube,

    /// <summary>A capped cylinder of radius 1 along y from 0 to 1.</summary>
    Cylinder,
}

/// <summary>
/// One pass's repeated shapes, queued by colour and mesh and drawn at <see cref="Flush"/> as one instanced draw per
/// colour and mesh.
/// </summary>
/// <remarks>
/// Each instanced draw makes the GL driver take a fresh instance buffer, and each draw of its own costs a driver
/// round trip, so a crowd's thousand joint balls are drawn in a handful of draws rather than a thousand. A ball or
/// tube a few pixels across on screen gets a coarse mesh (its facets are smaller than a pixel either way), a big one
/// a smooth mesh, and one under <see cref="ImpostorPixels"/> a camera-facing quad shaded as the ball or tube would be. Shapes wholly outside the pass's view are dropped before they reach the GPU. Buffers are kept from
/// pass to pass: queuing allocates nothing once they have grown. Window thread only, inside <c>BeginMode3D</c>.
/// </remarks>
internal static class ShapeBatches
{
    /// <summary>How many meshes of different detail a ball or a tube has, coarsest first.</summary>
    public const int Details = 5;

    /// <summary>The finest detail a body's balls and bones use (their look before the finer meshes existed).</summary>
    public const int BodyDetail = 3;

    // Batches of colours not drawn in the last pass are kept up to this many, for the next pass to reuse.
    private const int KeptColors = 256;

    /// <summary>What <see cref="Detail"/> answers for a ball or tube drawn as a camera-facing quad rather than a mesh.</summary>
    public const int Impostor = -1;

    // Mesh slots of a batch: the ball details, the tube details, the cube, the cylinder, then the ball and tube impostors.
    private const int Slots = Details * 2 + 4;
    private const int BallImpostorSlot = Details * 2 + 2;
    private const int TubeImpostorSlot = Details * 2 + 3;

    // Screen radius, in pixels, under which a ball or tube is a shaded quad: 2 triangles instead of 16 or more, and
    // a rounder outline than a mesh that coarse. Its depth is its centre's, which no one can tell at this size.
    private const float ImpostorPixels = 2f;

    // Screen radius, in pixels, from which a ball or tube gets the next finer mesh. A mesh of n slices misses the true
    // outline by r (1 - cos(180 / n)) at most: 4, 6, 8, 12 and 24 slices keep that under about 3/4 of a pixel up to a
    // radius of 1.5, 5, 10 and 22 pixels, so the step to a finer mesh never shows. A crowd's joint balls are a pixel
    // or two across, where the triangles, not the pixels, are the cost.
    private static readonly float[] DetailFromPixels = [1.5f, 5f, 10f, 22f];

    private static readonly Dictionary<uint, Batch> ByColor = new();
    private static readonly List<Batch> Batches = new();
    private static readonly NVector4[] Planes = new NVector4[6];

    private static NVector3 s_eye;
    private static float s_pixelsPerUnitAtOne = 500f;
    private static bool s_orthographic;
    private static Batch? s_last;

    /// <summary>Colours with a batch kept for the next pass: for tests.</summary>
    internal static int ColorCount => Batches.Count;

    /// <summary>Shapes queued since the last <see cref="Begin"/>, culled ones left out: for tests and benchmarks.</summary>
    public static int QueuedThisPass { get; private set; }

    /// <summary>Where this pass looks from and what it can see, to pick each shape's detail and drop what it cannot see.</summary>
    /// <param name="view">The pass's camera.</param>
    /// <param name="width">The bound target's width, in pixels.</param>
    /// <param name="height">The bound target's height, in pixels.</param>
    /// <param name="near">The near clip distance.</param>
    /// <param name="far">The far clip distance.</param>
    public static void Begin(Camera3D view, int width, int height, float near, float far)
    {
        QueuedThisPass = 0;
        s_eye = view.Position;
        s_orthographic = view.Projection == CameraProjection.Orthographic;
        s_pixelsPerUnitAtOne = s_orthographic
            ? height / MathF.Max(view.FovY, 1e-6f)
            : height * 0.5f / MathF.Tan(MathF.Max(view.FovY, 1e-3f) * MathF.PI / 360f);

        // NOTE: System.Numerics builds right-handed view and projection matrices, as raylib does, but for row
        // vectors (v * M); the planes below are read from the columns of their product accordingly.
        var aspect = width / (float)Math.Max(1, height);
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        var lookAt = NMatrix4x4.CreateLookAt(view.Position, view.Target, view.Up);
        var projection = s_orthographic
            ? NMatrix4x4.CreateOrthographic(view.FovY * aspect, view.FovY, near, far)
            : NMatrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(view.FovY, 1e-3f, 179f) * MathF.PI / 180f, aspect, near, far);
        var m = lookAt * projection;
        var x = new NVector4(m.M11, m.M21, m.M31, m.M41);
        var y = new NVector4(m.M12, m.M22, m.M32, m.M42);
        var z = new NVector4(m.M13, m.M23, m.M33, m.M43);
        var w = new NVector4(m.M14, m.M24, m.M34, m.M44);
        Planes[0] = Normalized(w + x);
        Planes[1] = Normalized(w - x);
        Planes[2] = Normalized(w + y);
        Planes[3] = Normalized(w - y);
        Planes[4] = Normalized(z); // clip depth runs from 0 at the near plane
        Planes[5] = Normalized(w - z);
    }

    /// <summary>Queues one shape placed by <paramref name="place"/> (raylib's frame) in <paramref name="color"/>.</summary>
    /// <param name="shape">The unit shape.</param>
    /// <param name="place">Its placement.</param>
    /// <param name="color">Its colour.</param>
    /// <param name="maxDetail">The finest mesh it may get, for balls and tubes.</param>
    public static void Add(Shape shape, in NMatrix4x4 place, RlColor color, int maxDetail = Details - 1)
    {
        var (center, radius) = Bounds(shape, place);
        if (!InView(center, radius))
        {
            return;
        }

        var slot = shape switch
        {
            Shape.Ball => SlotOf(Detail(center, MaxAxis(place)), 0, BallImpostorSlot, maxDetail),
            Shape.Tube => SlotOf(Detail(center, MathF.Max(Axis(place, 0), Axis(place, 2))), Details, TubeImpostorSlot, maxDetail),
            Shape.Cube => Details * 2,
            _ => Details * 2 + 1,
        };
        var batch = BatchFor(color);
        batch.Used = true;
        ref var buffer = ref batch.Instances[slot];
        ref var count = ref batch.Counts[slot];
        if (count == buffer.Length)
        {
            Array.Resize(ref buffer, buffer.Length * 2);
        }

        buffer[count++] = place;
        QueuedThisPass++;
    }

    /// <summary>Draws every queued shape and empties the queue; call before leaving the 3D pass.</summary>
    /// <remarks>Opaque colours go first, so a see-through shape blends over what stands behind it.</remarks>
    public static void Flush()
    {
        Flush(opaque: true);
        Flush(opaque: false);
        ForgetIdleColors();
    }

    // A colour that fades (a tween, a flickering flame) passes through many values; batches of colours no longer
    // drawn are dropped once there are more than a scene keeps, so the list does not grow for ever.
    private static void ForgetIdleColors()
    {
        if (Batches.Count > KeptColors)
        {
            for (var i = Batches.Count - 1; i >= 0; i--)
            {
                if (!Batches[i].Used)
                {
                    if (ReferenceEquals(s_last, Batches[i]))
                    {
                        s_last = null;
                    }
                    ByColor.Remove(Batches[i].Key);
                    Batches.RemoveAt(i);
                }
            }
        }

        foreach (var batch in Batches)
        {
            batch.Used = false;
        }
    }

    private static void Flush(bool opaque)
    {
        foreach (var batch in Batches)
        {
            if ((batch.Color.A == 255) != opaque)
            {
                continue;
            }

            for (var slot = 0; slot < Slots; slot++)
            {
                if (batch.Counts[slot] == 0)
                {
                    continue;
                }

                GpuShapes.EnsureLoaded();
                if (slot >= BallImpostorSlot)
                {
                    GpuShapes.DrawImpostors(slot == BallImpostorSlot ? Shape.Ball : Shape.Tube, batch.Instances[slot], batch.Counts[slot], batch.Color);
                }
                else
                {
                    GpuShapes.DrawInstances(MeshOf(slot), batch.Instances[slot], batch.Counts[slot], batch.Color);
                }

                batch.Counts[slot] = 0;
            }
        }
    }

    /// <summary>
    /// <see cref="Impostor"/>, or 1 to <see cref="Details"/> - 1 (finest), from a radius about <paramref name="center"/>
    /// on screen; the coarsest mesh, 0, stands in for an impostor where the driver cannot draw one.
    /// </summary>
    internal static int Detail(NVector3 center, float radius)
    {
        var distance = s_orthographic ? 1f : MathF.Max(NVector3.Distance(center, s_eye), 1e-3f);
        var pixels = radius * s_pixelsPerUnitAtOne / distance;
        if (!(pixels >= ImpostorPixels))
        {
            return Impostor;
        }

        var detail = 0;
        while (detail < DetailFromPixels.Length && pixels >= DetailFromPixels[detail])
        {
            detail++;
        }

        return detail;
    }

    private static int SlotOf(int detail, int first, int impostor, int maxDetail) =>
        detail == Impostor ? impostor : first + Math.Min(detail, maxDetail);

    /// <summary>Whether any part of a sphere lies inside this pass's view.</summary>
    internal static bool InView(NVector3 center, float radius)
    {
        foreach (var plane in Planes)
        {
            if (plane.X * center.X + plane.Y * center.Y + plane.Z * center.Z + plane.W < -radius)
            {
                return false;
            }
        }

        return true;
    }

    private static RlMesh MeshOf(int slot) => slot switch
    {
        < Details => GpuShapes.BodySpheres[slot],
        < Details * 2 => GpuShapes.BodyCylinders[slot - Details],
        Details * 2 => GpuShapes.Cube,
        _ => GpuShapes.Cylinder,
    };

    // A sphere about the placed unit shape.
    private static (NVector3 Center, float Radius) Bounds(Shape shape, in NMatrix4x4 m)
    {
        var origin = new NVector3(m.M14, m.M24, m.M34);
        switch (shape)
        {
            case Shape.Ball:
                return (origin, MaxAxis(m));
            case Shape.Cube:
                return (origin, 0.5f * (Axis(m, 0) + Axis(m, 1) + Axis(m, 2)));
            default:
                var up = new NVector3(m.M12, m.M22, m.M32);
                return (origin + up * 0.5f, 0.5f * up.Length() + MathF.Max(Axis(m, 0), Axis(m, 2)));
        }
    }

    // NOTE: these matrices hold column vectors (translation in column 3), so an axis of the shape is a column.
    private static float Axis(in NMatrix4x4 m, int column) => column switch
    {
        0 => new NVector3(m.M11, m.M21, m.M31).Length(),
        1 => new NVector3(m.M12, m.M22, m.M32).Length(),
        _ => new NVector3(m.M13, m.M23, m.M33).Length(),
    };

    private static float MaxAxis(in NMatrix4x4 m) => MathF.Max(Axis(m, 0), MathF.Max(Axis(m, 1), Axis(m, 2)));

    private static NVector4 Normalized(NVector4 plane)
    {
        var length = new NVector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0f ? plane / length : plane;
    }

    private static Batch BatchFor(RlColor color)
    {
        var key = (uint)color.R | ((uint)color.G << 8) | ((uint)color.B << 16) | ((uint)color.A << 24);
        // A body or a debug view queues its shapes in one colour, one after another.
        if (s_last is { } last && last.Key == key)
        {
            return last;
        }

        if (!ByColor.TryGetValue(key, out var batch))
        {
            batch = new Batch { Color = color, Key = key };
            ByColor[key] = batch;
            Batches.Add(batch);
        }

        s_last = batch;
        return batch;
    }

    private sealed class Batch
    {
        public RlColor Color;
        public uint Key;
        public bool Used;
        public readonly NMatrix4x4[][] Instances = CreateBuffers();
        public readonly int[] Counts = new int[Slots];

        private static NMatrix4x4[][] CreateBuffers()
        {
            var buffers = new NMatrix4x4[Slots][];
            for (var i = 0; i < Slots; i++)
            {
                buffers[i] = new NMatrix4x4[16];
            }

            return buffers;
        }
    }
}
