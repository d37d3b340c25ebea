/*
 * Breaks a string into lines and works out the size and place of each one inside the label's
 * rectangle. A setter that changes something calls Changed, which marks the cached lines stale and
 * asks UIModule for a new pass. The wrapping itself waits for a reader: line and height queries
 * call EnsureLines first, which rebuilds the lines only when they are stale or were wrapped to
 * another width. Lines and their widths sit in two lists that share an index.
 */
using System;
using System.Collections.Generic;
using System.Numerics;

namespace Kiln.UI;

/// <summary>A text label: size, colour, nine-way alignment, wrapping and overflow. Measured from the font's advance table.</summary>
public sealed class Text : Graphic
{
    [Serialized] private string m_Text = "";
    [Serialized] private int m_FontSize = 32;
    [Serialized] private FontStyle m_FontStyle = FontStyle.Normal;
    [Serialized] private TextAnchor m_Alignment = TextAnchor.UpperLeft;
    [Serialized] private HorizontalWrapMode m_HorizontalOverflow = HorizontalWrapMode.Wrap;
    [Serialized] private VerticalWrapMode m_VerticalOverflow = VerticalWrapMode.Overflow;
    [Serialized] private float m_LineSpacing = 1f;

    // Made by the first wrap: a label that is never measured or drawn (headless play) does without them.
    private List<string> lines = null!;
    private List<float> lineWidths = null!;
    /// <summary>
    /// The width the cached lines were wrapped to. NaN equals no number, so it matches no width
    /// before the first wrap.
    /// </summary>
    private float linesForWidth = float.NaN;
    private bool linesDirty = true;

    public string text
    {
        get => m_Text;
        set
        {
            // Null counts as empty text, so setting it on an empty label changes nothing.
            value ??= "";
            if (value != m_Text)
            {
                m_Text = value;
                Changed();
            }
        }
    }

    public int fontSize
    {
        get => m_FontSize;
        set
        {
            // Sizes below 1 are raised to 1, which keeps the font size positive.
            value = Math.Max(1, value);
            if (value != m_FontSize)
            {
                m_FontSize = value;
                Changed();
            }
        }
    }

    public FontStyle fontStyle
    {
        get => m_FontStyle;
        set
        {
            if (value != m_FontStyle)
            {
                m_FontStyle = value;
                Changed();
            }
        }
    }

    public TextAnchor alignment
    {
        get => m_Alignment;
        set
        {
            if (value != m_Alignment)
            {
                m_Alignment = value;
                Changed();
            }
        }
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => m_HorizontalOverflow;
        set
        {
            if (value != m_HorizontalOverflow)
            {
                m_HorizontalOverflow = value;
                Changed();
            }
        }
    }

    public VerticalWrapMode verticalOverflow
    {
        get => m_VerticalOverflow;
        set
        {
            if (value != m_VerticalOverflow)
            {
                m_VerticalOverflow = value;
                Changed();
            }
        }
    }

    public float lineSpacing
    {
        get => m_LineSpacing;
        set
        {
            if (value != m_LineSpacing)
            {
                m_LineSpacing = value;
                Changed();
            }
        }
    }

    /// <summary>Distance between baselines in canvas units.</summary>
    public float lineHeight => m_FontSize * TextMetrics.LineHeight * m_LineSpacing;

    /// <summary>Width of the widest line without wrapping.</summary>
    public float preferredWidth
    {
        get
        {
            float best = 0;
            int start = 0;
            var s = m_Text;
            // Runs one step past the end so that the last line, which has no newline after it, is
            // measured too: "ab\ncd" is measured at 2 and at 5.
            for (int i = 0; i <= s.Length; i++)
            {
                if (i == s.Length || s[i] == '\n')
                {
                    best = MathF.Max(best, TextMetrics.Width(s.AsSpan(start, i - start), m_FontSize, m_FontStyle));
                    start = i + 1;
                }
            }
            return best;
        }
    }

    /// <summary>Height of all lines at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureLines(rectTransform.rect.width);
            // Counts the lines that truncation would hide as well, unlike lineCount, so a layout
            // can learn how much room the whole text needs.
            return lines.Count * lineHeight;
        }
    }

    /// <summary>Number of lines drawn (after wrapping and truncation) at the current width.</summary>
    public int lineCount
    {
        get
        {
            EnsureLines(rectTransform.rect.width);
            return VisibleLines();
        }
    }

    /// <summary>One drawn line.</summary>
    public string GetLine(int index)
    {
        EnsureLines(rectTransform.rect.width);
        return lines[index];
    }

    /// <summary>Where line <paramref name="index"/> starts, in the rectangle's local units: left end and top of the line box.</summary>
    public Vector2 GetLineOrigin(int index)
    {
        var r = rectTransform.rect;
        EnsureLines(r.width);
        int n = VisibleLines();
        float lh = lineHeight;
        float block = n * lh;
        // Relies on the anchor values running row by row, three to a row: 5 gives column 2 (right)
        // and row 1 (middle).
        int col = (int)m_Alignment % 3;
        int row = (int)m_Alignment / 3;
        float top = row switch
        {
            0 => r.yMax,
            1 => r.center.Y + block * 0.5f,
            _ => r.yMin + block,
        };
        float w = lineWidths[index];
        // Uses this line's own width, so lines of different length are each centred or
        // right-aligned by themselves.
        float x = col switch
        {
            0 => r.xMin,
            1 => r.center.X - w * 0.5f,
            _ => r.xMax - w,
        };
        return new Vector2(x, top - index * lh);
    }

    public float GetLineWidth(int index)
    {
        EnsureLines(rectTransform.rect.width);
        return lineWidths[index];
    }

    /// <summary>
    /// The width is that of the unwrapped text, while the height is for lines wrapped to the given
    /// width. The cache is left wrapped to that width, so a later query at a different rectangle
    /// width wraps again.
    /// </summary>
    internal override Vector2 PreferredSize(float widthForHeight)
    {
        float w = preferredWidth;
        EnsureLines(widthForHeight);
        return new Vector2(w, lines.Count * lineHeight);
    }

    private int VisibleLines()
    {
        if (m_VerticalOverflow == VerticalWrapMode.Overflow)
        {
            return lines.Count;
        }
        // At least one line shows, so a label whose box is a hair too short still reads.
        int fit = (int)MathF.Floor((rectTransform.rect.height + 0.01f) / MathF.Max(lineHeight, 1e-3f));
        // A box 100 high with lines of 40 fits 2; a box 30 high fits 0, which is raised to 1. The
        // small addition above keeps a rounding error from losing a line that just fits.
        return Math.Min(lines.Count, Math.Max(1, fit));
    }

    /// <summary>
    /// Wraps nothing itself, so several setters in a row cost a single wrap at the next query.
    /// </summary>
    private void Changed()
    {
        linesDirty = true;
        UIModule.MarkDirty();
    }

    private void EnsureLines(float width)
    {
        // Unwrapped lines are the same at any width, so only a change to the label makes them
        // stale; wrapped lines also depend on the width.
        if (!linesDirty && (width == linesForWidth || m_HorizontalOverflow == HorizontalWrapMode.Overflow))
        {
            return;
        }
        linesDirty = false;
        linesForWidth = width;
        lines ??= new List<string>(4);
        lineWidths ??= new List<float>(4);
        lines.Clear();
        lineWidths.Clear();
        var s = m_Text;
        bool wrap = m_HorizontalOverflow == HorizontalWrapMode.Wrap;
        int start = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            // Each newline closes a paragraph, as does the end of the text, so "a\n" gives two
            // lines with the second empty, and empty text gives one empty line.
            if (i == s.Length || s[i] == '\n')
            {
                if (wrap)
                {
                    WrapParagraph(s, start, i, width);
                }
                else
                {
                    AddLine(s, start, i);
                }
                start = i + 1;
            }
        }
    }

    /// <summary>
    /// Takes as many characters as fit, cuts, and repeats with the rest. A line keeps at least one
    /// character however narrow the width, because the break needs i &gt; start; without that test
    /// a tiny width would loop for ever.
    /// </summary>
    private void WrapParagraph(string s, int start, int end, float width)
    {
        float size = m_FontSize;
        while (true)
        {
            float w = 0;
            int lastBreak = -1;
            int i = start;
            for (; i < end; i++)
            {
                float a = TextMetrics.Advance(s[i], size, m_FontStyle);
                if (s[i] == ' ')
                {
                    // A space may run past the edge without ending the line, since AddLine trims
                    // it off the end.
                    lastBreak = i;
                }
                else if (w + a > width + 0.01f && i > start)
                {
                    break;
                }
                w += a;
            }
            if (i >= end)
            {
                AddLine(s, start, end);
                return;
            }
            // Cuts at the last space, or inside the word when there is none after the start. With
            // every character 10 wide and a width of 50, "abc defg" becomes "abc" and "defg",
            // while "abcdefg" becomes "abcde" and "fg".
            int cut = lastBreak > start ? lastBreak : i;
            AddLine(s, start, cut);
            start = cut;
            // Spaces at the cut are dropped so that the next line does not begin with them; if
            // only spaces were left, no empty line is added.
            while (start < end && s[start] == ' ')
            {
                start++;
            }
            if (start >= end)
            {
                return;
            }
        }
    }

    private void AddLine(string s, int start, int end)
    {
        // Trailing spaces would count towards the width and push centred and right-aligned lines
        // to the left.
        while (end > start && s[end - 1] == ' ')
        {
            end--;
        }
        // A label that fits on one line reuses its own string instead of making a copy.
        var line = start == 0 && end == s.Length ? s : s.Substring(start, end - start);
        lines.Add(line);
        lineWidths.Add(TextMetrics.Width(line, m_FontSize, m_FontStyle));
    }
}
