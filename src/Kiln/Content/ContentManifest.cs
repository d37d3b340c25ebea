using System;
using System.Collections.Generic;
using System.IO;

namespace Kiln;

/// <summary>
/// The build's list of the content it shipped: each project with content writes <c>Content/&lt;name&gt;.sha256</c>,
/// one line per file, its SHA-256 in hex, two spaces and its path under Content/ (the layout sha256sum reads).
/// Comparing the folder with it names every file that is not as the build made it (changed, missing, added), so
/// that a bug report's log shows content someone edited; the files are used as they are all the same.
/// </summary>
public static class ContentManifest
{
    public const string Extension = ".sha256";

    /// <summary>At most this many files are named one by one; the rest are counted in one more line.</summary>
    public const int MaxNamed = 20;

    /// <summary>One line for each file under <paramref name="contentRoot"/> that differs from the manifests there (none when all match).</summary>
    public static List<string> Changes(string contentRoot)
    {
        var lines = new List<string>();
        string folder = Path.GetFileName(Path.TrimEndingDirectorySeparator(contentRoot));
        string[] manifests;
        try
        {
            manifests = Directory.GetFiles(contentRoot, "*" + Extension);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Add($"{folder}: the manifest cannot be read ({e.Message})");
            return lines;
        }
        if (manifests.Length == 0)
        {
            lines.Add($"{folder}: no manifest ({folder}/*{Extension}): the content cannot be compared with the build");
            return lines;
        }
        Array.Sort(manifests, StringComparer.Ordinal);
        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var manifest in manifests)
        {
            Read(manifest, folder, listed, lines);
        }
        var changes = new List<string>();
        foreach (var (path, hash) in listed)
        {
            var file = Path.Combine(contentRoot, path);
            if (!File.Exists(file))
            {
                changes.Add($"{folder}/{path}: missing (the build shipped it)");
            }
            else if (!Matches(file, hash))
            {
                changes.Add($"{folder}/{path}: changed since the build (used as it is)");
            }
        }
        try
        {
            foreach (var file in Directory.EnumerateFiles(contentRoot, "*", SearchOption.AllDirectories))
            {
                var path = Path.GetRelativePath(contentRoot, file).Replace('\\', '/');
                if (!listed.ContainsKey(path) && !path.EndsWith(Extension, StringComparison.Ordinal))
                {
                    changes.Add($"{folder}/{path}: not part of the build (used as it is)");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            changes.Add($"{folder}: a folder inside cannot be read ({e.Message})");
        }
        changes.Sort(StringComparer.Ordinal);
        if (changes.Count > MaxNamed)
        {
            int more = changes.Count - MaxNamed;
            changes.RemoveRange(MaxNamed, more);
            changes.Add($"{folder}: {more} more files differ from the build");
        }
        lines.AddRange(changes);
        return lines;
    }

    private static void Read(string manifest, string folder, Dictionary<string, string> listed, List<string> lines)
    {
        string name = $"{folder}/{Path.GetFileName(manifest)}";
        string[] text;
        try
        {
            text = File.ReadAllLines(manifest);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lines.Add($"{name}: cannot be read ({e.Message})");
            return;
        }
        for (int i = 0; i < text.Length; i++)
        {
            var line = text[i];
            if (line.Length == 0)
            {
                continue;
            }
            int gap = line.IndexOf("  ", StringComparison.Ordinal);
            var path = gap == 64 ? line[(gap + 2)..] : "";
            if (gap != 64 || path.Length == 0 || !Resources.IsSafePath(path) || !IsHex(line.AsSpan(0, 64)))
            {
                lines.Add($"{name}: line {i + 1}: expected a SHA-256 in hex, two spaces and a path");
                continue;
            }
            listed[path] = line[..64];
        }
    }

    private static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (!char.IsAsciiHexDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    private static bool Matches(string file, string hash)
    {
        try
        {
            using var stream = File.OpenRead(file);
            var digest = Prefs.Sha256.HashData(stream);
            return Convert.ToHexString(digest).Equals(hash, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
