using System;
using System.IO;
using System.Text;

namespace Quarn.Tests.Faults;

/// <summary>The kinds of damage a file can suffer, done to a path in place.</summary>
public static class FaultDamage
{
    public static void Truncate(string path, long length)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Write);
        fs.SetLength(Math.Min(length, fs.Length));
    }

    public static void Flip(string path, long offset, byte mask)
    {
        var bytes = File.ReadAllBytes(path);
        bytes[offset % bytes.Length] ^= mask;
        File.WriteAllBytes(path, bytes);
    }

    public static void Write(string path, string text)
    {
        Remove(path);
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    /// <summary>A file of <paramref name="length"/> bytes that takes no room on disk: its content is one hole of zeros.</summary>
    public static void Sparse(string path, long length)
    {
        Remove(path);
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        fs.SetLength(length);
    }

    /// <summary>A directory, with a file inside so that it cannot simply be removed, in place of the file.</summary>
    public static void Directory(string path)
    {
        Remove(path);
        System.IO.Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside.txt"), "a file inside");
    }

    public static void Fifo(string path)
    {
        Remove(path);
        FaultNative.MakeFifo(path);
    }

    public static void Symlink(string path, string target)
    {
        Remove(path);
        File.CreateSymbolicLink(path, target);
    }

    public static void Remove(string path)
    {
        if (System.IO.Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
        {
            System.IO.Directory.Delete(path, true);
        }
        else
        {
            File.Delete(path);
        }
    }

    /// <summary>The file as an editor that writes a UTF-8 byte order mark saves it, content unchanged.</summary>
    public static void WithByteOrderMark(string path)
    {
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. bytes]);
    }

    /// <summary>Writes <paramref name="path"/> until the file system under it has not one block left.</summary>
    public static void FillDisk(string path)
    {
        using var fs = new FileStream(path, FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                fs.Write(block);
                fs.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    public static long Length(string path) => new FileInfo(path).Length;

    /// <summary>A prefs.json written by hand: no check, the sections as given (JSON text of each section's object).</summary>
    public static string PrefsText(string ints = "{}", string floats = "{}", string strings = "{}") =>
        $"{{\"version\":1,\"ints\":{ints},\"floats\":{floats},\"strings\":{strings}}}";

    /// <summary>The strings section holding <paramref name="record"/> as the PlayerData text.</summary>
    public static string PlayerData(string record) =>
        "{\"PlayerData\":\"" + record.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"}";
}
