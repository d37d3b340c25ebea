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
}
