using System;
using System.Numerics;
using Kiln.UI;
using Raylib_cs;
using Image = Kiln.UI.Image;
using KColor = Kiln.Color;
using KRect = Kiln.UI.Rect;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib.UI;

/// <summary>
/// Draws every canvas over the 3D cameras, in canvas order and then back to front within a canvas: shapes, sprites
/// (simple, nine-sliced, filled), raw images and render textures, and text at its real pixel size. Masks clip by scissor.
/// Nothing here allocates per frame.
/// </summary>
public static class UiRenderer
{
    private const int Segments = 16;

    private static bool scissorOn;
    private static KRect scissor;
    private static int screenHeight;

    public static void Draw()
    {
        var module = UIModule.Active;
        if (module == null)
        {
            return;
        }
        UIModule.EnsureLayout();
        screenHeight = Screen.Height;
        scissorOn = false;
        var canvases = module.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].drawList;
            for (int i = 0; i < list.Count; i++)
            {
                var g = list[i];
                if (!g.isActiveAndEnabled)
                {
                    continue;
                }
                Clip(g);
                if (scissorOn && (scissor.width <= 0 || scissor.height <= 0))
                {
                    continue;
                }
                switch (g)
                {
                    case Image img:
                        DrawImage(img);
                        break;
                    case RawImage raw:
                        DrawRaw(raw);
                        break;
                    case Text text:
                        DrawText(text);
                        break;
                }
            }
        }
        if (scissorOn)
        {
            EndClip();
            scissorOn = false;
        }
        var focus = module.Events.FocusedSelectable;
        if (focus != null)
        {
            DrawFocusRing(focus);
        }
    }

    /// <summary>
    /// The ring around the control that keys or a pad have focused: a bright band with a dark edge on both sides,
    /// so it shows on light cards and dark veils alike. Drawn over everything; never while the pointer is in use.
    /// </summary>
    private static void DrawFocusRing(Selectable s)
    {
        var rt = s.rectTransform;
        var r = ToWindow(UIModule.ScreenBounds(rt));
        if (r.Width <= 0 || r.Height <= 0)
        {
            return;
        }
        float unit = MathF.Max(CanvasScale(rt), 0.5f);
        float gap = 5f * unit;
        float band = MathF.Max(4f, 6f * unit);
        var ring = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        // The ring follows the control's own corners, a gap further out.
        float corner = s.targetGraphic is Image { shape: ImageShape.RoundedRectangle } img ? img.cornerRadius * unit + gap
            : s.targetGraphic is Image { shape: ImageShape.Circle } ? MathF.Min(ring.Height, ring.Width) * 0.5f
            : 12f * unit;
        float roundness = MathF.Min(1f, corner * 2f / MathF.Min(ring.Height, ring.Width));
        var dark = new Raylib_cs.Color(20, 24, 40, 235);
        float edge = MathF.Max(1.5f, 1.5f * unit);
        var outer = new Rectangle(ring.X - band, ring.Y - band, ring.Width + 2 * band, ring.Height + 2 * band);
        RL.DrawRectangleRoundedLinesEx(outer, roundness, Segments, edge, dark);
        RL.DrawRectangleRoundedLinesEx(ring, roundness, Segments, band, new Raylib_cs.Color(255, 200, 40, 255));
        var inner = new Rectangle(ring.X + edge, ring.Y + edge, ring.Width - 2 * edge, ring.Height - 2 * edge);
        RL.DrawRectangleRoundedLinesEx(inner, roundness, Segments, edge, dark);
    }

    private static void Clip(Graphic g)
    {
        bool want = g.TryGetClip(out var clip);
        if (want == scissorOn && (!want || clip == scissor))
        {
            return;
        }
        if (scissorOn)
        {
            EndClip();
        }
        scissorOn = want;
        scissor = clip;
        if (want)
        {
            // The overlay draws in framebuffer pixels, so the clip goes to GL as it is (raylib's own scissor call
            // would scale it by the DPI once more).
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor((int)MathF.Floor(clip.x), (int)MathF.Floor(clip.y), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
        }
    }

    private static void EndClip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Screen pixels (bottom-left origin) to the overlay's framebuffer pixels (top-left origin, as raylib draws).</summary>
    private static Rectangle ToWindow(KRect r) => new(r.x, screenHeight - r.yMax, r.width, r.height);

    private static float CanvasScale(RectTransform rt)
    {
        var m = rt.uiMatrix;
        return MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
    }

    private static Raylib_cs.Color Rl(KColor c) => DesktopRenderer.ToRl(c);

    // ------------------------------------------------------------ images

    private static void DrawImage(Image img)
    {
        var rt = img.rectTransform;
        var bounds = UIModule.ScreenBounds(rt);
        var rect = ToWindow(bounds);
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        var color = img.drawColor;
        if (color.a <= 0f && img.outlineWidth <= 0f)
        {
            return;
        }
        float unit = CanvasScale(rt);
        // Off the screen (a bar over an enemy beside the board): nothing of it would show.
        if (!UiCulling.Seen(bounds, MathF.Max(0f, img.outlineWidth) * unit + 1f, Screen.Width, Screen.Height))
        {
            return;
        }
        if (img.sprite != null)
        {
            DrawSprite(img, rect, unit, color);
            return;
        }
        var full = rect;
        if (img.imageType == ImageType.Filled)
        {
            if (img.fillMethod == FillMethod.Radial360)
            {
                DrawRadial(img, rect, color);
                return;
            }
            rect = FillPart(img, rect);
            if (rect.Width <= 0.01f || rect.Height <= 0.01f)
            {
                return;
            }
        }
        switch (img.shape)
        {
            case ImageShape.RoundedRectangle:
            {
                float roundness = Roundness(img.cornerRadius * unit, full);
                if (color.a > 0f)
                {
                    RL.DrawRectangleRounded(rect, Roundness(img.cornerRadius * unit, rect), Segments, Rl(color));
                }
                if (img.outlineWidth > 0f)
                {
                    RL.DrawRectangleRoundedLinesEx(full, roundness, Segments, img.outlineWidth * unit, Rl(img.outlineColor * img.tint));
                }
                break;
            }
            case ImageShape.Circle:
            {
                var c = new Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
                if (img.outlineWidth > 0f)
                {
                    RL.DrawEllipse((int)c.X, (int)c.Y, rect.Width * 0.5f, rect.Height * 0.5f, Rl(img.outlineColor * img.tint));
                    float o = img.outlineWidth * unit;
                    RL.DrawEllipse((int)c.X, (int)c.Y, MathF.Max(0, rect.Width * 0.5f - o), MathF.Max(0, rect.Height * 0.5f - o), Rl(color));
                }
                else
                {
                    DrawDisc(c, rect.Width * 0.5f, rect.Height * 0.5f, color);
                }
                break;
            }
            case ImageShape.Custom:
                if (UiShapes.TryGet(img.shapeName, out var outline))
                {
                    DrawOutlined(outline, rect, color, img.outlineWidth * unit, img.outlineColor * img.tint);
                }
                break;
            default:
                if (color.a > 0f)
                {
                    RL.DrawRectangleRec(rect, Rl(color));
                }
                if (img.outlineWidth > 0f)
                {
                    RL.DrawRectangleLinesEx(full, img.outlineWidth * unit, Rl(img.outlineColor * img.tint));
                }
                break;
        }
    }

    private static float Roundness(float radius, Rectangle r)
    {
        float shortSide = MathF.Min(r.Width, r.Height);
        return shortSide <= 0 ? 0f : Math.Clamp(radius * 2f / shortSide, 0f, 1f);
    }

    private static Rectangle FillPart(Image img, Rectangle r)
    {
        float f = img.fillAmount;
        if (img.fillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * f;
            return img.fillOrigin == 1 ? new Rectangle(r.X + r.Width - w, r.Y, w, r.Height) : new Rectangle(r.X, r.Y, w, r.Height);
        }
        float h = r.Height * f;
        // Origin 0 fills from the bottom (raylib's y grows downwards).
        return img.fillOrigin == 1 ? new Rectangle(r.X, r.Y, r.Width, h) : new Rectangle(r.X, r.Y + r.Height - h, r.Width, h);
    }

    private static void DrawRadial(Image img, Rectangle r, KColor color)
    {
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        float sweep = 360f * img.fillAmount;
        // Raylib angles run clockwise on screen from +x; start at the top.
        float start = -90f;
        float end = img.fillClockwise ? start + sweep : start - sweep;
        RL.DrawCircleSector(c, radius, MathF.Min(start, end), MathF.Max(start, end), 48, Rl(color));
    }

    private static void DrawDisc(Vector2 c, float rx, float ry, KColor color)
    {
        if (MathF.Abs(rx - ry) < 0.5f)
        {
            RL.DrawCircleSector(c, rx, 0, 360, Math.Max(24, (int)(rx * 0.8f)), Rl(color));
        }
        else
        {
            RL.DrawEllipse((int)c.X, (int)c.Y, rx, ry, Rl(color));
        }
    }

    /// <summary>A registered shape fitted to the box, filled as a fan; the outline, if any, is a larger copy behind.</summary>
    private static void DrawOutlined(ShapeOutline shape, Rectangle r, KColor color, float outline, KColor outlineColor)
    {
        if (outline > 0f && outlineColor.a > 0f)
        {
            FillShape(shape, r, outlineColor);
            r = new Rectangle(r.X + outline, r.Y + outline, MathF.Max(0, r.Width - 2 * outline), MathF.Max(0, r.Height - 2 * outline));
        }
        if (color.a > 0f)
        {
            FillShape(shape, r, color);
        }
    }

    private static void FillShape(ShapeOutline shape, Rectangle r, KColor color)
    {
        if (r.Width <= 0.5f || r.Height <= 0.5f)
        {
            return;
        }
        // The outline is kept in the unit square; each point is placed in the box's largest centred square as it
        // is drawn, so a frame of hearts makes no arrays.
        float size = MathF.Min(r.Width, r.Height);
        var origin = new Vector2(r.X + (r.Width - size) * 0.5f, r.Y + (r.Height - size) * 0.5f);
        var points = shape.Points;
        var c = origin + shape.FanCentre * size;
        var col = Rl(color);
        for (int i = 0; i < points.Length; i++)
        {
            var a = origin + points[i] * size;
            var b = origin + points[(i + 1) % points.Length] * size;
            // Raylib culls one winding: hand every triangle over counter-clockwise on screen.
            float cross = (a.X - c.X) * (b.Y - c.Y) - (a.Y - c.Y) * (b.X - c.X);
            if (cross < 0f)
            {
                RL.DrawTriangle(c, a, b, col);
            }
            else
            {
                RL.DrawTriangle(c, b, a, col);
            }
        }
    }

    private static void DrawSprite(Image img, Rectangle dest, float unit, KColor color)
    {
        var sprite = img.sprite!;
        var tex = GpuResources.GetTexture(sprite.texture);
        var sr = sprite.rect;
        // Sprite rectangles count from the bottom of the texture; raylib's from the top.
        var src = new Rectangle(sr.X, tex.Height - sr.Y - sr.W, sr.Z, sr.W);
        var col = Rl(color);
        if (img.imageType == ImageType.Sliced)
        {
            var b = sprite.border != Vector4.Zero ? sprite.border : img.border;
            // Borders keep their size at 100 sprite pixels per canvas unit hundred, scaled with the canvas.
            float k = unit * 100f / MathF.Max(sprite.pixelsPerUnit, 1f);
            DrawSliced(tex, src, dest, b, k, col);
            return;
        }
        if (img.imageType == ImageType.Filled && img.fillMethod != FillMethod.Radial360)
        {
            var part = FillPart(img, dest);
            float fx = dest.Width > 0 ? (part.X - dest.X) / dest.Width : 0;
            float fy = dest.Height > 0 ? (part.Y - dest.Y) / dest.Height : 0;
            float fw = dest.Width > 0 ? part.Width / dest.Width : 0;
            float fh = dest.Height > 0 ? part.Height / dest.Height : 0;
            src = new Rectangle(src.X + src.Width * fx, src.Y + src.Height * fy, src.Width * fw, src.Height * fh);
            dest = part;
        }
        if (img.preserveAspect && src.Height > 0 && dest.Height > 0)
        {
            float sa = src.Width / src.Height;
            float da = dest.Width / dest.Height;
            if (da > sa)
            {
                float w = dest.Height * sa;
                dest = new Rectangle(dest.X + (dest.Width - w) * 0.5f, dest.Y, w, dest.Height);
            }
            else
            {
                float h = dest.Width / sa;
                dest = new Rectangle(dest.X, dest.Y + (dest.Height - h) * 0.5f, dest.Width, h);
            }
        }
        RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, col);
    }

    /// <summary>Nine-slice: the corners keep their size, the edges stretch one way, the centre both.</summary>
    private static void DrawSliced(Raylib_cs.Texture2D tex, Rectangle src, Rectangle dest, Vector4 border, float k, Raylib_cs.Color col)
    {
        // border: left, bottom, right, top in texture pixels.
        float l = border.X, bo = border.Y, ri = border.Z, to = border.W;
        float dl = MathF.Min(l * k, dest.Width * 0.5f), dr = MathF.Min(ri * k, dest.Width * 0.5f);
        float dt = MathF.Min(to * k, dest.Height * 0.5f), db = MathF.Min(bo * k, dest.Height * 0.5f);
        Span<float> sx = stackalloc float[] { src.X, src.X + l, src.X + src.Width - ri, src.X + src.Width };
        Span<float> sy = stackalloc float[] { src.Y, src.Y + to, src.Y + src.Height - bo, src.Y + src.Height };
        Span<float> dx = stackalloc float[] { dest.X, dest.X + dl, dest.X + dest.Width - dr, dest.X + dest.Width };
        Span<float> dy = stackalloc float[] { dest.Y, dest.Y + dt, dest.Y + dest.Height - db, dest.Y + dest.Height };
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                var s = new Rectangle(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j]);
                var d = new Rectangle(dx[i], dy[j], dx[i + 1] - dx[i], dy[j + 1] - dy[j]);
                if (s.Width > 0 && s.Height > 0 && d.Width > 0 && d.Height > 0)
                {
                    RL.DrawTexturePro(tex, s, d, Vector2.Zero, 0f, col);
                }
            }
        }
    }

    private static void DrawRaw(RawImage raw)
    {
        var bounds = UIModule.ScreenBounds(raw.rectTransform);
        var dest = ToWindow(bounds);
        if (dest.Width <= 0 || dest.Height <= 0 || !UiCulling.Seen(bounds, 1f, Screen.Width, Screen.Height))
        {
            return;
        }
        var uv = raw.uvRect;
        var col = Rl(raw.drawColor);
        if (raw.renderTexture != null)
        {
            var target = GpuResources.GetRenderTexture(raw.renderTexture).Texture;
            // Render textures come out upside down: a negative source height flips them.
            var src = new Rectangle(uv.x * target.Width, (1f - uv.y - uv.height) * target.Height, uv.width * target.Width, -uv.height * target.Height);
            RL.DrawTexturePro(target, src, dest, Vector2.Zero, 0f, col);
            return;
        }
        if (raw.texture != null)
        {
            var tex = GpuResources.GetTexture(raw.texture);
            var src = new Rectangle(uv.x * tex.Width, (1f - uv.y - uv.height) * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
            RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, col);
            return;
        }
        RL.DrawRectangleRec(dest, col);
    }

    // ------------------------------------------------------------ text

    private static void DrawText(Text text)
    {
        var rt = text.rectTransform;
        var color = text.drawColor;
        if (color.a <= 0f || text.text.Length == 0)
        {
            return;
        }
        float scale = CanvasScale(rt);
        // Raylib sizes a font by its line height (ascent plus descent), our sizes are em sizes: convert so the glyphs
        // advance exactly as the layout measured them.
        float laidOut = text.fontSize * TextMetrics.LineHeight * scale;
        if (laidOut <= 0f)
        {
            return;
        }
        float grow = UiText.Grow(text, scale, Screen.DpiScale);
        float pixelSize = laidOut * grow;
        int loadSize = (int)MathF.Round(pixelSize);
        if (loadSize < 1)
        {
            return;
        }
        var font = UiFonts.Get(loadSize, text.fontStyle);
        float drawSize = pixelSize;
        // Centre the glyph box in the line box when lines are spaced out.
        float lead = (text.lineHeight - text.fontSize * TextMetrics.LineHeight) * 0.5f;
        var m = rt.uiMatrix;
        var col = Rl(color);
        int n = text.lineCount;
        int column = (int)text.alignment % 3;
        int row = (int)text.alignment / 3;
        float blockTop = n > 0 ? text.GetLineOrigin(0).Y : 0f;
        float pivotY = blockTop - row * 0.5f * n * text.lineHeight;
        for (int i = 0; i < n; i++)
        {
            var o = text.GetLineOrigin(i);
            var local = new Vector2(o.X, o.Y - lead);
            if (grow != 1f)
            {
                float pivotX = o.X + column * 0.5f * text.GetLineWidth(i);
                local = new Vector2(pivotX + (local.X - pivotX) * grow, pivotY + (local.Y - pivotY) * grow);
            }
            var p = Vector2.Transform(local, m);
            var at = new Vector2(p.X, screenHeight - p.Y);
            RL.DrawTextEx(font, text.GetLine(i), at, drawSize, 0f, col);
        }
    }
}
