using System;
using System.Runtime.InteropServices;

namespace Kiln.Raylib;

/// <summary>
/// The C heap that the GL driver draws from. Software GL takes the memory for each frame's triangles from it in
/// blocks and frees them all when the frame is drawn; by default the freed top of the heap goes back to the system
/// each time, so the next frame faults every page of it in again, which with a crowded board cost more of the
/// frame than drawing. Kept, the next frame reuses it: what the process holds stays what its busiest frame
/// needed, as it does at that frame anyway.
/// </summary>
internal static class NativeHeap
{
    private const int TrimThreshold = -1;

    /// <summary>How much free memory at the top of the heap is kept rather than given back.</summary>
    private const int KeptBytes = 256 << 20;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int parameter, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    private static bool trimUnavailable;

    /// <summary>
    /// Gives every free page of the C heap back to the system now, in the middle of the heap too. What the frames
    /// keep (above) is memory they reuse; what a stage, its screens and their fonts left behind when they went is
    /// not, and without this the process kept it for good: a windowed session grew by about 8 MB a quarter of an
    /// hour, all of it free pages of the heap (a trim at that point gave 7.5 MB back at once). The next frame takes
    /// back what it uses, once.
    /// </summary>
    public static void GiveBackFreePages()
    {
        if (trimUnavailable || !OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            _ = MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            trimUnavailable = true;
        }
    }

    /// <summary>Keeps freed memory for reuse (GNU C library only; elsewhere nothing changes).</summary>
    public static void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        try
        {
            if (MallOpt(TrimThreshold, KeptBytes) == 0)
            {
                Log.Warning("the C library kept its default heap trimming");
            }
        }
        catch (EntryPointNotFoundException)
        {
            // Not the GNU C library: its own heap policy stands.
        }
        catch (DllNotFoundException)
        {
        }
    }

    /// <summary>
    /// When to give the free pages back: a few frames after one that made many objects (a stage set up, with the
    /// title or a screen; the boot), once what it replaced is gone and the new frames run. Fed after every frame
    /// with how many objects copies have made so far.
    /// </summary>
    internal sealed class AfterSetUps
    {
        /// <summary>A frame that made at least this many objects set up a stage (a screen alone makes about 20).</summary>
        public const int SetUpObjects = 40;

        /// <summary>Frames between the set-up and the trim: the old stage's objects and GPU copies are gone by then.</summary>
        public const int Delay = 30;

        private long made = -1;
        private int countdown = -1;

        /// <summary>True when the free pages should be given back after this frame.</summary>
        public bool After(long objectsMade)
        {
            bool setUp = made >= 0 && objectsMade - made >= SetUpObjects;
            made = objectsMade;
            if (setUp)
            {
                countdown = Delay;
                return false;
            }
            if (countdown > 0 && --countdown == 0)
            {
                countdown = -1;
                return true;
            }
            return false;
        }
    }
}
