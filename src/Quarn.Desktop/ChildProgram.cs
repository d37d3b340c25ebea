using System;
using System.Diagnostics;
using System.IO;
using System.Reflection;

namespace Quarn.Desktop;

/// <summary>Start information for another copy of this program, as the stage checker and the difficulty report use.</summary>
internal static class ChildProgram
{
    public static ProcessStartInfo StartInfo(string program)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started as "dotnet quarn.dll": the children need the program's assembly too.
        // (A single-file build has no assembly file; it is never started through dotnet.)
        if (Path.GetFileNameWithoutExtension(program) == "dotnet" && Assembly.GetEntryAssembly()?.GetName().Name is { Length: > 0 } name)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, name + ".dll");
            if (File.Exists(dll))
            {
                start.ArgumentList.Add(dll);
            }
        }
        return start;
    }
}
