using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Text;

namespace Kiln.Raylib;

/// <summary>A function exported by a native library: the library's name as the system loader takes it, and the export.</summary>
public readonly record struct NativeExport(string Library, string Name)
{
    public override string ToString() => $"{Name} in {Library}";
}

/// <summary>
/// Fills in raylib's trace lines. raylib hands its callback the line's printf format and the C argument list
/// (<c>va_list</c>), which only the C library can read, so the line is formatted by that library's
/// <c>vsnprintf</c>, found per system: the C runtime every Windows has (msvcrt.dll), libSystem on macOS, libc
/// elsewhere. The argument list passes through untouched as one pointer-sized value: on Windows x64 and macOS
/// arm64 it is a plain pointer to the arguments, on Linux x64 and macOS x64 it is an array that C passes as a
/// pointer to its one record, and on Linux arm64 a record too large for registers, which C passes by its address —
/// in each case the very value <c>vsnprintf</c> takes. Where no <c>vsnprintf</c> is found the lines keep their
/// placeholders (see <see cref="Format"/>).
/// </summary>
public sealed unsafe class TraceFormatter
{
    private readonly delegate* unmanaged[Cdecl]<byte*, nuint, byte*, void*, int> vsnprintf;

    private TraceFormatter(IntPtr function, NativeExport? source, IReadOnlyList<NativeExport> tried)
    {
        vsnprintf = (delegate* unmanaged[Cdecl]<byte*, nuint, byte*, void*, int>)function;
        Source = source;
        Tried = tried;
    }

    /// <summary>The functions looked for, in order, up to the one found.</summary>
    public IReadOnlyList<NativeExport> Tried { get; }

    /// <summary>Where the formatting function came from; null when none was found and lines stay unformatted.</summary>
    public NativeExport? Source { get; }

    /// <summary>Whether lines are filled in (false: they keep their placeholders).</summary>
    public bool Formats => Source != null;

    /// <summary>The C library's formatting functions to try on <paramref name="os"/>, best first.</summary>
    public static IReadOnlyList<NativeExport> Candidates(DesktopOs os) => os switch
    {
        // msvcrt.dll is part of every Windows (and of Wine). Its _vsnprintf is as old as the file; the standard
        // vsnprintf is taken first where the file has it (Wine's has).
        DesktopOs.Windows =>
        [
            new("msvcrt.dll", "vsnprintf"),
            new("msvcrt.dll", "_vsnprintf"),
            new("ucrtbase.dll", "_vsnprintf"),
        ],
        // The C library is part of libSystem; the dynamic loader finds it by this path in its shared cache even where
        // no such file is on disk.
        DesktopOs.MacOS =>
        [
            new("/usr/lib/libSystem.B.dylib", "vsnprintf"),
            new("libSystem.dylib", "vsnprintf"),
        ],
        // glibc, then FreeBSD's libc.
        _ =>
        [
            new("libc.so.6", "vsnprintf"),
            new("libc.so.7", "vsnprintf"),
        ],
    };

    /// <summary>The formatter for the system this process runs on.</summary>
    public static TraceFormatter ForThisSystem() => Find(Candidates(DisplayCheck.CurrentOs));

    /// <summary>The first of <paramref name="candidates"/> that loads and has its export; an unformatting one when none does.</summary>
    public static TraceFormatter Find(IEnumerable<NativeExport> candidates) => Find(candidates, Resolve);

    /// <summary>The same, looking each candidate up through <paramref name="lookUp"/> (tests).</summary>
    public static TraceFormatter Find(IEnumerable<NativeExport> candidates, Func<NativeExport, IntPtr> lookUp)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        ArgumentNullException.ThrowIfNull(lookUp);
        var tried = new List<NativeExport>();
        foreach (var c in candidates)
        {
            tried.Add(c);
            var function = lookUp(c);
            if (function != IntPtr.Zero)
            {
                return new TraceFormatter(function, c, tried);
            }
        }
        return new TraceFormatter(IntPtr.Zero, null, tried);
    }

    /// <summary>
    /// The line <paramref name="format"/> makes with <paramref name="args"/> (a <c>va_list</c> as raylib's callback gets
    /// it), cut to fewer than <paramref name="capacity"/> bytes; without a formatting function, the format as it stands.
    /// The argument list is read at most once, as C allows.
    /// </summary>
    public string Format(IntPtr format, IntPtr args, int capacity = 512)
    {
        if (format == IntPtr.Zero)
        {
            return "";
        }
        if (vsnprintf == null || capacity < 2)
        {
            return Marshal.PtrToStringUTF8(format) ?? "";
        }
        byte* line = stackalloc byte[capacity];
        line[0] = 0;
        // One byte is kept back and stays 0: msvcrt's _vsnprintf fills a buffer that is too short to its end without a
        // terminator (and answers -1), where the standard vsnprintf cuts the line and ends it.
        line[capacity - 1] = 0;
        int n = vsnprintf(line, (nuint)(capacity - 1), (byte*)format, (void*)args);
        int length = new ReadOnlySpan<byte>(line, capacity - 1).IndexOf((byte)0);
        if (length < 0)
        {
            length = capacity - 1;
        }
        if (n < 0 && length == 0)
        {
            // A format the C library refused: the line as raylib wrote it says more than nothing.
            return Marshal.PtrToStringUTF8(format) ?? "";
        }
        return Encoding.UTF8.GetString(line, length);
    }

    private static IntPtr Resolve(NativeExport c)
    {
        try
        {
            // A library that loads stays loaded: the C runtime is in the process anyway.
            return NativeLibrary.TryLoad(c.Library, out var lib) && NativeLibrary.TryGetExport(lib, c.Name, out var function) ? function : IntPtr.Zero;
        }
        catch (ArgumentException)
        {
            return IntPtr.Zero;
        }
    }
}
