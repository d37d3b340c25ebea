using System;
using System.IO;
using System.Linq;

namespace Quarn.Desktop;

/// <summary>The game's Content folder, looked at before anything starts: without it nothing can be shown.</summary>
internal static class ContentFolder
{
    /// <summary>One line naming the folder when it is missing or cannot be read, or null when it can be.</summary>
    public static string? Problem(string contentRoot)
    {
        if (!Directory.Exists(contentRoot))
        {
            return File.Exists(contentRoot)
                ? $"quarn: the content folder {contentRoot} is a file, not a folder: install the game again"
                : $"quarn: no content folder at {contentRoot}: install the game again";
        }
        try
        {
            _ = Directory.EnumerateFileSystemEntries(contentRoot).Any();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"quarn: the content folder {contentRoot} cannot be read ({e.Message})";
        }
    }
}
