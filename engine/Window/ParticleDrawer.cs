using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kelvo.Engine.Window;

/// <summary>Draws the living particles of every active emitter as soft discs that face the camera.</summary>
/// <remarks>
/// Window thread only, inside the 3D pass, after the solid shapes. A particle's colour is its emitter's start
/// colour, fading to clear over its life; its size grows or shrinks to the emitter's end size, and an emitter with
/// a <see cref="ParticleSystemRenderer"/> keeps each particle between that renderer's smallest and largest share
/// of the view's height. Particles write no depth, so overlapping ones blend instead of hiding each other.
/// </remarks>
internal static class ParticleDrawer
{
    private const int DiscSegments = 8;
    private const int Triangles = 0x0004; // GL_TRIANGLES, rlgl's triangle mode

    private static readonly List<ParticleSystem> Systems = new();

    // The rim of a unit disc, first point repeated at the end.
    private static readonly float[] Cos = Enumerable.Range(0, DiscSegments + 1).Select(i => MathF.Cos(i * 2f * MathF.PI / DiscSegments)).ToArray();
    private static readonly float[] Sin = Enumerable.Range(0, DiscSegments + 1).Select(i => MathF.Sin(i * 2f * MathF.PI / DiscSegments)).ToArray();

    /// <summary>Draws what <paramref name="camera"/> sees of the particles; <paramref name="height"/> is the target's height in pixels.</summary>
    public static void Draw(Camera camera, int height)
    {
        SceneRegistry.CollectObjects(Systems, includeInactive: false);
        var any = false;
        foreach (var system in Systems)
        {
            if (system.particleCount == 0 || !system.isActiveAndEnabled || (camera.cullingMask & (1 << system.sceneObject.layer)) == 0)
            {
                continue;
            }
            X11Errors.ThrowIfLost();
            if (!any)
            {
                // NOTE: rlgl batches; the batch so far is drawn with depth writes on before they are turned off.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                // One winding per disc: the z mirror into raylib's frame would otherwise have culling drop it.
                Rlgl.DisableBackfaceCulling();
                any = true;
            }
            DrawSystem(system, camera, height);
        }
        if (any)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
        Systems.Clear();
    }

    private static void DrawSystem(ParticleSystem system, Camera camera, int height)
    {
        var pose = camera.transform;
        var eye = pose.position;
        var forward = pose.forward;
        var right = pose.right;
        var up = pose.up;
        // Metres a particle at one metre's depth may span, from the renderer's limits on its share of the view.
        var perMetre = camera.orthographic ? 2f * camera.orthographicSize : 2f * MathF.Tan(camera.fieldOfView * 0.5f * Mathf.Deg2Rad);
        var limits = system.GetComponent<ParticleSystemRenderer>();
        foreach (ref readonly var particle in system.particles)
        {
            var depth = Vector3.Dot(particle.position - eye, forward);
            if (depth <= camera.nearClipPlane)
            {
                continue;
            }
            var t = particle.normalizedAge;
            var size = particle.size * Mathf.Lerp(1f, system.endSizeMultiplier, t);
            if (limits is { enabled: true })
            {
                var view = perMetre * (camera.orthographic ? 1f : depth);
                size = Math.Clamp(size, limits.minParticleSize * view, Math.Max(limits.minParticleSize, limits.maxParticleSize) * view);
            }
            var c = particle.color;
            // Fades out over its life.
            var alpha = c.a * (1f - t);
            if (!(size > 0f) || !(alpha > 0.004f))
            {
                continue;
            }
            DrawDisc(particle.position, right * (size * 0.5f), up * (size * 0.5f), RaylibSpace.ToRaylib(new Color(c.r, c.g, c.b, alpha)));
        }
    }
    /// <summary>A soft round particle: a fan from its full colour at the centre to clear at the rim, in the camera's plane.</summary>
    private static void DrawDisc(Vector3 centre, Vector3 right, Vector3 up, RlColor colour)
    {
        Rlgl.CheckRenderBatchLimit(DiscSegments * 3);
        Rlgl.Begin(Triangles);
        var c = RaylibSpace.ToRaylib(centre);
        for (var i = 0; i < DiscSegments; i++)
        {
            var p = RaylibSpace.ToRaylib(centre + (right * Cos[i]) + (up * Sin[i]));
            var q = RaylibSpace.ToRaylib(centre + (right * Cos[i + 1]) + (up * Sin[i + 1]));
            Vertex(c, colour, colour.A);
            Vertex(p, colour, 0);
            Vertex(q, colour, 0);
        }
        Rlgl.End();
    }

    private static void Vertex(System.Numerics.Vector3 at, RlColor colour, byte alpha)
    {
        Rlgl.Color4ub(colour.R, colour.G, colour.B, alpha);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }
}
