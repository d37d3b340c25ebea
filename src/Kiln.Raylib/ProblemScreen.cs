using System;
using System.Collections.Generic;
using System.Numerics;
using Kiln.Raylib.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// A plain screen the host draws by itself when the game cannot start (its content is damaged): a heading and a few
/// paragraphs in one readable column, until the player closes the window or presses Esc or Enter, or a signal asks the
/// program to stop. It needs nothing of the game's own drawing, which may be what is missing.
/// </summary>
internal static class ProblemScreen
{
    private static readonly Raylib_cs.Color Background = new(28, 32, 46, 255);
    private static readonly Raylib_cs.Color HeadingColor = new(255, 255, 255, 255);
    private static readonly Raylib_cs.Color TextColor = new(214, 220, 236, 255);
    private static readonly Raylib_cs.Color ProblemColor = new(255, 196, 92, 255);
    private static readonly Raylib_cs.Color HintColor = new(140, 150, 176, 255);

    /// <summary>Shows the screen for at most <paramref name="maxFrames"/> frames; the last one goes to <paramref name="screenshot"/>. True when that picture was written.</summary>
    public static bool Show(string heading, string problem, IReadOnlyList<string> paragraphs, string hint, long maxFrames, string? screenshot)
    {
        bool written = false;
        for (long frame = 0; frame < maxFrames && !RL.WindowShouldClose() && !Application.QuitRequested; frame++)
        {
            if (RL.IsKeyPressed(KeyboardKey.Escape) || RL.IsKeyPressed(KeyboardKey.Enter))
            {
                break;
            }
            RL.BeginDrawing();
            RL.ClearBackground(Background);
            Draw(heading, problem, paragraphs, hint);
            if (screenshot != null && frame == maxFrames - 1)
            {
                written = Capture(screenshot);
            }
            RL.EndDrawing();
        }
        return written;
    }

    private static void Draw(string heading, string problem, IReadOnlyList<string> paragraphs, string hint)
    {
        float w = RL.GetRenderWidth();
        float h = RL.GetRenderHeight();
        // Sized against a 540 x 960 column fitted into the window, as the game's screens are.
        float unit = Math.Clamp(Math.Min(w / 540f, h / 960f), 0.6f, 3f);
        int headingSize = (int)Math.Round(Math.Max(20f, 46f * unit));
        int bodySize = (int)Math.Round(Math.Max(14f, 24f * unit));
        float margin = Math.Max(16f, 36f * unit);
        float column = Math.Min(w - 2 * margin, bodySize * 34f);
        float gap = bodySize * 0.9f;

        var bold = UiFonts.GetExact(headingSize, Kiln.UI.FontStyle.Bold);
        var regular = UiFonts.GetExact(bodySize, Kiln.UI.FontStyle.Normal);
        var blocks = new List<(Font font, int size, Raylib_cs.Color color, List<string> lines)>
        {
            (bold, headingSize, HeadingColor, Wrap(bold, headingSize, heading, column)),
        };
        foreach (var p in paragraphs)
        {
            blocks.Add((regular, bodySize, TextColor, Wrap(regular, bodySize, p, column)));
        }
        blocks.Insert(2, (regular, bodySize, ProblemColor, Wrap(regular, bodySize, problem, column)));
        blocks.Add((regular, bodySize, HintColor, Wrap(regular, bodySize, hint, column)));

        float total = 0;
        foreach (var b in blocks)
        {
            total += b.lines.Count * b.size * 1.25f + gap;
        }
        total -= gap;
        float x = (w - column) / 2f;
        float y = Math.Max(margin, (h - total) / 2f);
        foreach (var b in blocks)
        {
            foreach (var line in b.lines)
            {
                RL.DrawTextEx(b.font, line, new Vector2(MathF.Round(x), MathF.Round(y)), b.size, 0f, b.color);
                y += b.size * 1.25f;
            }
            y += gap;
        }
    }

    /// <summary>The text in lines no wider than <paramref name="width"/>: broken at spaces, and a word too long for a line (a path) after a slash or anywhere.</summary>
    internal static List<string> Wrap(Font font, int size, string text, float width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var tried = line.Length == 0 ? word : line + " " + word;
            if (Width(font, size, tried) <= width)
            {
                line = tried;
                continue;
            }
            if (line.Length > 0)
            {
                lines.Add(line);
            }
            line = word;
            while (Width(font, size, line) > width && line.Length > 1)
            {
                int cut = line.Length - 1;
                while (cut > 1 && Width(font, size, line[..cut]) > width)
                {
                    cut--;
                }
                int slash = line.LastIndexOf('/', cut - 1);
                if (slash > 0)
                {
                    cut = slash + 1;
                }
                lines.Add(line[..cut]);
                line = line[cut..];
            }
        }
        if (line.Length > 0)
        {
            lines.Add(line);
        }
        return lines;
    }

    private static float Width(Font font, int size, string text) => RL.MeasureTextEx(font, text, size, 0f).X;

    private static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        bool ok = RL.ExportImage(img, path);
        RL.UnloadImage(img);
        if (!ok)
        {
            Log.Error($"could not write the screenshot to {path}");
        }
        return ok;
    }
}
