using System.Numerics;
using Raylib_cs;

namespace Quarn.Bench.Rendering;

/// <summary>
/// The raw raylib loops' shared GL steps (the 200-cube bench, the stage drawn raw, the bare window beside the
/// game): a depth-only shadow map like the one our renderer makes, and loading a view and projection.
/// </summary>
public static unsafe class RawGl
{
    /// <summary>A framebuffer with only a depth texture of <paramref name="size"/> squared.</summary>
    public static RenderTexture2D LoadShadow(int size)
    {
        var t = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        t.Texture.Width = size;
        t.Texture.Height = size;
        Rlgl.EnableFramebuffer(t.Id);
        t.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        t.Depth.Width = size;
        t.Depth.Height = size;
        Rlgl.FramebufferAttach(t.Id, t.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        return t;
    }

    /// <summary>Flushes what was batched, loads <paramref name="p"/> and <paramref name="v"/>, and tests depth; with <paramref name="bothSides"/> no face is culled.</summary>
    public static void LoadMatrices(Matrix4x4 v, Matrix4x4 p, bool bothSides)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&p.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&v.M11);
        Rlgl.EnableDepthTest();
        if (bothSides)
        {
            Rlgl.DisableBackfaceCulling();
        }
    }
}
