using System;
using System.IO;
using Kiln;

namespace Quarn.Tests;

/// <summary>A throw-away copy of the game's content that a test may change (a template patched, a fixture added).</summary>
public sealed class ContentCopy : IDisposable
{
    public ContentCopy()
    {
        Root = Path.Combine(Path.GetTempPath(), "quarn-tests", "content-" + Guid.NewGuid().ToString("N"), "Content");
        Copy(DataDirectory.DefaultContentRoot(), Root);
    }

    public string Root { get; }

    public string PathOf(string resource) => Path.Combine(Root, resource + ".json");

    public void Write(string resource, string json) => File.WriteAllText(PathOf(resource), json);

    /// <summary>Replaces the first <paramref name="find"/> in a template by <paramref name="replace"/>; the text must be there.</summary>
    public void Patch(string resource, string find, string replace)
    {
        var text = File.ReadAllText(PathOf(resource));
        int at = text.IndexOf(find, StringComparison.Ordinal);
        if (at < 0)
        {
            throw new InvalidOperationException($"{resource} has no \"{find}\" to patch");
        }
        File.WriteAllText(PathOf(resource), string.Concat(text.AsSpan(0, at), replace, text.AsSpan(at + find.Length)));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path.GetDirectoryName(Root)!, true);
        }
        catch (IOException)
        {
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (var d in Directory.GetDirectories(from))
        {
            Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
