using System;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// The window as a desktop program keeps it: opened hidden, sized and placed (the remembered place, or a first
/// window that fits the monitor), given its icon and minimum size, then shown; its place is written back at exit.
/// Sizes are in window units (logical pixels, as raylib takes them); monitors report device pixels, divided by the DPI here.
/// </summary>
public static class DesktopWindow
{
    /// <summary>Call before <see cref="DesktopHost.Open"/>: the window then opens hidden until <see cref="Place"/> shows it.</summary>
    public static void OpenHidden() => RL.SetConfigFlags(ConfigFlags.HiddenWindow);

    /// <summary>
    /// Sizes and places the open window and shows it. <paramref name="given"/> (a size asked for on the command line)
    /// wins over <paramref name="remembered"/>; with neither, the window takes the game's shape on the monitor.
    /// </summary>
    public static void Place(WindowPlacement? remembered, (int Width, int Height)? given)
    {
        int monitor = RL.GetCurrentMonitor();
        float dpi = Dpi();
        var origin = RL.GetMonitorPosition(monitor);
        int mx = (int)origin.X;
        int my = (int)origin.Y;
        // Monitor sizes come in device pixels; the placement is kept in window units. Where the window manager
        // publishes the work area (the monitor less its panels) and it lies on this monitor, the window fits that.
        int dw = RL.GetMonitorWidth(monitor);
        int dh = RL.GetMonitorHeight(monitor);
        if (X11WorkArea.Read() is { } area && area.X >= mx && area.Y >= my && area.X + area.Width <= mx + dw && area.Y + area.Height <= my + dh)
        {
            (mx, my, dw, dh) = area;
        }
        int mw = Math.Max(1, (int)(dw / dpi));
        int mh = Math.Max(1, (int)(dh / dpi));
        int minW = Math.Min(WindowPlacement.MinWidth, given?.Width ?? WindowPlacement.MinWidth);
        int minH = Math.Min(WindowPlacement.MinHeight, given?.Height ?? WindowPlacement.MinHeight);
        RL.SetWindowMinSize(minW, minH);
        if (given == null)
        {
            var place = remembered?.FitTo(mx, my, mw, mh) ?? WindowPlacement.FirstFor(mx, my, mw, mh);
            RL.SetWindowSize(place.Width, place.Height);
            RL.SetWindowPosition(place.X, place.Y);
        }
        RL.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>Where the window is now, in window units (null while it is minimised or full screen: nothing worth keeping).</summary>
    public static WindowPlacement? Current()
    {
        if (RL.IsWindowMinimized() || RL.IsWindowFullscreen() || RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            return null;
        }
        var pos = RL.GetWindowPosition();
        return new WindowPlacement((int)pos.X, (int)pos.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    /// <summary>Sets the window's icon from straight RGBA rows (top row first).</summary>
    public static unsafe void SetIcon(byte[] rgba, int size)
    {
        if (rgba.Length != size * size * 4)
        {
            return;
        }
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = size,
                Height = size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            RL.SetWindowIcon(image);
        }
    }

    private static float Dpi()
    {
        var s = RL.GetWindowScaleDPI();
        return s.X > 0 ? s.X : 1f;
    }

}
