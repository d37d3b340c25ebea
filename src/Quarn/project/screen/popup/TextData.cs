/*
 * Carries a text and its styling from PopupContext to PopupView. The colour counts only once
 * SetColor has raised colorIsDefined, and the size only when it differs from -1; the anchor is
 * used for text lines, not for the title.
 */
using Kiln;
using Kiln.UI;

namespace Project.Screen;

/// <summary>One piece of popup text and how to show it.</summary>
public class TextData
{
    public string text;
    public bool colorIsDefined;
    public Color color = new(0, 0, 0, 1);
    public TextAnchor anchor = TextAnchor.MiddleLeft;
    public int size = -1;

    public TextData(string text)
    {
        this.text = text;
    }

    public TextData SetColor(Color value)
    {
        color = value;
        colorIsDefined = true;
        return this;
    }

    public TextData SetAnchor(TextAnchor value)
    {
        anchor = value;
        return this;
    }

    public TextData SetSize(int value)
    {
        size = value;
        return this;
    }
}
