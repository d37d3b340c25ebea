using System.IO;
using System.Runtime.InteropServices;

namespace Quarn.Tests.Faults;

/// <summary>The few things the damage needs that .NET cannot make: a FIFO.</summary>
internal static class FaultNative
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public static void MakeFifo(string path)
    {
        if (MkFifo(path, 0x1B6) != 0)
        {
            throw new IOException($"mkfifo {path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        }
    }
}
