using System;
using System.Diagnostics;

namespace Quarn.Desktop;

/// <summary>How long ago the operating system started this process: runtime start-up and the JIT included.</summary>
public static class StartUp
{
    public static double MillisecondsSinceLaunch()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
