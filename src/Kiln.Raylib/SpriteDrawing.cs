/*
 * Draws a sprite through rlgl's immediate mode, with vertices already moved to world space on the
 * CPU. Draw binds the texture, works out the sprite's rectangle in local units and splits it into
 * one, nine or many quads according to the draw mode. Each goes through Quad, which handles
 * flipping and colour, and then V, which transforms and emits one corner. Quad and V rely on the
 * Begin and End that Draw puts around them.
 */
using System;
using System.Numerics;
using Raylib_cs;

namespace Kiln.Raylib;

/// <summary>Sprites as textured quads on their transform's x-y plane: simple, nine-sliced or tiled.</summary>
internal static class SpriteDrawing
{
    public static void Draw(SpriteRenderer sr)
    {
        // The sprite must be set before this is called; there is no check here.
        var sprite = sr.sprite!;
        var tex = GpuResources.GetTexture(sprite.texture);
        var size = sr.DrawnSize;
        var pivot = sprite.pivot;
        var m = sr.transform.localToWorldMatrix;
        var c = DesktopRenderer.ToRl(sr.color);
        // The pivot is a fraction of the drawn size: pivot 0.5 with width 2 puts the left edge at
        // -1 and the right at 1.
        float x0 = -pivot.X * size.X;
        float y0 = -pivot.Y * size.Y;
        var rect = sprite.rect;
        float tw = sprite.texture.width;
        float th = sprite.texture.height;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        switch (sr.drawMode)
        {
            case SpriteDrawMode.Sliced:
            {
                // Borders are in texture pixels, and this turns them into local units for the
                // positions; the texture coordinates below keep the pixels.
                var b = sprite.border / sprite.pixelsPerUnit;
                // Each border is capped at half the size so opposite ones cannot cross. A border
                // of 0.16 on a width of 0.2 becomes 0.1, leaving the middle column with no width
                // and the corners squeezed, not cropped.
                Span<float> xs = stackalloc float[] { x0, x0 + MathF.Min(b.X, size.X * 0.5f), x0 + size.X - MathF.Min(b.Z, size.X * 0.5f), x0 + size.X };
                Span<float> ys = stackalloc float[] { y0, y0 + MathF.Min(b.Y, size.Y * 0.5f), y0 + size.Y - MathF.Min(b.W, size.Y * 0.5f), y0 + size.Y };
                Span<float> us = stackalloc float[] { rect.X, rect.X + sprite.border.X, rect.X + rect.Z - sprite.border.Z, rect.X + rect.Z };
                Span<float> vs = stackalloc float[] { rect.Y, rect.Y + sprite.border.Y, rect.Y + rect.W - sprite.border.W, rect.Y + rect.W };
                for (int j = 0; j < 3; j++)
                {
                    for (int i = 0; i < 3; i++)
                    {
                        Quad(m, c, sr, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i] / tw, vs[j] / th, us[i + 1] / tw, vs[j + 1] / th);
                    }
                }
                break;
            }
            case SpriteDrawMode.Tiled:
            {
                var tile = sprite.size;
                // A tile without area would divide by zero below. Leaving the switch still reaches
                // End and the texture reset.
                if (tile.X <= 0 || tile.Y <= 0)
                {
                    break;
                }
                tile = new Vector2(SpriteRenderer.TileLength(size.X, tile.X, sr.wholeTiles), SpriteRenderer.TileLength(size.Y, tile.Y, sr.wholeTiles));
                // Whole tiles: the count is exact, so rounding keeps a float's last bit from adding a sliver.
                int nx = Math.Min(64, (int)(sr.wholeTiles ? MathF.Round(size.X / tile.X) : MathF.Ceiling(size.X / tile.X)));
                int ny = Math.Min(64, (int)(sr.wholeTiles ? MathF.Round(size.Y / tile.Y) : MathF.Ceiling(size.Y / tile.Y)));
                for (int j = 0; j < ny; j++)
                {
                    for (int i = 0; i < nx; i++)
                    {
                        float ax = x0 + i * tile.X;
                        float ay = y0 + j * tile.Y;
                        // The last tile stops at the sprite's edge: width 2.5 with tiles of 1
                        // makes three, the third only 0.5 wide.
                        float bx = MathF.Min(ax + tile.X, x0 + size.X);
                        float by = MathF.Min(ay + tile.Y, y0 + size.Y);
                        // The share of the tile that is visible, 0.5 in that case, cuts the
                        // texture by the same amount so the picture is cropped, not squashed.
                        float fu = (bx - ax) / tile.X;
                        float fv = (by - ay) / tile.Y;
                        Quad(m, c, sr, ax, ay, bx, by, rect.X / tw, rect.Y / th, (rect.X + rect.Z * fu) / tw, (rect.Y + rect.W * fv) / th);
                    }
                }
                break;
            }
            default:
                Quad(m, c, sr, x0, y0, x0 + size.X, y0 + size.Y, rect.X / tw, rect.Y / th, (rect.X + rect.Z) / tw, (rect.Y + rect.W) / th);
                break;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // u, v in Kiln texture space (bottom-left origin); the GPU image has its first row at the top.
    private static void Quad(Matrix4x4 m, Raylib_cs.Color c, SpriteRenderer sr, float ax, float ay, float bx, float by, float u0, float v0, float u1, float v1)
    {
        // Flipping swaps texture coordinates only; the corners stay put, so the winding does not
        // change.
        if (sr.flipX)
        {
            (u0, u1) = (u1, u0);
        }
        if (sr.flipY)
        {
            (v0, v1) = (v1, v0);
        }
        // Flushes the batch if four more vertices would not fit, which must happen before the
        // first corner so that no quad is split.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        V(m, ax, ay, u0, 1f - v0);
        V(m, bx, ay, u1, 1f - v0);
        V(m, bx, by, u1, 1f - v1);
        V(m, ax, by, u0, 1f - v1);
    }

    private static void V(Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        // rlgl stores the current texture coordinate with each vertex, so it has to be set before
        // the position.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
