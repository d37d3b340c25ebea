using System;
using System.Globalization;
using System.IO;
using System.Text;
using System.Text.Json;
using Kiln.Prefs;

namespace Kiln.Raylib;

/// <summary>
/// Where the window sits and how big it is, in window units (logical pixels), kept in a small file of its own in
/// the data folder so a damaged one costs nothing but the remembered place. Also the rules for a first window:
/// the game's 9:16 shape at about 85 % of the monitor's height, never smaller than the minimum.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height)
{
    public const string FileName = "window.json";

    /// <summary>The smallest window the game lays out well (text stays readable down to here).</summary>
    public const int MinWidth = 360;

    public const int MinHeight = 360;

    /// <summary>Fraction of the monitor's height a first window takes: room is left for panels and the title bar.</summary>
    public const float FirstHeightShare = 0.85f;

    private const int MaxSide = 16384;
    private const long FileCap = 4096;

    /// <summary>A first window for a monitor of <paramref name="monitorWidth"/> x <paramref name="monitorHeight"/>: 9:16, centred.</summary>
    public static WindowPlacement FirstFor(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        int h = Math.Max(MinHeight, (int)MathF.Round(monitorHeight * FirstHeightShare));
        int w = Math.Max(MinWidth, (int)MathF.Round(h * 9f / 16f));
        // A monitor narrower than 9:16 at that height (a portrait screen) still gets a window that fits across.
        int maxW = Math.Max(MinWidth, (int)MathF.Round(monitorWidth * 0.95f));
        if (w > maxW)
        {
            w = maxW;
            h = Math.Max(MinHeight, (int)MathF.Round(w * 16f / 9f));
        }
        return new WindowPlacement(monitorX + (monitorWidth - w) / 2, monitorY + (monitorHeight - h) / 2, w, h);
    }

    /// <summary>
    /// This placement made to fit a monitor: no smaller than the minimum, no bigger than the monitor, and moved
    /// back onto it when its top edge (the title bar) would be out of reach.
    /// </summary>
    public WindowPlacement FitTo(int monitorX, int monitorY, int monitorWidth, int monitorHeight)
    {
        int w = Math.Clamp(Width, MinWidth, Math.Max(MinWidth, monitorWidth));
        int h = Math.Clamp(Height, MinHeight, Math.Max(MinHeight, monitorHeight));
        int x = X;
        int y = Y;
        // Keep at least a grip's worth of the top edge on the monitor.
        const int grip = 64;
        bool reachable = y >= monitorY && y <= monitorY + monitorHeight - grip
            && x + w >= monitorX + grip && x <= monitorX + monitorWidth - grip;
        if (!reachable)
        {
            x = monitorX + (monitorWidth - w) / 2;
            y = monitorY + (monitorHeight - h) / 2;
        }
        return new WindowPlacement(x, y, w, h);
    }

    /// <summary>The remembered placement, or null when there is none or the file is damaged in any way.</summary>
    public static WindowPlacement? Load(string path)
    {
        if (SafeFile.TryRead(path, FileCap, out var bytes, out _) != FileReadOutcome.Read)
        {
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !TryInt(root, "x", -MaxSide, MaxSide, out int x) || !TryInt(root, "y", -MaxSide, MaxSide, out int y)
                || !TryInt(root, "width", 1, MaxSide, out int w) || !TryInt(root, "height", 1, MaxSide, out int h))
            {
                return null;
            }
            return new WindowPlacement(x, y, w, h);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Writes the placement (replacing the file whole); false when the folder cannot take it.</summary>
    public bool Save(string path)
    {
        string json = string.Create(CultureInfo.InvariantCulture, $"{{\"x\":{X},\"y\":{Y},\"width\":{Width},\"height\":{Height}}}\n");
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            SafeFile.Replace(path, Encoding.UTF8.GetBytes(json));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool TryInt(JsonElement root, string name, int min, int max, out int value)
    {
        value = 0;
        return root.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value)
            && value >= min && value <= max;
    }
}
