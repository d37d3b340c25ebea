using System;

namespace Project.Screen;

/// <summary>A record a popup context can carry; the popup itself does not show it.</summary>
public class ContentData
{
    public string title = "";
    public string?[] texts = new string?[5];
    public string?[] paths = new string?[5];
    public bool[] states = new bool[5];
    public Action? Action;

    public string? text
    {
        get => texts[0];
        set => texts[0] = value;
    }

    public string? path
    {
        get => paths[0];
        set => paths[0] = value;
    }

    public bool state
    {
        get => states[0];
        set => states[0] = value;
    }
}
