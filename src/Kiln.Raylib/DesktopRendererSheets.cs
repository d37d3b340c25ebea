/*
 * Builds camera-facing quads on the CPU and sends them through rlgl's batch, which holds vertices
 * until it is flushed. Particles and trails are drawn with depth writes off, so overlapping
 * see-through quads do not cut holes in one another, and both flush before turning writes back on.
 * The quads rely on back-face culling being off, as DrawMeshes leaves it.
 */
using System;
using System.Numerics;
using Raylib_cs;

namespace Kiln.Raylib;

// Sheets drawn in immediate mode after the meshes: particles, trails and sprites.
public sealed unsafe partial class DesktopRenderer
{
    private static void DrawParticles(Camera cam, RenderingModule module)
    {
        var systems = module.particleSystems;
        if (systems.Count == 0)
        {
            return;
        }
        // The camera's own axes span the quads, so particles lie parallel to the picture and the
        // axes need reading just once.
        var right = cam.transform.right;
        var up = cam.transform.up;
        Rlgl.DisableDepthMask();
        Recording?.Add(Rlgl.DisableDepthMask);
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!Visible(ps, cam) || ps.particleCount == 0)
            {
                continue;
            }
            Recording?.Skipped("particles");
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                // Quad takes half extents: a size of 2 reaches 1 unit either side of the centre.
                float half = ps.SizeOf(p) * 0.5f;
                var c = ToRl(ps.ColorOf(p));
                Quad(p.position, right * half, up * half, c);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        // Batched quads are drawn with the depth state in force at the flush, so flushing after
        // the mask is back on would let them write depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Recording?.Add(FlushAndMaskDepth);
    }

    private static void Quad(Vector3 centre, Vector3 r, Vector3 u, Raylib_cs.Color c)
    {
        // Makes room for four vertices first, so a full batch is never flushed halfway through a
        // quad.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Corners run round the quad from bottom left, with v = 1 along the bottom because the
        // texture's first row is its top.
        Vertex(centre - r - u, 0, 1);
        Vertex(centre + r - u, 1, 1);
        Vertex(centre + r + u, 1, 0);
        Vertex(centre - r + u, 0, 0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // rlgl stores the current texture coordinate and colour when a vertex is added, so the
        // coordinate has to be set first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static void DrawTrails(Camera cam, RenderingModule module)
    {
        var trails = module.trails;
        if (trails.Count == 0)
        {
            return;
        }
        var eye = cam.transform.position;
        float now = Time.SinceStart;
        Rlgl.DisableDepthMask();
        Recording?.Add(Rlgl.DisableDepthMask);
        for (int t = 0; t < trails.Count; t++)
        {
            var tr = trails[t];
            int n = tr.positionCount;
            if (!Visible(tr, cam) || n < 1)
            {
                continue;
            }
            Recording?.Skipped("a trail");
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            Rlgl.Begin(DrawMode.Quads);
            // The newest point is the body itself, so the ribbon stays attached.
            var head = tr.transform.position;
            // The body counts as one extra point, giving n segments: three stored points make 0-1,
            // 1-2 and 2-body.
            int count = n + 1;
            for (int i = 0; i < count - 1; i++)
            {
                var a = i < n ? tr.GetPosition(i) : head;
                var b = i + 1 < n ? tr.GetPosition(i + 1) : head;
                // A point stored at 9.5 with a trail life of 2 has age 0.25 when now is 10.
                float ta = Age(tr, i, n, now);
                float tb = Age(tr, i + 1, n, now);
                var seg = b - a;
                // Coincident points give no direction, and neither does a segment seen end-on,
                // tested below; normalising a zero side would produce NaN corners.
                if (seg.LengthSquared() < 1e-10f)
                {
                    continue;
                }
                // Perpendicular to both the segment and the line to the eye, so the ribbon turns
                // its flat face to the camera.
                var side = Vector3.Cross(seg, eye - a);
                if (side.LengthSquared() < 1e-10f)
                {
                    continue;
                }
                side = Vector3.Normalize(side);
                // Width runs from startWidth at the body to endWidth at the oldest age: from 0.4
                // to 0, age 0.25 gives 0.3, or 0.15 each side.
                float wa = Mathf.Lerp(tr.endWidth, tr.startWidth, 1f - ta) * 0.5f;
                float wb = Mathf.Lerp(tr.endWidth, tr.startWidth, 1f - tb) * 0.5f;
                var ca = ToRl(Color.Lerp(tr.startColor, tr.endColor, ta));
                var cb = ToRl(Color.Lerp(tr.startColor, tr.endColor, tb));
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
                Vertex(a - side * wa, 0, 0);
                Vertex(a + side * wa, 0, 1);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
                Vertex(b + side * wb, 1, 1);
                Vertex(b - side * wb, 1, 0);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Recording?.Add(FlushAndMaskDepth);
    }

    /// <summary>0 at the body, 1 at the end of the trail's life.</summary>
    private static float Age(TrailRenderer tr, int i, int n, float now) =>
        i >= n ? 0f : Math.Clamp((now - tr.GetTime(i)) / MathF.Max(tr.time, 1e-4f), 0f, 1f);

    private static void DrawSprites(Camera cam, RenderingModule module)
    {
        var sprites = module.spriteRenderers;
        for (int i = 0; i < sprites.Count; i++)
        {
            var sr = sprites[i];
            if (sr.sprite == null || !Visible(sr, cam))
            {
                continue;
            }
            SpriteDrawing.Draw(sr);
            Recording?.Sprite(sr);
        }
        // Submits the sprites still waiting in the batch, so later state changes cannot affect
        // them.
        Rlgl.DrawRenderBatchActive();
        Recording?.Flush();
    }

    /// <summary>
    /// Bundles the two steps into one action for Recording, keeping the flush ahead of the switch;
    /// despite its name it turns depth writes back on.
    /// </summary>
    private static void FlushAndMaskDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}
