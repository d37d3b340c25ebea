using System;
using System.Collections.Generic;

namespace Kiln.Raylib.UI;

/// <summary>
/// Which pixel size of a face to load for a text drawn at a given size. Text at rest gets a font of its own exact
/// size, as sharp as it can be; but a text whose size changes every frame (a label that pops in or grows with its
/// panel) would load a new font at every pixel size it passes, each with its atlas and glyph images kept for the
/// whole session: a win screen's title loaded some fifty, tens of megabytes that grew with every new screen. So a size
/// becomes a font of its own only once it has been asked for on <see cref="SettleFrames"/> frames in a row; until then
/// it is drawn from the nearest size already loaded (scaled by the drawing, for a frame or two of a moving text). The
/// first size of a face is loaded at once: there is nothing to draw it from. A font no text has asked for in
/// <see cref="EvictAfter"/> drawn frames (the splash's, a screen long gone) is given back, so what the fonts hold
/// follows the screens of the last half minute instead of every size the session ever showed; a size asked for again
/// is loaded again, in a millisecond or a few.
/// </summary>
internal sealed class FontSizes
{
    /// <summary>Frames in a row a size must be asked for before it gets a font of its own.</summary>
    public const int SettleFrames = 3;

    /// <summary>Drawn frames after which a font no text asked for is given back (half a minute at 60 a second).</summary>
    public const int EvictAfter = 1800;

    /// <summary>How often, in drawn frames, fonts are looked at for giving back.</summary>
    public const int SweepEvery = 60;

    private readonly HashSet<int> loaded = new();
    private readonly Dictionary<int, (int LastFrame, int Frames)> asked = new();
    private readonly int[] lastAsked = new int[Key(MaxSize, 1) + 1];
    private int lastFrame = int.MinValue;
    private int drawn;
    private int lastSweep;

    /// <summary>The largest pixel size a font is loaded at.</summary>
    public const int MaxSize = 512;

    /// <summary>The sizes (keys) loaded so far.</summary>
    public IReadOnlyCollection<int> Loaded => loaded;

    /// <summary>
    /// The size to draw <paramref name="size"/> of face <paramref name="face"/> from at frame
    /// <paramref name="frame"/>: the size itself when it is loaded or is to be loaded now (then <paramref name="load"/>
    /// is true and the caller loads it), otherwise the loaded size of the face nearest to it in ratio (a larger one on
    /// a tie, which scales down more cleanly).
    /// </summary>
    public int Pick(int size, int face, int frame, out bool load)
    {
        if (frame != lastFrame)
        {
            lastFrame = frame;
            drawn++;
        }
        int picked = PickSize(size, face, frame, out load);
        lastAsked[Key(picked, face)] = drawn;
        return picked;
    }

    private int PickSize(int size, int face, int frame, out bool load)
    {
        int key = Key(size, face);
        load = false;
        if (loaded.Contains(key))
        {
            return size;
        }
        int nearest = Nearest(size, face);
        int frames = 1;
        if (asked.TryGetValue(key, out var a))
        {
            frames = a.LastFrame == frame ? a.Frames : a.LastFrame == frame - 1 ? a.Frames + 1 : 1;
        }
        if (nearest < 0 || frames >= SettleFrames)
        {
            asked.Remove(key);
            loaded.Add(key);
            load = true;
            return size;
        }
        asked[key] = (frame, frames);
        return nearest;
    }

    /// <summary>Counts <paramref name="key"/> as loaded (a font asked for by its exact size).</summary>
    public void Add(int key)
    {
        loaded.Add(key);
        asked.Remove(key);
        lastAsked[key] = drawn;
    }

    /// <summary>
    /// Every <see cref="SweepEvery"/> drawn frames, the loaded sizes no text asked for in <see cref="EvictAfter"/>
    /// drawn frames, forgotten here for the caller to unload (null when none, or between sweeps).
    /// </summary>
    public List<int>? TakeStale()
    {
        if (drawn == lastSweep || drawn % SweepEvery != 0)
        {
            return null;
        }
        lastSweep = drawn;
        List<int>? stale = null;
        foreach (int key in loaded)
        {
            if (drawn - lastAsked[key] > EvictAfter)
            {
                (stale ??= new List<int>()).Add(key);
            }
        }
        if (stale != null)
        {
            foreach (int key in stale)
            {
                loaded.Remove(key);
            }
        }
        return stale;
    }

    /// <summary>Forgets every size (the fonts were unloaded).</summary>
    public void Clear()
    {
        loaded.Clear();
        asked.Clear();
        Array.Clear(lastAsked);
    }

    public static int Key(int size, int face) => size * 2 + face;

    private int Nearest(int size, int face)
    {
        int above = int.MaxValue, below = -1;
        foreach (int key in loaded)
        {
            if (key % 2 != face)
            {
                continue;
            }
            int s = key / 2;
            if (s > size && s < above)
            {
                above = s;
            }
            else if (s < size && s > below)
            {
                below = s;
            }
        }
        if (below < 0)
        {
            return above == int.MaxValue ? -1 : above;
        }
        if (above == int.MaxValue)
        {
            return below;
        }
        return (long)above * below <= (long)size * size ? above : below;
    }
}
