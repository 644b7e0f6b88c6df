using Raylib_cs;
using static Raylib_cs.Raylib;
using NMatrix4x4 = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Kelvo.Engine.Window;

/// <summary>
/// The shapes the scene is drawn from, built once and kept on the GPU: unit meshes placed by a matrix
/// per draw, or by a matrix per instance when many share a colour.
/// </summary>
/// <remarks>
/// raylib's <c>DrawCapsule</c>/<c>DrawSphere</c> re-tessellate on the CPU every call, which is most of
/// a frame once a few bodies are in view. There is no scene lighting, so solid shapes are shaded by how
/// squarely they face the viewer, to read as 3D: full colour face-on, down to <see cref="EdgeShade"/>
/// at the silhouette (the shade the old wire edges had). Loaded on first use inside a window and
/// released by <see cref="Unload"/> before the window closes. Window thread only.
/// </remarks>
internal static unsafe class GpuShapes
{
    /// <summary>How dark a surface seen edge-on is, as a fraction of its colour.</summary>
    public const float EdgeShade = 0.6f;

    private const string ShadedFragment = """
        #version 330
        in vec3 viewNormal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float facing = clamp(abs(normalize(viewNormal).z), 0.0, 1.0);
            finalColor = vec4(colDiffuse.rgb * mix(0.6, 1.0, facing), colDiffuse.a);
        }
        """;

    private const string ShadedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matView;
        uniform mat4 matNormal;
        out vec3 viewNormal;
        void main()
        {
            viewNormal = mat3(matView) * mat3(matNormal) * vertexNormal;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matView;
        out vec3 viewNormal;
        void main()
        {
            // Bone shapes are scaled evenly across their axis, so the model matrix turns normals well enough.
            viewNormal = mat3(matView) * mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    // Impostors: a quad of corners (+-1, +-1) turned to face the viewer, shaded as the ball or tube it stands for
    // (a ball's normal faces the viewer by sqrt(1 - d^2) at a distance d from its centre, a tube's across its width).
    private const string ImpostorFragment = """
        #version 330
        in vec2 across;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = dot(across, across);
            if (d > 1.0) discard;
            finalColor = vec4(colDiffuse.rgb * mix(0.6, 1.0, sqrt(1.0 - d)), colDiffuse.a);
        }
        """;

    private const string BallImpostorVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 matView;
        uniform mat4 matProjection;
        out vec2 across;
        void main()
        {
            float r = max(length(instanceTransform[0].xyz), max(length(instanceTransform[1].xyz), length(instanceTransform[2].xyz)));
            vec4 centre = matView * vec4(instanceTransform[3].xyz, 1.0);
            across = vertexPosition.xy;
            gl_Position = matProjection * vec4(centre.xy + vertexPosition.xy * r, centre.zw);
        }
        """;

    private const string TubeImpostorVertex = """
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 matView;
        uniform mat4 matProjection;
        out vec2 across;
        void main()
        {
            float r = max(length(instanceTransform[0].xyz), length(instanceTransform[2].xyz));
            vec4 from = matView * vec4(instanceTransform[3].xyz, 1.0);
            vec4 to = matView * vec4(instanceTransform[3].xyz + instanceTransform[1].xyz, 1.0);
            vec2 along = to.xy - from.xy;
            float length2 = dot(along, along);
            // A tube pointing at the viewer is a dot its end balls cover; any side will do.
            vec2 dir = length2 > 1e-12 ? along * inversesqrt(length2) : vec2(0.0, 1.0);
            vec4 p = mix(from, to, vertexPosition.y * 0.5 + 0.5);
            across = vec2(vertexPosition.x, 0.0);
            gl_Position = matProjection * vec4(p.xy + vec2(-dir.y, dir.x) * (vertexPosition.x * r), p.zw);
        }
        """;

    private static bool s_loaded;
    private static bool s_impostors;
    private static RlMaterial s_ballImpostors;
    private static RlMaterial s_tubeImpostors;
    private static RlMesh s_impostorQuad;
    private static bool s_instancing;
    private static RlMaterial s_flat;
    private static RlMaterial s_shaded;
    private static RlMaterial s_instanced;

    /// <summary>A 1-unit cube about the origin.</summary>
    public static RlMesh Cube { get; private set; }

    /// <summary>A smooth sphere of radius 1 about the origin.</summary>
    public static RlMesh Sphere { get; private set; }

    /// <summary>A smooth cylinder of radius 1 along y from 0 to 1, capped.</summary>
    public static RlMesh Cylinder { get; private set; }

    /// <summary>Balls of radius 1 for shapes from a pixel to a screen across (joints, bodies, spheres), coarsest first.</summary>
    public static RlMesh[] BodySpheres { get; } = new RlMesh[ShapeBatches.Details];

    /// <summary>Open tubes of radius 1 along y from 0 to 1 for bones, segments and lines, coarsest first.</summary>
    public static RlMesh[] BodyCylinders { get; } = new RlMesh[ShapeBatches.Details];

    /// <summary>A 10 by 10 plane facing up.</summary>
    public static RlMesh Plane { get; private set; }

    /// <summary>Builds and uploads the meshes and shaders the first time the scene is drawn.</summary>
    public static void EnsureLoaded()
    {
        if (s_loaded)
        {
            return;
        }

        Cube = GenMeshCube(1f, 1f, 1f);
        Sphere = GenMeshSphere(1f, 16, 24);
        Cylinder = GenMeshCylinder(1f, 1f, 24);
        BodySpheres[0] = BodyMeshes.Upload(BodyMeshes.Ball(2, 4));
        BodySpheres[1] = BodyMeshes.Upload(BodyMeshes.Ball(3, 6));
        BodySpheres[2] = BodyMeshes.Upload(BodyMeshes.Ball(4, 8));
        BodySpheres[3] = BodyMeshes.Upload(BodyMeshes.Ball(6, 12));
        // As smooth as the sphere primitive's own mesh, for spheres that fill a good part of the view.
        BodySpheres[4] = BodyMeshes.Upload(BodyMeshes.Ball(16, 24));
        BodyCylinders[0] = BodyMeshes.Upload(BodyMeshes.Tube(4));
        BodyCylinders[1] = BodyMeshes.Upload(BodyMeshes.Tube(6));
        BodyCylinders[2] = BodyMeshes.Upload(BodyMeshes.Tube(8));
        BodyCylinders[3] = BodyMeshes.Upload(BodyMeshes.Tube(12));
        BodyCylinders[4] = BodyMeshes.Upload(BodyMeshes.Tube(24));
        Plane = GenMeshPlane(10f, 10f, 1, 1);
        s_impostorQuad = BodyMeshes.Upload(BodyMeshes.Quad());

        s_flat = LoadMaterialDefault();
        s_shaded = LoadMaterialDefault();
        s_instanced = LoadMaterialDefault();
        var shaded = LoadShaderFromMemory(ShadedVertex, ShadedFragment);
        if (IsShaderValid(shaded) && shaded.Id != Rlgl.GetShaderIdDefault())
        {
            s_shaded.Shader = shaded;
        }
        else
        {
            EngineLog.Warning("Shaded drawing unavailable (the GL driver refused the shader); shapes are drawn flat.");
        }

        var instanced = LoadShaderFromMemory(InstancedVertex, ShadedFragment);
        var transformLocation = GetShaderLocationAttrib(instanced, "instanceTransform");
        if (IsShaderValid(instanced) && instanced.Id != Rlgl.GetShaderIdDefault() && transformLocation >= 0)
        {
            instanced.Locs[(int)ShaderLocationIndex.MatrixModel] = transformLocation;
            s_instanced.Shader = instanced;
            s_instancing = true;
        }
        else
        {
            // Without the instanced shader each instance is drawn on its own with the shaded one.
            EngineLog.Warning("Instanced drawing unavailable (the GL driver refused the shader); bodies are drawn one shape at a time.");
        }

        s_ballImpostors = LoadMaterialDefault();
        s_tubeImpostors = LoadMaterialDefault();
        s_impostors = s_instancing
            && TryLoadInstanced(ref s_ballImpostors, BallImpostorVertex, ImpostorFragment)
            && TryLoadInstanced(ref s_tubeImpostors, TubeImpostorVertex, ImpostorFragment);
        if (s_instancing && !s_impostors)
        {
            EngineLog.Warning("Impostor drawing unavailable (the GL driver refused the shader); the smallest shapes are drawn as coarse meshes.");
        }

        s_loaded = true;
    }

    // Puts an instanced shader on the material; false (the material left as it was) when the driver refuses it.
    private static bool TryLoadInstanced(ref RlMaterial material, string vertex, string fragment)
    {
        var shader = LoadShaderFromMemory(vertex, fragment);
        var transformLocation = GetShaderLocationAttrib(shader, "instanceTransform");
        if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault() || transformLocation < 0)
        {
            if (IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault())
            {
                UnloadShader(shader);
            }

            return false;
        }

        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = transformLocation;
        material.Shader = shader;
        return true;
    }

    /// <summary>Releases the meshes and shaders; call while the GL context still exists.</summary>
    /// <param name="windowGone">The window was lost: the meshes and shaders are only forgotten, with no GL call.</param>
    public static void Unload(bool windowGone = false)
    {
        if (!s_loaded)
        {
            return;
        }

        if (windowGone)
        {
            s_impostors = false;
            s_instancing = false;
            s_loaded = false;
            return;
        }

        UnloadMesh(Cube);
        UnloadMesh(Sphere);
        UnloadMesh(Cylinder);
        foreach (var mesh in BodySpheres.Concat(BodyCylinders))
        {
            UnloadMesh(mesh);
        }

        UnloadMesh(Plane);
        UnloadMesh(s_impostorQuad);
        UnloadMaterial(s_ballImpostors);
        UnloadMaterial(s_tubeImpostors);
        s_impostors = false;
        // UnloadMaterial frees the maps and any shader that is not raylib's default.
        UnloadMaterial(s_flat);
        UnloadMaterial(s_shaded);
        UnloadMaterial(s_instanced);
        s_instancing = false;
        s_loaded = false;
    }

    /// <summary>One shaded mesh placed by a matrix in raylib's frame.</summary>
    public static void DrawShaded(RlMesh mesh, NMatrix4x4 transform, RlColor color)
    {
        X11Errors.ThrowIfLost();
        s_shaded.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        DrawMesh(mesh, s_shaded, transform);
    }

    /// <summary>One mesh in its flat colour (for flat surfaces, which shading would only darken).</summary>
    public static void DrawFlat(RlMesh mesh, NMatrix4x4 transform, RlColor color)
    {
        X11Errors.ThrowIfLost();
        s_flat.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        DrawMesh(mesh, s_flat, transform);
    }

    /// <summary>Draws the first <paramref name="count"/> matrices of <paramref name="transforms"/> as instances of one shaded mesh.</summary>
    public static void DrawInstances(RlMesh mesh, NMatrix4x4[] transforms, int count, RlColor color)
    {
        if (count <= 0)
        {
            return;
        }

        if (!s_instancing)
        {
            for (var i = 0; i < count; i++)
            {
                DrawShaded(mesh, transforms[i], color);
            }

            return;
        }

        X11Errors.ThrowIfLost();
        s_instanced.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        fixed (NMatrix4x4* first = transforms)
        {
            DrawMeshInstanced(mesh, s_instanced, first, count);
        }
    }

    /// <summary>
    /// Draws the first <paramref name="count"/> placements of unit balls or tubes (as <see cref="DrawInstances"/> takes
    /// them) as camera-facing quads; the coarsest mesh stands in where the driver has no impostor shader.
    /// </summary>
    public static void DrawImpostors(Shape shape, NMatrix4x4[] transforms, int count, RlColor color)
    {
        if (count <= 0)
        {
            return;
        }

        if (!s_impostors)
        {
            DrawInstances(shape == Shape.Ball ? BodySpheres[0] : BodyCylinders[0], transforms, count, color);
            return;
        }

        X11Errors.ThrowIfLost();
        var material = shape == Shape.Ball ? s_ballImpostors : s_tubeImpostors;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        // A tube's quad winds one way or the other with the direction it points on screen.
        Rlgl.DisableBackfaceCulling();
        fixed (NMatrix4x4* first = transforms)
        {
            DrawMeshInstanced(s_impostorQuad, material, first, count);
        }

        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Places the unit cylinder from <paramref name="from"/> to <paramref name="to"/> with radius <paramref name="radius"/>.</summary>
    /// <remarks>The basis is right-handed, so the mesh's winding (and back-face culling) is kept.</remarks>
    public static NMatrix4x4 Segment(NVector3 from, NVector3 to, float radius)
    {
        var axis = to - from;
        var length = axis.Length();
        var y = length > 1e-6f ? axis / length : NVector3.UnitY;
        // Any unit vector across the axis will do: the cylinder is round.
        var helper = MathF.Abs(y.Y) < 0.9f ? NVector3.UnitY : NVector3.UnitX;
        var x = NVector3.Normalize(NVector3.Cross(helper, y));
        var z = NVector3.Cross(x, y);
        return new NMatrix4x4(
            x.X * radius, y.X * length, z.X * radius, from.X,
            x.Y * radius, y.Y * length, z.Y * radius, from.Y,
            x.Z * radius, y.Z * length, z.Z * radius, from.Z,
            0f, 0f, 0f, 1f);
    }

    /// <summary>Places the unit sphere at <paramref name="center"/> with radius <paramref name="radius"/>.</summary>
    public static NMatrix4x4 Ball(NVector3 center, float radius) => new(
        radius, 0f, 0f, center.X,
        0f, radius, 0f, center.Y,
        0f, 0f, radius, center.Z,
        0f, 0f, 0f, 1f);

    /// <summary>A placement matrix followed by a scale and offset of the unit mesh (<c>m * T(offset) * S(scale)</c>).</summary>
    public static NMatrix4x4 Local(NMatrix4x4 m, NVector3 offset, NVector3 scale)
    {
        var local = new NMatrix4x4(
            scale.X, 0f, 0f, offset.X,
            0f, scale.Y, 0f, offset.Y,
            0f, 0f, scale.Z, offset.Z,
            0f, 0f, 0f, 1f);
        // NOTE: these matrices hold column vectors (translation in column 3); the plain product applies local first.
        return m * local;
    }
}
